using System.Numerics;
using Kethrune.WorldMap;

namespace Kethrune.Tests.WorldMap;

public sealed class WorldMapGeometryTests
{
    private readonly WorldMapGeometry _g = new(1280, 800);

    [Fact]
    public void TheBoardsBoundsFlagsAndMarkersFollowTheTileGrid()
    {
        Assert.Equal((-1040f, 1040f, -660f, 660f), (_g.MinX, _g.MaxX, _g.MinY, _g.MaxY));
        Assert.Equal(new Vector3(0, 0, -50), _g.FlagPosition(new Vector2(633, 1250)));
        // A marker of the same position stands 20 below the flag.
        Assert.Equal(new Vector3(0, -20, -10), _g.MarkerPosition(new Vector2(633, 1250)));
    }

    [Fact]
    public void TheMinesFlagAndMarkerStandOnTheMinePaintedOnTheBoard()
    {
        string root = Kethrune.Tests.Content.SampleGameDataTests.RepoRoot();
        var art = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "content/packages/WorldMap-Map/WorldMap-Map.sprites.json")))!;
        var site = art["sprites"]!["board"]!["paint"]!.AsArray().Single(l => (string?)l!["icon"] == "gold-mine")!;
        // The picture is painted at half the board's size, its top-left corner at (-640, 1200) on the board.
        float left = 2 * (float)site["x"]! - 640, top = 1200 - 2 * (float)site["y"]!;
        float right = left + 2 * (float)site["w"]!, bottom = top - 2 * (float)site["h"]!;
        var templates = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "content/packages/GameData/templates/world_missions.json")))!
            .AsArray().Where(t => (string?)t!["name"] is "e_mission_mine_ridge" or "e_map_mine_ridge").Select(t => t!).ToList();
        Assert.Equal(2, templates.Count);
        foreach (var t in templates)
        {
            var at = (t["components"]!["Mission"] ?? t["components"]!["Map"])!["Position"]!;
            var flag = _g.FlagPosition(new Vector2((float)at["X"]!, (float)at["Y"]!));
            Assert.InRange(flag.X, left, right);
            Assert.InRange(flag.Y, bottom, top);
        }
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(45, 0.5f)]
    [InlineData(80, 0.11f)]
    [InlineData(81, 0.1f)]
    [InlineData(500, 0.1f)]
    public void ADragResistsMoreTheFurtherTheBoardIsOutside(float outside, float factor) =>
        Assert.Equal(factor, _g.DragFactor(outside), 3);

    [Fact]
    public void ADragStepPastTheOvershootIsDroppedOnItsAxisOnly()
    {
        // 45 beyond the edge: a 100 unit drag moves the board 50.
        Assert.Equal(new Vector2(50, 0), _g.DragStep(new Vector2(_g.MaxX + 45, 0), new Vector2(100, 0)));
        // 95 beyond: a further step would pass the crop margin on x; y still moves.
        Assert.Equal(new Vector2(0, 30), _g.DragStep(new Vector2(_g.MaxX + 95, 0), new Vector2(100, 30)));
        Assert.Equal(new Vector2(-20, -15), _g.DragStep(Vector2.Zero, new Vector2(-20, -15)));
    }

    [Theory]
    [InlineData(0, 0, 20, -5, 200, -50)]
    [InlineData(1000, 0, 50, 0, 1050, 0)]
    [InlineData(1000, 0, 54, 0, 1050, 0)]
    [InlineData(-1000, 650, -50, 30, -1050, 670)]
    public void AThrowTravelsTenStepsAndOvershootsAnEdgeByTen(float x, float y, float sx, float sy, float tx, float ty) =>
        Assert.Equal(new Vector2(tx, ty), _g.MomentumTarget(new Vector2(x, y), new Vector2(sx, sy)));

    [Fact]
    public void AThrowPastTheEdgeSettlesInside()
    {
        var target = _g.MomentumTarget(new Vector2(_g.MaxX - 10, 0), new Vector2(50, 0));
        Assert.True(_g.IsOutOfBounds(target));
        Assert.Equal(new Vector2(_g.MaxX, 0), _g.Clamp(target));
    }

    [Theory]
    [InlineData(640, 590, 335)]
    [InlineData(720, 590, 235)]
    public void CentringBetweenTwoMarkersUsesTheShortScreensOffset(int deviceHeight, float x, float y) =>
        Assert.Equal(new Vector2(x, y), _g.CenterBetween(new Vector2(100, 200), new Vector2(100, 200), deviceHeight));

    [Fact]
    public void PinchingStaysBetweenTheLimits()
    {
        float s = 1;
        for (int i = 0; i < 100; i++) s = WorldMapGeometry.PinchScale(s, 1 / 60f, -120);
        Assert.True(s is > 0.85f and < 1f, "shrunk to " + s);
        for (int i = 0; i < 200; i++) s = WorldMapGeometry.PinchScale(s, 1 / 60f, 120);
        Assert.True(s is > 1f and < 1.15f, "grown to " + s);
        Assert.Equal(s, WorldMapGeometry.PinchScale(s, 1 / 60f, 0));
    }

    [Theory]
    [InlineData(90, false, 4)]
    [InlineData(35, false, 0)]
    [InlineData(36, false, 1)]
    [InlineData(90, true, 21)]
    public void APathHasNoDotOnItsEnds(float length, bool animated, int dots)
    {
        var (list, _) = WorldMapGeometry.PathDots(Vector2.Zero, new Vector2(length, 0), animated);
        Assert.Equal(dots, list.Count);
        Assert.All(list, p => Assert.InRange(p.X, 0.01f, length - 0.01f));
    }
    [Theory]
    // a flag whose art (110 below its place, 10 above) reaches 60 over the screen's top is pushed out past it
    [InlineData(850, 400, 460)]
    // one reaching 20 into the band is dropped below it
    [InlineData(700, 400, 380)]
    // a flag clear of the band, or off to the side, moves nothing
    [InlineData(600, 400, 400)]
    [InlineData(900, 400, 400)]
    // dropping it would take the view's own flag off the screen: it is pushed out past the top instead
    [InlineData(700, 50, 260)]
    public void AViewForAFlagLeavesNoOtherFlagUnderTheHud(float otherY, float keptY, float keptAfter)
    {
        // The board at the origin: board positions are screen positions.
        var keep = new Vector2(640, keptY);
        float otherX = otherY == 900 ? 1500 : 400, y = otherY == 900 ? 700 : otherY;
        var board = _g.ClearOfHud(Vector2.Zero, keep, [new Vector2(otherX, y)]);
        Assert.Equal(keptAfter, board.Y + keep.Y);
        Assert.Equal(0, board.X);
    }

    [Theory]
    [InlineData("main", false, 0.5f)]
    [InlineData("main", true, 0.6f)]
    [InlineData("side", false, 0.5f)]
    [InlineData("side", true, 0.6f)]
    [InlineData("mine", false, 1f)]
    [InlineData("mine", true, 1.2f)]
    [InlineData("event", true, 1.2f)]
    [InlineData("skirmish", false, 1f)]
    public void StoryFlagsArePaintedAtTwiceTheirSizeAndEveryKindGrowsAFifthWhenSelected(string type, bool selected, float scale) =>
        Assert.Equal(scale, WorldMapScene.FlagScale(new Kethrune.Content.MissionComponent { Type = type }, selected), 4);
}
