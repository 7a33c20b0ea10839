using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>A rig's triangles in skeleton space: positions, vertex colours, texture coordinates (v up) and indices.</summary>
public sealed class RigMesh
{
    public RigMesh(string name) => Name = name;

    public string Name { get; }
    public Vector3[] Vertices { get; private set; } = [];
    public Color[] Colors { get; private set; } = [];
    public Vector2[] UVs { get; private set; } = [];
    public int[] Triangles { get; private set; } = [];
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Takes the buffers as they are (no copy); the rig refills them in place each frame.</summary>
    public void Set(Vector3[] vertices, Color[] colors, Vector2[] uvs, int[] triangles, int vertexCount, int indexCount)
    {
        Vertices = vertices;
        Colors = colors;
        UVs = uvs;
        Triangles = triangles;
        VertexCount = Math.Min(vertexCount, Math.Min(vertices.Length, Math.Min(colors.Length, uvs.Length)));
        IndexCount = Math.Min(indexCount, triangles.Length);
    }

    public override string ToString() => $"{Name} ({IndexCount / 3} triangles)";
}
