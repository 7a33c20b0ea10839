using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"UserService"/"pickInitialCommander": the first commander; sent at once, the caller waits for it.</summary>
public sealed class PickInitialHeroTransaction : BaseTransaction
{
    public PickInitialHeroTransaction(string? entityId, string entityTemplateId)
    {
        Service = "UserService";
        Method = "pickInitialCommander";
        Args["entityId"] = entityId;
        Args["entityTemplateId"] = entityTemplateId;
        FlushImmediately = true;
    }
}
