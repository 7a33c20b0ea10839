using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"AdminService"/"createTestCard": a developer's card grant. Rides with the next batch.</summary>
public sealed class AdminCreateTestCardTransaction : AdminServiceTransaction
{
    public AdminCreateTestCardTransaction(string? entityId, string entityTemplateId)
        : base("createTestCard", flushImmediately: false)
    {
        Args["testCardEntityId"] = entityId;
        Args["testCardEntityTemplateId"] = entityTemplateId;
    }
}
