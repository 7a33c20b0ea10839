using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>
/// A card fortified; "sacTargets" maps each sacrificed card to its fortify result, as JSON text. The server works
/// the experience out again from its own content and answers with the recipient's level record, which the card then
/// takes, so device and server agree; a refusal returns the sacrifices and the embers and is shown.
/// </summary>
public sealed class FortifyHeroTransaction : ServiceCallTransaction
{
    private readonly GameContext m_game;

    public FortifyHeroTransaction(GameContext game, string targetEntityId, object? sacrificed)
        : base("SquadService", "fortifyHero")
    {
        m_game = game;
        Args["targetEntity"] = targetEntityId ?? "";
        Args["sacTargets"] = Json.Serialize(sacrificed);
    }

    public string TargetEntityId => Args["targetEntity"] as string ?? "";

    public override void onComplete()
    {
        if (ReplyObject("LevelUp") is not { } record) return;
        if (m_game.Deck?.FindCard(TargetEntityId)?.GetComponent<LevelUpComponent>() is not { } levels) return;
        levels.CurrentLevel = record.SafeGetInt("currentLevel", levels.CurrentLevel - levels.LevelBonus);
        levels.XpInLevel = record.SafeGetInt("xpInLevel", levels.XpInLevel);
    }
}
