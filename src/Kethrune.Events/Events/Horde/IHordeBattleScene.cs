using Kethrune.Engine;

namespace Kethrune.Events.Horde;

/// <summary>
/// What the horde's screens (its HUD, the rest area, the end results) ask of the battle scene they lie over.
/// The battle scene implements it; the screens never reach into the scene otherwise.
/// </summary>
public interface IHordeBattleScene
{
    /// <summary>The scene's root object, the parent of the screens laid over it.</summary>
    GameObject SceneObject { get; }

    /// <summary>A rest area is open: the scene's frame driver pauses.</summary>
    bool HordeRestState { get; set; }

    /// <summary>The horde's event ended during the battle.</summary>
    bool HordeEventOver { get; }

    /// <summary>Shows or hides the units on stage (the characters container).</summary>
    void ShowCharacters(bool shown);

    /// <summary>Shows or hides the player's buff icon row.</summary>
    void ShowPlayerBuffIcons(bool shown);

    /// <summary>Shows or hides the left ability bar, when there is one.</summary>
    void ShowAbilityBar(bool shown);

    /// <summary>Moves the run on to its next node; true when a rest or loot node was just closed by the caller.</summary>
    void nextHordeWave(bool comingFromRest);

    /// <summary>The run is over: the end results (or a skirmish's dungeon end sequence) take over.</summary>
    void handleHordeLost();

    /// <summary>The end results' continue: the battle is left.</summary>
    void cleanupFromHordelost();

    /// <summary>The backdrop from the next node on ("package:asset").</summary>
    void SetupNewHordeBackground(string backgroundName);

    /// <summary>The board's HUD shown in the battle, whose chest counters a found chest lands in; none without one.</summary>
    Kethrune.Dungeon.Hud.DungeonExplorerHUD? DungeonHud => null;

    /// <summary>Raised once the defeat sequence of the squad has started, and when the squad is revived.</summary>
    event Action? OnPlayerDeath;
    event Action? OnPlayerRevive;
}
