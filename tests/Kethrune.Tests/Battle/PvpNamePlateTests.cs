using System.Numerics;
using Kethrune.Battle.Hud;
using Kethrune.Engine;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Battle;

/// <summary>A PvP fight's name plates: the guild's name and banner only for a side with a guild, on the outer side.</summary>
public sealed class PvpNamePlateTests
{
    [Theory]
    // side, herald given, taller plate, guild line, text x
    [InlineData(true, true, true, true, PvpOpponentUIBehavior.TextShift)]
    [InlineData(false, true, true, true, -PvpOpponentUIBehavior.TextShift)]
    [InlineData(true, false, false, false, 0f)]
    [InlineData(false, false, false, false, 0f)]
    public void APlateIsLaidOutBySideAndByWhetherItsSideHasAGuild(bool left, bool guild, bool taller, bool guildLine, float textX)
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(2);
        string banner = Kethrune.Rules.GuildRoles.Banners[3];
        var plate = PvpOpponentUIBehavior.Create(new GameObject(core.Host, "Stage"), "Plate", Vector3.Zero, left, "Brannoc", guild ? "Iron Wolves" : null, banner);
        Assert.Equal(guild ? banner : null, plate.GuildBannerId);
        Assert.Equal(taller, plate.ContainerGO!.GetComponent<SlicedSprite>()!.Height > PvpOpponentUIBehavior.Height);
        Assert.Equal(guildLine, plate.GuildBannerTextGO!.gameObject.ActiveSelf);
        Assert.Equal(textX, plate.OpponentNameTextMesh!.gameObject.Transform.LocalPosition.X);
        // No guild, no banner; the banner sits at the plate's outer edge.
        Assert.Equal(guild, plate.Banner != null);
        if (guild) Assert.Equal(left, plate.GuildBannerAnchorGO!.Transform.LocalPosition.X < 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../../etc/passwd")]
    [InlineData("NotABanner")]
    public void AHeraldThatIsNoKnownBannerShowsTheGuildNameWithoutABanner(string herald)
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(2);
        var plate = PvpOpponentUIBehavior.Create(new GameObject(core.Host, "Stage"), "Plate", Vector3.Zero, false, "Brannoc", "Iron Wolves", herald);
        Assert.True(plate.GuildBannerTextGO!.gameObject.ActiveSelf);
        Assert.Null(plate.Banner);
        // A later layout without a guild takes the guild line away again.
        plate.Layout(null);
        Assert.False(plate.GuildBannerTextGO.gameObject.ActiveSelf);
    }
}
