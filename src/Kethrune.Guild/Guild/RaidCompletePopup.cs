namespace Kethrune.Guild;

/// <summary>A raid whose boss fell: the party's damage board and the player's reward.</summary>
public sealed class RaidCompletePopup : RaidOutcomePopup
{
    public const string NAME = "RaidCompletePopup";
    public override string PopupName => NAME;
    protected override bool Victory => true;

    public static RaidCompletePopup Open(string raidId, GuildRaidInterior? tab = null) => Build<RaidCompletePopup>(NAME, raidId, tab);
}
