namespace Kethrune.Contracts;

/// <summary>
/// The hero details screen for a hero the player may not own (a shop's offer): <paramref name="Hero"/> is the hero
/// entity; read-only shows it without training, gear or any other action.
/// </summary>
public sealed record HeroDetailsRequest(Kethrune.Engine.GameObject Hero, bool ReadOnly = true);
