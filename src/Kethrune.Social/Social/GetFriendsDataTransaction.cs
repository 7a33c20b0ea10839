/*
 * Names the service method at construction, then picks the friend records out of the raw results
 * on completion.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>The friends' public records; read-only.</summary>
public sealed class GetFriendsDataTransaction : ReadOnlyTransaction
{
    public Dictionary<string, object?>? FriendBlobs;

    public GetFriendsDataTransaction()
    {
        Service = "SocialService";
        Method = "getFriendBlobs";
    }

    /// <summary>
    /// Null results, a missing key or a value of another type all leave the field null instead of
    /// throwing.
    /// </summary>
    public override void onComplete() => FriendBlobs = ResultsRaw?.GetValueOrDefault("friendBlobs") as Dictionary<string, object?>;
}
