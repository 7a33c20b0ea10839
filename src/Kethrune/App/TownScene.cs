namespace Kethrune.App;

/// <summary>"TownScene" until its screen exists: its name, with the shop's VIP button, dungeon gate and wallet amounts.</summary>
public sealed class TownScene : PlaceholderScene
{
    public const string NAME = "TownScene";
    public override string SceneName => NAME;

    public override void OnShow()
    {
        base.OnShow();
        Shop.TownShopButtons.Attach(gameObject);
    }
}
