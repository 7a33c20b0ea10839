/*
 * Carries the chosen card's entity id and template id in a call filled wholly by its constructor,
 * flagged to flush at once rather than wait.
 */
using Kethrune.Net;
namespace Kethrune.Heroes;

/// <summary>"UserService"/"pickInitialCommander": the card the new player chose as commander.</summary>
public sealed class PickInitialHeroTransaction : UserServiceTransaction
{
    public PickInitialHeroTransaction(string entityId, string entityTemplateId) : base("pickInitialCommander")
    {
        Args["entityId"] = entityId;
        Args["entityTemplateId"] = entityTemplateId;
        FlushImmediately = true;
        HoldTheDoor = false;
    }
}
