using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>
/// A training the card passed and paid locally; the type goes in lower case. The server checks cap, research and
/// price again; a refusal undoes the step and the payment on the device and is shown.
/// </summary>
public sealed class TrainHeroTransaction : ServiceCallTransaction
{
    public TrainHeroTransaction(string heroEntityId, string trainType)
        : base("SquadService", "trainHero")
    {
        Args["heroID"] = heroEntityId ?? "";
        Args["trainType"] = (trainType ?? "").ToLowerInvariant();
    }
}
