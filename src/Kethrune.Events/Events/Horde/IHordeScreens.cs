using Kethrune.Engine;

namespace Kethrune.Events.Horde;

/// <summary>
/// What the battle scene asks of the horde's screens (the horde HUD, the rest area, the end results). The screens
/// register their own; the default passes every screen over so a run still moves on without them. What the run
/// itself tells the HUD goes through <see cref="IHordeHud"/>.
/// </summary>
public interface IHordeScreens
{
    /// <summary>The horde HUD, made once when missing, shown or hidden.</summary>
    void ShowHud(bool shown);

    /// <summary>Before a wave: the next chest's icon (skirmish only, else null), the progress bar without animation, the bonus icons.</summary>
    void PrepareWave(Horde horde, string? nextLootType);

    /// <summary>The progress bar moves on; <paramref name="encounterEnding"/> counts the wave just won.</summary>
    void UpdateProgressBar(Dictionary<string, int> progress, bool encounterEnding);

    /// <summary>The squad fell: the HUD greys out.</summary>
    void HandlePlayerDeath();

    /// <summary>The squad fell and the defeat is confirmed: the HUD lets go of the scene and hands the loss to it.</summary>
    void ExitConfirm(IHordeBattleScene scene);

    /// <summary>Where the wisps of fallen foes fly to (the HUD's currency counter), or null without a HUD.</summary>
    GameObject? CurrencyCounter { get; }

    /// <summary>Opens the rest area over the scene; its continue closes the node and calls <see cref="IHordeBattleScene.nextHordeWave"/>.</summary>
    void OpenRestArea(IHordeBattleScene scene, Horde horde);

    /// <summary>Takes down a rest area that is open (a second call does nothing).</summary>
    void CleanUpRestArea();

    /// <summary>Opens the end results of a run that is not a skirmish; its continue calls <see cref="IHordeBattleScene.cleanupFromHordelost"/>.</summary>
    void OpenEndResults(IHordeBattleScene scene, Horde horde, bool eventOver);
}
