using Kethrune.Shell;
using Kethrune.Net;
namespace Kethrune.Heroes;

/// <summary>
/// "UserService"/"pickInitialCommander": the card the new player chose as commander. The server answers a pick it
/// will not take with "errorMessage"; the device then forgets its own pick, so roster and server agree again.
/// </summary>
public sealed class PickInitialHeroTransaction : UserServiceTransaction
{
    public PickInitialHeroTransaction(string entityId, string entityTemplateId) : base("pickInitialCommander")
    {
        Args["entityId"] = entityId;
        Args["entityTemplateId"] = entityTemplateId;
        FlushImmediately = true;
        HoldTheDoor = false;
    }

    public string EntityId => Args["entityId"] as string ?? "";

    /// <summary>The server's reason when it kept no commander; null once it took the pick.</summary>
    public string? RefusalMessage { get; private set; }

    public bool Refused => RefusalMessage != null;

    public override void onComplete()
    {
        if (ResultsRaw?.GetValueOrDefault("errorMessage") is not { } message) return;
        RefusalMessage = message.ToString() is { Length: > 0 } text ? text : "refused by the server";
        Model.Deck?.ForgetInitialPick(EntityId);
    }

    public override void onFailed()
    {
        RefusalMessage ??= FailureMessage ?? "refused by the server";
        Model.Deck?.ForgetInitialPick(EntityId);
    }
}
