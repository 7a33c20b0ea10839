using Kethrune.Rules;
using Kethrune.Engine;

namespace Kethrune.Battle.Engine;

/// <summary>A buff's shown effect as a scene object.</summary>
public sealed class GameObjectBattleEffect(GameObject effect) : IBattleEffect
{
    public GameObject Effect { get; } = effect;

    public void SetActive(bool active) => Effect.SetActive(active);

    public void Destroy() => Effect.Destroy();
}
