namespace Kethrune.App;

/// <summary>"BattleScene" until its screen exists.</summary>
public sealed class BattleScene : PlaceholderScene
{
    public const string NAME = "BattleScene";
    public override string SceneName => NAME;
}
