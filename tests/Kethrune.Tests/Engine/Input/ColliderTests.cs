using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Input;

public class ColliderTests
{
    [Theory]
    // A 100 by 20 box at (10, 0) scaled by 2 and turned a quarter: it spans x -10..30, y -100..100.
    [InlineData(10, 99, true)]
    [InlineData(29, -99, true)]
    [InlineData(10, 101, false)]
    [InlineData(31, 0, false)]
    [InlineData(60, 0, false)] // inside the unturned box, outside the turned one
    public void BoxesTurnAndScaleWithTheirObject(float x, float y, bool inside)
    {
        using var host = new EngineHost(new HeadlessBackend());
        var go = new GameObject(host, "Box");
        go.Transform.LocalPosition = new Vector3(10, 0, -4);
        go.Transform.LocalRotation = 90;
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100, 20);
        Assert.Equal(inside, box.ContainsWorldPoint(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(25, 10, true)]   // centre moved by the scaled Center (5, 0) -> (10, 0) after scale 2
    [InlineData(10, 29, true)]
    [InlineData(10, 31, false)]  // radius 10 scaled by the larger axis, 3
    [InlineData(-21, 0, false)]
    public void CirclesScaleByTheirLargerAxis(float x, float y, bool inside)
    {
        using var host = new EngineHost(new HeadlessBackend());
        var go = new GameObject(host, "Circle");
        go.Transform.LocalScale = new Vector3(2, 3, 1);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 10;
        c.Center = new Vector2(5, 0);
        Assert.Equal(inside, c.ContainsWorldPoint(new Vector2(x, y)));
    }

    [Fact]
    public void ACollapsedObjectContainsNothing()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var go = new GameObject(host, "Flat");
        go.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(go.AddComponent<BoxCollider2D>().ContainsWorldPoint(Vector2.Zero));
    }
}
