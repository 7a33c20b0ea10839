namespace Kethrune.Engine;

/// <summary>
/// Which way a <see cref="ScrollPanel"/> scrolls. Vertical: lines run down, items fill a line left to right. Horizontal:
/// lines run right, items fill a line (a column) top to bottom.
/// </summary>
public enum ScrollAxis { Vertical, Horizontal }
