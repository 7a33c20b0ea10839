using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>One item used up after its roll table was opened; "context" names the hero it was used on, else null.</summary>
public sealed class ConsumeResourceTransaction : ServiceCallTransaction
{
    public ConsumeResourceTransaction(string consumableName, string? actorEntityTemplateId)
        : base("ConsumableService", "consumeItem")
    {
        Args["consumableName"] = consumableName ?? "";
        Args["context"] = actorEntityTemplateId == null ? null : new Dictionary<string, object?>(StringComparer.Ordinal) { ["actorEntityTemplateId"] = actorEntityTemplateId };
    }
}
