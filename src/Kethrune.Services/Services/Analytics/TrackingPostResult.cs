namespace Kethrune.Services.Analytics;

/// <summary>How a tracking post ended: the HTTP status (0 when no answer came), the error text, the "STATUS" header.</summary>
public sealed record TrackingPostResult(int StatusCode, string? Error, string? StatusHeader)
{
    public bool Delivered => Error == null && StatusCode is >= 200 and < 300;
    /// <summary>Nothing answered: the server is away, which is no fault of the batch.</summary>
    public bool Unanswered => StatusCode == 0;
}
