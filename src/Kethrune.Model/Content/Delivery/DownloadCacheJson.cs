using System.Text.Json.Serialization;

namespace Kethrune.Content.Delivery;

/// <summary>
/// The index's JSON made at build time: read and written on the frame loop at start-up, where the first use of
/// reflection-made metadata cost a few tens of milliseconds.
/// </summary>
[JsonSerializable(typeof(List<DownloadCacheEntry>))]
internal sealed partial class DownloadCacheJson : JsonSerializerContext;
