using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.Startup;

/// <summary>What the program's own start-up draws: the embedded fonts and painted textures, never a placeholder.</summary>
public sealed class PaintedStartupTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-painted-", () => StartupTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheStartUpDrawsPaintedTexturesInTheEmbeddedFonts()
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();

        // Registered from the shipped fonts package before the first text, whatever the machine has installed.
        foreach (var face in new[] { Fonts.Default, Fonts.Bold, TitleArt.DisplayFont, GameTextMeshExtensions.CjkFontName })
            Assert.True(host.Fonts.Has(face), $"no embedded '{face}' face");
        Assert.False(host.Fonts.Get(TitleArt.DisplayFont).Metrics.IsFallback);

        var sprites = new List<DrawCommandSnapshot>();
        bool title = false;
        LocalServerGame.StepUntil(host, () =>
        {
            sprites.AddRange(backend.LastFrame.Where(c => c.AssetName != null && c.Kind == DrawKind.Quad));
            title |= TitleScene.Instance != null && backend.LastFrame.Any(c => c.ObjectName == "Sky");
            return GameBootstrap.ActiveSceneName == "SelectHeroScene";
        }, 30);
        Assert.True(title, "the title was not drawn");
        Assert.Contains(sprites, c => c.AssetName == "studio_logo");
        Assert.Contains(sprites, c => c.AssetName == "title_sky");
        // A sprite drawn without its atlas carries its placeholder label; a painted one carries none.
        var untextured = sprites.Where(c => c.Label != null).Select(c => c.AssetName).Distinct().ToList();
        Assert.True(untextured.Count == 0, "drawn without a texture: " + string.Join(", ", untextured));
    }
}
