namespace Kethrune.UI;

/// <summary>Raised once when a popup has closed, after its clean-up.</summary>
public delegate void PopupClosedEvent();
