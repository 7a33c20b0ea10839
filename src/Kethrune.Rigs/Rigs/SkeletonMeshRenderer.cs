using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>Holds a rig's mesh and draws it as one textured, vertex-coloured mesh through the object's transform.</summary>
public sealed class SkeletonMeshRenderer : Renderer2D
{
    // One screen buffer per camera that draws the mesh in a frame: commands keep a reference until the backend draws.
    private readonly List<MeshVertex[]> _screen = new();
    private int _frame = -1;
    private int _emitsThisFrame;

    public RigMesh? Mesh { get; set; }
    public RigMaterial? Material { get; set; }

    public override void Emit(RenderContext context)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.IndexCount == 0 || Material == null) return;
        int frame = Host.Time.FrameCount;
        if (frame != _frame)
        {
            _frame = frame;
            _emitsThisFrame = 0;
        }
        if (_emitsThisFrame == _screen.Count) _screen.Add([]);
        var buffer = _screen[_emitsThisFrame];
        int count = mesh.VertexCount;
        if (buffer.Length < count)
        {
            buffer = new MeshVertex[count];
            _screen[_emitsThisFrame] = buffer;
        }
        _emitsThisFrame++;

        var world = transform.WorldMatrix;
        var vertices = mesh.Vertices;
        var uvs = mesh.UVs;
        var colors = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            var v = vertices[i];
            buffer[i].Position = context.LocalToScreen(world, v.X, v.Y);
            // Mesh coordinates count v from the bottom; atlases are read from the top.
            buffer[i].UV = new Vector2(uvs[i].X, 1f - uvs[i].Y);
            buffer[i].Color = colors[i];
        }
        var c = context.Add(this);
        c.Kind = DrawKind.Mesh;
        c.AssetName = Material.Name;
        c.TextureId = Material.TextureId;
        c.Shader = Material.Shader;
        c.Vertices = buffer;
        c.VertexCount = count;
        c.Indices = mesh.Triangles;
        c.IndexCount = mesh.IndexCount;
    }
}
