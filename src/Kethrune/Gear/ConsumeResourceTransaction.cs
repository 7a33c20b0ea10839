using Kethrune.Net;

namespace Kethrune.Gear;

/// <summary>"ConsumableService"/"consumeItem": one item was opened on the device (on a hero when the context names one).</summary>
public sealed class ConsumeResourceTransaction : BaseTransaction
{
    public ConsumeResourceTransaction(string consumableName, string? actorEntityTemplateId = null)
    {
        Service = "ConsumableService";
        Method = "consumeItem";
        Args["consumableName"] = consumableName;
        Args["context"] = actorEntityTemplateId == null ? null
            : new Dictionary<string, object?>(StringComparer.Ordinal) { ["actorEntityTemplateId"] = actorEntityTemplateId };
    }
}
