using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Horde;

namespace Kethrune.Events.HordeScreens;

/// <summary>The horde's screens as the battle scene asks for them: the HUD (made once), the rest area and the end results.</summary>
public sealed class HordeScreenService : IHordeScreens
{
    private readonly GameContext m_game;

    public HordeScreenService(GameContext game) => m_game = game;

    private HordeRestAreaPopup? m_restArea;

    private static HordeHUDBehaviorScript Hud(GameContext game, IHordeBattleScene? scene)
    {
        var hud = HordeHUDBehaviorScript.SetupHud(game);
        if (scene != null) hud.BattleScene = scene;
        else if (game.SceneManager?.getActiveScene() is IHordeBattleScene active) hud.BattleScene = active;
        return hud;
    }

    public void ShowHud(bool shown)
    {
        if (shown) Hud(m_game, null).HUDEnabled = true;
        // A HUD never made need not be made to be hidden.
        else if (HordeHUDBehaviorScript.Of(m_game) is { } hud) hud.HUDEnabled = false;
    }

    public void PrepareWave(Horde.Horde horde, string? nextLootType)
    {
        var hud = Hud(m_game, null);
        // Only a skirmish names its next chest; an event run pulses the chest the HUD shows.
        if (horde.IsSkirmish) hud.UpdateLootIcon(nextLootType);
        hud.UpdateProgressBar(horde.CurrentProgressBarData, false);
        hud.SetupBuffs();
    }

    public void UpdateProgressBar(Dictionary<string, int> progress, bool encounterEnding) =>
        HordeHUDBehaviorScript.Of(m_game)?.UpdateProgressBar(progress, encounterEnding);

    public void HandlePlayerDeath() => HordeHUDBehaviorScript.Of(m_game)?.handlePlayerDeath();

    public void ExitConfirm(IHordeBattleScene scene) => Hud(m_game, scene).OnExitConfirm();

    public GameObject? CurrencyCounter => HordeHUDBehaviorScript.Of(m_game)?.HordeCurrency is { ActiveInHierarchy: true } counter ? counter : null;

    public void OpenRestArea(IHordeBattleScene scene, Horde.Horde horde)
    {
        CleanUpRestArea();
        Hud(m_game, scene);
        m_restArea = HordeRestAreaPopup.Create(scene);
        m_restArea.Setup();
    }

    public void CleanUpRestArea()
    {
        var popup = m_restArea;
        m_restArea = null;
        if (popup is { IsAlive: true }) popup.CleanUp();
    }

    public void OpenEndResults(IHordeBattleScene scene, Horde.Horde horde, bool eventOver)
    {
        var popup = HordeEndResultsPopup.Create(scene);
        popup.EventOver = eventOver;
        popup.Setup();
    }
}
