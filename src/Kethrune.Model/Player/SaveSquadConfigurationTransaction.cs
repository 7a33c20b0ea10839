using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"SquadService"/"saveConfiguration": the formation and the whole line-up (entity id → slot index, as JSON text).</summary>
public sealed class SaveSquadConfigurationTransaction : BaseTransaction
{
    public SaveSquadConfigurationTransaction(string? formationTemplateId, IReadOnlyDictionary<string, int> lineup)
    {
        Service = "SquadService";
        Method = "saveConfiguration";
        Args["entityTemplateId"] = formationTemplateId;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (id, index) in lineup) map[id] = index;
        Args["squadConfiguration"] = Json.Serialize(map);
    }
}
