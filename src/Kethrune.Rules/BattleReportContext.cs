namespace Kethrune.Rules;

/// <summary>What the end reports name besides the result: the map node fought on and the PvP opponent.</summary>
public sealed class BattleReportContext
{
    public int NodeX, NodeY;

    /// <summary>The opponent's user id in a player-versus-player fight.</summary>
    public string OpponentUserId = "";

    /// <summary>The message left for the opponent (a revenge fight); empty when none.</summary>
    public string OpponentMessage = "";
}
