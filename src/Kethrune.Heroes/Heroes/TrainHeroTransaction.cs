using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>A training the card passed locally; the type goes in lower case. The server checks cap, research and price again; a refusal is shown.</summary>
public sealed class TrainHeroTransaction : ServiceCallTransaction
{
    public TrainHeroTransaction(string heroEntityId, string trainType)
        : base("SquadService", "trainHero")
    {
        Args["heroID"] = heroEntityId ?? "";
        Args["trainType"] = (trainType ?? "").ToLowerInvariant();
    }

    public override void onComplete() => Progression.ServerRefusal.ShowIfRefused(ResultsRaw, "Training not saved", Service + "." + Method);
}
