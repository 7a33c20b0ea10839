using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Heroes.Widgets;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;

namespace Kethrune.Tests.Heroes;

/// <summary>The HUD over the town, through the running program: the commander's level and XP, following its grants.</summary>
public sealed class CareerXPHudScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-career-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheTownsHudShowsTheCommandersLevelAndXpAndFollowsAGrant()
    {
        _game.PickCommanderThenRestart();

        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager?.getActiveScene() is TownScene { TownElements: not null }, 90);
        var hud = ((GameHud)GameServices.Get<IHud>()).Hud!;
        Assert.True(hud.HUDEnabled);
        var career = Assert.IsType<CareerXPHUDElementBehavior>(hud.CareerXP);
        var levels = GameState.Deck!.PrimaryCommander!.GetComponent<LevelUpComponent>()!;
        LocalServerGame.StepUntil(host, () => career.LevelIndicatorTextMesh!.Text == levels.CurrentLevel.ToString(), 5);
        // Painted from the badges' own atlas, so the town needs none of the cards' art on the GPU.
        var sprites = career.gameObject.GetComponentsInChildren<SpriteDrawable>(true);
        Assert.NotEmpty(sprites);
        Assert.All(sprites, s =>
        {
            Assert.Equal(HeroCardArt.Badges, s.Collection);
            Assert.True(host.Sprites.Resolve(s.Collection, s.SpriteName!).HasArt, s.SpriteName);
        });

        // Half a level past the next: the badge and the bar catch up on the HUD's next refresh.
        int level = levels.CurrentLevel;
        var curves = ServiceLocator.GrowthCurveManager!;
        levels.GrantXP(curves.GetXpRequiredForLevel(levels.Curve, level + 1) - levels.XpInLevel + curves.GetXpRequiredForLevel(levels.Curve, level + 2) / 2);
        Assert.Equal(level + 1, levels.CurrentLevel);
        LocalServerGame.StepUntil(host, () => career.LevelIndicatorTextMesh!.Text == (level + 1).ToString(), 5);
        Assert.Equal((float)levels.XPRatio, career.BlueBar!.ClipRect.Width, 3);
        Assert.InRange(career.BlueBar.ClipRect.Width, 0.3f, 0.7f);
    }
}
