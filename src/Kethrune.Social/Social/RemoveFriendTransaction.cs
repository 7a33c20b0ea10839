using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A friend removed; already gone from the local list.</summary>
public sealed class RemoveFriendTransaction : ServiceCallTransaction
{
    public RemoveFriendTransaction(string friendId)
        : base("SocialService", "removeFriend")
    {
        Args["friendId"] = friendId ?? "";
    }
}
