using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>Receives a loaded package, or null when it could not be had.</summary>
public delegate void BundleReady(AssetPackage? bundle);
