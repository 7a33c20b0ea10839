/*
 * Asks the inbox service for the senders' profiles and leaves them in SocialBlobs, where the
 * caller's success callback reads them.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>The inbox senders' public records; read-only.</summary>
public sealed class GetInboxSocialDataTransaction : ReadOnlyTransaction
{
    public Dictionary<string, object?>? SocialBlobs;

    public GetInboxSocialDataTransaction()
    {
        Service = "InboxService";
        Method = "getInboxSocialInfo";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // A "fail" result leaves SocialBlobs null; any other reply without the object throws.
        if (ResultsRaw?.GetValueOrDefault("result") as string == "fail") return;
        SocialBlobs = ResultsRaw?.GetValueOrDefault("socialBlobs") as Dictionary<string, object?> ?? throw new FormatException("\"socialBlobs\" is missing or not an object");
    }
}
