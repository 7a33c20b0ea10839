namespace Kethrune.Heroes;

/// <summary>Receives a portrait (or null) and its look (null for a late completion).</summary>
public delegate void ChicletReadyPrefab(Kethrune.Engine.GameObject? portrait, AnimationComponent? component);
