namespace Kethrune.Player;

/// <summary>The squad or the bench changed as a whole.</summary>
public delegate void SquadContentsChanged();
