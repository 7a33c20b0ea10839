using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>A raid whose boss fell: the party's damage board and the player's reward.</summary>
public sealed class RaidCompletePopup : RaidOutcomePopup
{
    public RaidCompletePopup(GameContext game) : base(game) { }

    public const string NAME = "RaidCompletePopup";
    public override string PopupName => NAME;
    protected override bool Victory => true;

    public static RaidCompletePopup Open(GameContext game, string raidId, GuildRaidInterior? tab = null) => Build(new RaidCompletePopup(game), NAME, raidId, tab);
}
