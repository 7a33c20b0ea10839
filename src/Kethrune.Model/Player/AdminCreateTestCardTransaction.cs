using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>"AdminService"/"createTestCard": a developer's card grant. Rides with the next batch.</summary>
public sealed class AdminCreateTestCardTransaction : AdminServiceTransaction
{
    private readonly string? _entityId;

    public AdminCreateTestCardTransaction(string? entityId, string entityTemplateId)
        : base("createTestCard", flushImmediately: false)
    {
        _entityId = entityId;
        Args["testCardEntityId"] = entityId;
        Args["testCardEntityTemplateId"] = entityTemplateId;
    }

    // The card went on the bench ahead of the server: a refused grant takes it off again, so the device never keeps a
    // card the server does not know.
    public override void onFailed()
    {
        if (string.IsNullOrEmpty(_entityId) || Model.Deck is not { } deck || deck.FindCard(_entityId) is not { } card) return;
        deck.RemoveCard(card, true);
        if (card.IsAlive) card.Destroy();
    }
}
