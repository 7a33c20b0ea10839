namespace Kethrune.UI;

/// <summary>An event of a draggable element, with the element that raised it.</summary>
public delegate void DraggableElementEventHandler(DraggableElement element);
