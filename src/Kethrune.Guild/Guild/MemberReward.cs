/*
 * Turns one server reward record into typed fields; a null record or one without an id gives null,
 * while missing grants leave both text fields empty.
 */
using Kethrune.Player;

namespace Kethrune.Guild;

/// <summary>A prize a guild event left for each member, claimed once; a tiered one only above the member's claimed tier.</summary>
public sealed class MemberReward
{
    public string RewardId = "";
    public long RewardedOn;
    public string GrantType = "", EntityTemplateId = "";
    public int Quantity;
    public int TierKey;
    /// <summary>
    /// Taken from the key's presence, not its value, so a tierKey of 0 still marks a tiered reward,
    /// and a record without details is untiered.
    /// </summary>
    public bool HasTierKey;

    public static MemberReward? loadFromServerObject(Dictionary<string, object?>? data)
    {
        if (data == null || JsonValues.Text(data.GetValueOrDefault("rewardId")) is not { Length: > 0 } id) return null;
        var grants = data.GetValueOrDefault("grants") as Dictionary<string, object?>;
        var details = data.GetValueOrDefault("details") as Dictionary<string, object?>;
        return new MemberReward
        {
            RewardId = id,
            RewardedOn = JsonValues.ToLong(data.GetValueOrDefault("rewardedOn")),
            GrantType = grants?.GetValueOrDefault("GrantType") as string ?? "",
            EntityTemplateId = grants?.GetValueOrDefault("EntityTemplateId") as string ?? "",
            Quantity = JsonValues.ToInt(grants?.GetValueOrDefault("Quantity")),
            HasTierKey = details?.ContainsKey("tierKey") == true,
            TierKey = JsonValues.ToInt(details?.GetValueOrDefault("tierKey")),
        };
    }
}
