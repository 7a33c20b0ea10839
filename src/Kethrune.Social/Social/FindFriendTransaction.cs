using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A player looked up by user id; the callback gets the reply or {"errorMessage"}.</summary>
public sealed class FindFriendTransaction : ServiceCallTransaction
{
    public TransactionCompleteDelegate? TransactionCompleteCallback;

    public FindFriendTransaction(string friendId)
        : base("SocialService", "findFriend")
    {
        Args["friendId"] = friendId ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        Dictionary<string, object?>? result;
        if (ReplyText("errorMessage") is { } error)
        {
            GameLog.debug("FindFriendTransaction: error from server: " + error, "Social");
            result = new Dictionary<string, object?>(StringComparer.Ordinal) { ["errorMessage"] = error };
        }
        else result = ReplyObject("data");
        // The lookup popup waits for an answer: a reply without data still gets one, empty.
        TransactionCompleteCallback?.Invoke(result ?? new Dictionary<string, object?>(StringComparer.Ordinal));
    }
}
