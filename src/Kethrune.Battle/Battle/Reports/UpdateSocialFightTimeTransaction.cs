using Kethrune.Net;

using Kethrune.Rules;

namespace Kethrune.Battle.Reports;

/// <summary>"SocialService"/"updateLastFightTime": sent for the first won battle of a session by a player with a screen name.</summary>
public sealed class UpdateSocialFightTimeTransaction : BaseTransaction
{
    public UpdateSocialFightTimeTransaction()
    {
        Service = "SocialService";
        Method = "updateLastFightTime";
    }
}
