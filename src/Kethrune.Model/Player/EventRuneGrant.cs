using Kethrune.Shell;
namespace Kethrune.Player;

/// <summary>An event rune: granted as the pack currency of the first active event that has one.</summary>
public static class EventRuneGrant
{
    /// <summary>Does nothing: the reward manager applies the converted grant.</summary>
    public static void Grant(Grant grant, string context) { }

    public static Dictionary<string, object?>? ConvertToResourceGrant(ModelServices model, Grant grant)
    {
        var player = model.Player;
        if (player == null || !player.HasActiveEvents) return null;
        foreach (var ev in player.ActiveEventTemplates())
        {
            if (string.IsNullOrEmpty(ev.EventPackCurrencyId)) continue;
            return new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["GrantType"] = RewardManager.RESOURCE_GRANT,
                ["EntityTemplateId"] = ev.EventPackCurrencyId,
                ["Quantity"] = grant.Quantity,
            };
        }
        return null;
    }
}
