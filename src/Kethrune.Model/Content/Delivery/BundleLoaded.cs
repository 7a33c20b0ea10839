namespace Kethrune.Content.Delivery;

/// <summary>Receives a multi-asset package wrapper once its load has completed.</summary>
public delegate void BundleLoaded(CompositeBundle bundle);
