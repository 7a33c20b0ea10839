namespace Kethrune.Content.Delivery;

/// <summary>Called when a prefetch has ended.</summary>
public delegate void OnBundlePrefetchReady();
