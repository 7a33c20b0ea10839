/*
 * Stands in for the horde's screens by doing at once what their continue buttons would do: each
 * open call closes the node or run on the Horde, then hands control back to the scene, while the
 * display-only calls do nothing.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Events.Horde;

/// <summary>No horde screens: a rest area is left at once (its backdrop taken on) and a lost run closes and leaves.</summary>
public sealed class NoHordeScreens : IHordeScreens
{
    private const string Section = "Horde";

    public void ShowHud(bool shown) { }

    public void PrepareWave(Horde horde, string? nextLootType) { }

    public void UpdateProgressBar(Dictionary<string, int> progress, bool encounterEnding) { }

    public void HandlePlayerDeath() { }

    public void ExitConfirm(IHordeBattleScene scene) => scene.handleHordeLost();

    public GameObject? CurrencyCounter => null;

    public void OpenRestArea(IHordeBattleScene scene, Horde horde)
    {
        GameLog.info("No rest area screen; the run goes on", Section);
        if (horde.NextBattleBG is { Length: > 0 } next) scene.SetupNewHordeBackground(next);
        horde.WaveComplete(null);
        // True keeps the scene's frame driver paused, so it is cleared before the run moves on.
        scene.HordeRestState = false;
        scene.nextHordeWave(true);
    }

    public void CleanUpRestArea() { }

    public void OpenEndResults(IHordeBattleScene scene, Horde horde, bool eventOver)
    {
        GameLog.info("No end results screen; the run ends", Section);
        // The run is closed before the scene is left.
        horde.LostHorde();
        scene.cleanupFromHordelost();
    }
}
