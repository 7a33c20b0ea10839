using Kethrune.Engine;
using Kethrune.Events.Horde;

namespace Kethrune.Tests.Events.HordeScreens;

/// <summary>The battle scene as the horde's screens see it: it records what they ask of it.</summary>
internal sealed class FakeHordeBattleScene : IHordeBattleScene
{
    public FakeHordeBattleScene(EngineHost host) => SceneObject = new GameObject(host, "BattleScene");

    public GameObject SceneObject { get; }
    public bool HordeRestState { get; set; }
    public bool HordeEventOver { get; set; }
    public List<string> Calls { get; } = new();
    /// <summary>Run when the loss is handed over, as the scene's own loss handling cleans up an open rest area.</summary>
    public Action? OnLost;

    public event Action? OnPlayerDeath;
    public event Action? OnPlayerRevive;

    public void ShowCharacters(bool shown) => Calls.Add("characters " + shown);
    public void ShowPlayerBuffIcons(bool shown) => Calls.Add("buffs " + shown);
    public void ShowAbilityBar(bool shown) => Calls.Add("abilities " + shown);
    public void nextHordeWave(bool comingFromRest) => Calls.Add("next " + comingFromRest);
    public void handleHordeLost()
    {
        Calls.Add("lost");
        OnLost?.Invoke();
    }
    public void cleanupFromHordelost() => Calls.Add("leave");
    public void SetupNewHordeBackground(string backgroundName) => Calls.Add("background " + backgroundName);

    public void Die() => OnPlayerDeath?.Invoke();
    public void Revive() => OnPlayerRevive?.Invoke();
}
