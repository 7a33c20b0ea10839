using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Horde;

namespace Kethrune.Events.HordeScreens;

/// <summary>A backdrop standing in for the battle scene under the horde's screens in the showcase: it logs what it is asked.</summary>
public sealed class ShowcaseHordeScene : Behaviour, IHordeBattleScene
{
    private const string Section = "HordeShowcase";

    public GameObject SceneObject => gameObject;
    public bool HordeRestState { get; set; }
    public bool HordeEventOver { get; set; }
    public event Action? OnPlayerDeath;
    public event Action? OnPlayerRevive;

    public void ShowCharacters(bool shown) => GameLog.info("Characters shown: " + shown, Section);
    public void ShowPlayerBuffIcons(bool shown) => GameLog.info("Buff icons shown: " + shown, Section);
    public void ShowAbilityBar(bool shown) => GameLog.info("Ability bar shown: " + shown, Section);
    public void nextHordeWave(bool comingFromRest) => GameLog.info("Next wave, from a rest: " + comingFromRest, Section);
    public void handleHordeLost() => GameLog.info("The run is lost", Section);
    public void cleanupFromHordelost() => GameLog.info("The battle is left", Section);
    public void SetupNewHordeBackground(string backgroundName) => GameLog.info("Backdrop " + backgroundName, Section);

    /// <summary>The squad falls (true) or is revived (false), as the battle scene reports it.</summary>
    public void RaisePlayerDeath(bool dead)
    {
        if (dead) OnPlayerDeath?.Invoke();
        else OnPlayerRevive?.Invoke();
    }
}
