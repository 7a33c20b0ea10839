using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>A leaderboard of "BattleService": the top ("targets") and the player's neighbourhood ("neighbors"), both required lists.</summary>
public abstract class LeaderboardTransaction : ServiceCallTransaction
{
    public List<object?>? Targets;
    public List<object?>? Neighbors;
    /// <summary>The player's (or the player's guild's) place on the board; 0 when it has none.</summary>
    public int MyRank;
    /// <summary>When the week's tournament ends (ms since 1970 UTC, the server's clock); null when the board says not.</summary>
    public double? SeasonEndsMs;
    /// <summary>The rows' players by their shown name: "championId", "championLevel", "guildName"; empty when the board sends none.</summary>
    public Dictionary<string, object?> Profiles = new();

    protected LeaderboardTransaction(string method) : base("BattleService", method) { }

    protected void ReadBoard()
    {
        Targets = ResultsRaw?.GetValueOrDefault("targets") as List<object?> ?? throw new FormatException("\"targets\" is missing or not a list");
        Neighbors = ResultsRaw!.GetValueOrDefault("neighbors") as List<object?> ?? throw new FormatException("\"neighbors\" is missing or not a list");
        Profiles = ResultsRaw!.GetValueOrDefault("socialBlobs") as Dictionary<string, object?> ?? new();
        if (Kethrune.Player.JsonValues.TryDouble(ResultsRaw!.GetValueOrDefault("seasonEnds"), out double ends) && ends > 0) SeasonEndsMs = ends;
        MyRank = (int)Kethrune.Player.JsonValues.ToDouble(ResultsRaw!.GetValueOrDefault("myRank") ?? ResultsRaw!.GetValueOrDefault("myGuildRank"));
    }
}
