using System.Numerics;
using Kethrune.Engine;
using Kethrune.Guild;

namespace Kethrune.Tests.Guild;

/// <summary>A member row turns over about its horizontal axis: edge-on half-way, the other face flat at the end.</summary>
public sealed class GuildMemberEntryTests
{
    /// <summary>How tall a face stands on screen, as a share of its height flat.</summary>
    private static float Height(GameObject face) =>
        Math.Abs((face.Transform.TransformPoint(Vector3.UnitY) - face.Transform.TransformPoint(Vector3.Zero)).Y);

    private static void RunFor(EngineHost host, float seconds)
    {
        float start = host.Time.Time;
        for (int guard = 0; host.Time.Time - start < seconds && guard < 100_000; guard++) host.Step();
    }

    [Fact]
    public void ARowTurnsEdgeOnHalfWayThenShowsTheOtherFaceFlatAndBack()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var row = new GameObject(host, "Member_1");
        var entry = GuildMemberEntry.Build(Kethrune.Shell.GameContext.Of(row.Host), row, new GuildMember(), backShown: false);
        Assert.True(entry.IsFrontShown && entry.Front!.ActiveSelf && !entry.Back!.ActiveSelf);

        entry.AnimateFlipFrontToBack();
        Assert.True(entry.Turning);
        RunFor(host, GuildMemberEntry.HalfTurn / 2);
        // A quarter of the way the front leans away, still showing.
        Assert.InRange(Height(entry.Front), 0.3f, 0.95f);
        Assert.True(entry.Front.ActiveSelf);
        RunFor(host, GuildMemberEntry.HalfTurn / 2 + 0.02f);
        // Half-way the front has gone edge-on and the back comes round from edge-on.
        Assert.False(entry.Front.ActiveSelf);
        Assert.True(entry.Back.ActiveSelf);
        Assert.InRange(Height(entry.Front), 0f, 0.2f);
        Assert.InRange(Height(entry.Back), 0f, 0.3f);
        RunFor(host, GuildMemberEntry.HalfTurn + 0.05f);
        Assert.False(entry.Turning);
        Assert.Equal(1f, Height(entry.Back), 3);
        Assert.False(entry.IsFrontShown);

        // Back to the front the same way; asking again while it shows does nothing.
        entry.AnimateFlipBackToFront();
        RunFor(host, GuildMemberEntry.HalfTurn + 0.02f);
        Assert.True(entry.Front.ActiveSelf && !entry.Back.ActiveSelf);
        Assert.InRange(Height(entry.Front), 0f, 0.3f);
        RunFor(host, GuildMemberEntry.HalfTurn + 0.05f);
        Assert.Equal(1f, Height(entry.Front), 3);
        entry.AnimateFlipBackToFront();
        Assert.False(entry.Turning);

        // The instant faces cut a turn short and leave the face flat.
        entry.AnimateFlipFrontToBack();
        RunFor(host, GuildMemberEntry.HalfTurn / 2);
        entry.ShowFront();
        Assert.False(entry.Turning);
        Assert.True(entry.IsFrontShown && entry.Front.ActiveSelf && !entry.Back.ActiveSelf);
        Assert.Equal(1f, Height(entry.Front), 3);
    }
}
