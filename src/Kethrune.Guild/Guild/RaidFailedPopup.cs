using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>A raid whose boss escaped when its time ran out: the health it kept, the party and the reward of a failed raid.</summary>
public sealed class RaidFailedPopup : RaidOutcomePopup
{
    public RaidFailedPopup(GameContext game) : base(game) { }

    public const string NAME = "RaidFailedPopup";
    public override string PopupName => NAME;
    protected override bool Victory => false;

    public static RaidFailedPopup Open(GameContext game, string raidId, GuildRaidInterior? tab = null) => Build(new RaidFailedPopup(game), NAME, raidId, tab);
}
