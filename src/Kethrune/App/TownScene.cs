namespace Kethrune.App;

/// <summary>"TownScene" until its screen exists.</summary>
public sealed class TownScene : PlaceholderScene
{
    public const string NAME = "TownScene";
    public override string SceneName => NAME;
    public override bool ShowChat => true;
}
