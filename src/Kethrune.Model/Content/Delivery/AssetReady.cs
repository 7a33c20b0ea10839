using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>Receives a new copy of a requested asset, or null.</summary>
public delegate void AssetReady(GameObject? asset);
