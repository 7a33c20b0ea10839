namespace Kethrune.Contracts;

/// <summary>
/// What the opener of the commander-down popup hears: the commander revived, or the run abandoned. An opener that
/// can show the commander coming back to life gives <paramref name="AnimateCommanderAlive"/>, which plays it and then
/// runs the action it is handed (the revive's callback).
/// </summary>
public sealed record CommanderDownRequest(Action? OnCommanderSuccessfullyRevived = null, Action? OnDungeonAbandoned = null,
    Action<Action?>? AnimateCommanderAlive = null);
