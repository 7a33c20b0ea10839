using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"AdminService"/"createTestCard": a developer's card grant.</summary>
public sealed class AdminCreateTestCardTransaction : BaseTransaction
{
    public AdminCreateTestCardTransaction(string? entityId, string entityTemplateId)
    {
        Service = "AdminService";
        Method = "createTestCard";
        Args["testCardEntityId"] = entityId;
        Args["testCardEntityTemplateId"] = entityTemplateId;
    }
}
