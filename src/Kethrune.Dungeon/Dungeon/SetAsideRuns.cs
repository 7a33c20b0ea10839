using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Dungeon;

/// <summary>
/// A classic run set aside while a run of another type is played, in the player's runs in progress under "classic",
/// and made the current run again when that run ends, however it ends. The server keeps the same shelf.
/// </summary>
public static class SetAsideRuns
{
    public const string CLASSIC_SLOT = "classic";
    private const string Section = "Dungeon";

    /// <summary>Sets the current classic run aside before a map of another type starts; true when it was.</summary>
    public static bool SetAside(GameContext game, global::Kethrune.Player.Player player, string newMapName)
    {
        if (player.CurrentMap is not { } current || (current.MapType ?? MapTemplateFacts.CLASSIC) != MapTemplateFacts.CLASSIC) return false;
        string newType = game.Get<IMapRuns>().MapTypeOf(newMapName) ?? MapTemplateFacts.CLASSIC;
        if (newType == MapTemplateFacts.CLASSIC || current.MapName == newMapName) return false;
        player.MapsInProgress ??= new Dictionary<string, IMapRun>(StringComparer.Ordinal);
        if (player.MapsInProgress.ContainsKey(CLASSIC_SLOT)) return false;
        GameLog.warn("Caching off current map", Section);
        player.MapsInProgress[CLASSIC_SLOT] = current;
        player.CurrentMap = null;
        return true;
    }

    /// <summary>The run set aside becomes the current run again; false when none was set aside.</summary>
    public static bool Restore(global::Kethrune.Player.Player player)
    {
        if (player.MapsInProgress?.GetValueOrDefault(CLASSIC_SLOT) is not { } classic) return false;
        GameLog.warn("Uncaching map!", Section);
        player.CurrentMap = classic;
        player.MapsInProgress.Remove(CLASSIC_SLOT);
        return true;
    }
}
