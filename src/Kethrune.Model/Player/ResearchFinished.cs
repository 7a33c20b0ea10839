namespace Kethrune.Player;

/// <summary>Raised after a research is collected.</summary>
public delegate void ResearchFinished();
