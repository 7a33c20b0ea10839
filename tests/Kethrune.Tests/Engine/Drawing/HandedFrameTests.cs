using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

/// <summary>The frame the window's thread draws is a copy the game's next frame cannot reach.</summary>
public class HandedFrameTests
{
    [Fact]
    public void TheCopyKeepsTheFrameWhileTheGameBuildsTheNext()
    {
        var graphics = new GraphicsResources();
        var list = new DrawList { ClearColor = Color.FromBytes(10, 20, 30), Graphics = graphics, LogicalWidth = 640, LogicalHeight = 400 };
        var mesh = new[] { Vertex(1, 1), Vertex(5, 1), Vertex(5, 5) };
        var quad = list.Add();
        quad.P0 = new Vector2(1, 2);
        var text = list.Add();
        text.Kind = DrawKind.Text;
        text.Text = "Gold";
        var rig = list.Add();
        rig.Kind = DrawKind.Mesh;
        rig.Vertices = mesh;
        rig.VertexCount = 3;

        var handed = new DrawList();
        handed.CopyFrom(list);
        // The rig writes its vertices in place and the game clears its list for the next frame.
        mesh[0].Position = new Vector2(99, 99);
        list.Clear();
        var next = list.Add();
        next.Kind = DrawKind.Text;
        next.Text = "next frame";

        Assert.Equal(3, handed.Count);
        Assert.Equal((Color.FromBytes(10, 20, 30), 640, 400), (handed.ClearColor, handed.LogicalWidth, handed.LogicalHeight));
        Assert.Same(graphics, handed.Graphics);
        Assert.Equal(new Vector2(1, 2), handed.Commands[0].P0);
        Assert.Equal("Gold", handed.Commands[1].Text);
        Assert.Equal(new Vector2(1, 1), handed.Commands[2].Vertices![0].Position);

        // A shorter frame leaves no command of the longer one behind.
        handed.CopyFrom(list);
        Assert.Equal(["next frame"], handed.Texts());
    }

    [Fact]
    public void AMeshThatMovesAlongTheListIsCopiedIntoArraysAlreadyMade()
    {
        var mesh = new[] { Vertex(0, 0), Vertex(4, 0), Vertex(4, 4) };
        var indices = new[] { 0, 1, 2 };
        var list = new DrawList();
        var handed = new DrawList();
        void Frame(int quadsBefore)
        {
            list.Clear();
            for (int i = 0; i < quadsBefore; i++) list.Add();
            var rig = list.Add();
            rig.Kind = DrawKind.Mesh;
            (rig.Vertices, rig.VertexCount, rig.Indices, rig.IndexCount) = (mesh, 3, indices, 3);
            handed.CopyFrom(list);
        }
        // The rig lands at each place once, then moves between them: the copies' arrays are already made.
        for (int frame = 0; frame < 6; frame++) Frame(frame % 3);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 30; frame++) Frame(frame % 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.Equal(new Vector2(4, 4), handed.Commands[^1].Vertices![2].Position);
    }

    private static MeshVertex Vertex(float x, float y) => new() { Position = new Vector2(x, y), Color = Color.White };
}
