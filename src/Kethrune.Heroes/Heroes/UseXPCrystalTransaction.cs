using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Heroes;

/// <summary>
/// XP crystals spent on a card (deducted locally). The server prices and grants the levels from its own curve and
/// answers with the card's level record, which the card then takes; a refusal gives the crystals back, puts the
/// card's level back and is shown.
/// </summary>
public sealed class UseXPCrystalTransaction : ServiceCallTransaction
{
    private readonly GameContext m_game;

    public UseXPCrystalTransaction(GameContext game, string heroEntityId, int levels)
        : base("SquadService", "useXPCrystals")
    {
        m_game = game;
        Args["heroID"] = heroEntityId ?? "";
        Args["levels"] = levels;
    }

    public string HeroEntityId => Args["heroID"] as string ?? "";

    public override void onComplete()
    {
        if (ReplyObject("LevelUp") is not { } record) return;
        if (m_game.Deck?.FindCard(HeroEntityId)?.GetComponent<LevelUpComponent>() is not { } levels) return;
        levels.CurrentLevel = record.SafeGetInt("currentLevel", levels.CurrentLevel - levels.LevelBonus);
        levels.XpInLevel = record.SafeGetInt("xpInLevel", levels.XpInLevel);
    }

    /// <summary>The levels the ten-level button buys: up to the next multiple of 10.</summary>
    public static int TenLevelStep(int currentLevel) => 10 - currentLevel % 10;
}
