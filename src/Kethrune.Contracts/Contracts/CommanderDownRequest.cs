namespace Kethrune.Contracts;

/// <summary>What the opener of the commander-down popup hears: the commander revived, or the run abandoned.</summary>
public sealed record CommanderDownRequest(Action? OnCommanderSuccessfullyRevived = null, Action? OnDungeonAbandoned = null);
