using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI;

public sealed class EmbeddedFontsTests
{
    [Fact]
    public void AStandInFaceGivesWayToTheEmbeddedOneAndARealFaceStays()
    {
        using var host = new EngineHost(new HeadlessBackend());
        // As on a machine without fonts: the default face was asked for before the package was open, and got the stand-in.
        host.Fonts.Register(Fonts.Default, null, null);
        // A real face registered under another face's name is the caller's choice and stays.
        var bold = ShippedPackages.Open(EmbeddedFonts.Package)!.GetBytes("OpenSans_700Bold.ttf");
        var display = host.Fonts.Register("display", null, bold);

        Assert.Equal(3, EmbeddedFonts.Ensure(host));
        Assert.False(host.Fonts.Get(Fonts.Default).Metrics.IsFallback);
        Assert.Same(display, host.Fonts.Get("display"));
    }
}
