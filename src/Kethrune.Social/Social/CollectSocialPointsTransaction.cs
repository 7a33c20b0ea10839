using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>Social points collected; granted locally first.</summary>
public sealed class CollectSocialPointsTransaction : ServiceCallTransaction
{
    public CollectSocialPointsTransaction()
        : base("SocialService", "collectSocialPoints")
    {
    }
}
