namespace Kethrune.Rigs;

/// <summary>One textured quad placed relative to its slot's bone.</summary>
public sealed class RegionAttachment : Attachment
{
    public const int X1 = 0, Y1 = 1, X2 = 2, Y2 = 3, X3 = 4, Y3 = 5, X4 = 6, Y4 = 7;

    public float X, Y, Rotation;
    public float ScaleX = 1f, ScaleY = 1f;
    public float Width = 32f, Height = 32f;
    /// <summary>Corners 1 to 4 (left-bottom, left-top, right-top, right-bottom) around the bone, as x, y pairs.</summary>
    public readonly float[] Offset = new float[8];
    /// <summary>The same corners in skeleton space after <see cref="UpdateVertices"/>.</summary>
    public readonly float[] Vertices = new float[8];
    public AtlasRegion? Region;

    public RegionAttachment(string name) : base(name) { }

    public void UpdateOffset()
    {
        var r = Region;
        if (r == null || r.originalWidth < 1 || r.originalHeight < 1 || r.width < 1 || r.height < 1)
        {
            Array.Clear(Offset);
            return;
        }
        float left = -Width / 2f, bottom = -Height / 2f, right = Width / 2f, top = Height / 2f;
        // Whitespace the picture's region dropped; zero for pictures cut whole from a collection.
        if (!r.rotate)
        {
            left += Width * r.offsetX / r.originalWidth;
            bottom += Height * r.offsetY / r.originalHeight;
            right -= Width * (r.originalWidth - r.offsetX - r.width) / r.originalWidth;
            top -= Height * (r.originalHeight - r.offsetY - r.height) / r.originalHeight;
        }
        else
        {
            left += Height * r.offsetY / r.originalHeight;
            bottom += Width * r.offsetX / r.originalWidth;
            right -= Height * (r.originalHeight - r.offsetY - r.height) / r.originalHeight;
            top -= Width * (r.originalWidth - r.offsetX - r.width) / r.originalWidth;
        }
        left *= ScaleX;
        right *= ScaleX;
        bottom *= ScaleY;
        top *= ScaleY;
        float rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Corner(X1, left, bottom, cos, sin);
        Corner(X2, left, top, cos, sin);
        Corner(X3, right, top, cos, sin);
        Corner(X4, right, bottom, cos, sin);
    }

    private void Corner(int i, float x, float y, float cos, float sin)
    {
        Offset[i] = x * cos - y * sin + X;
        Offset[i + 1] = x * sin + y * cos + Y;
    }

    /// <summary>Turns the corner offsets into skeleton-space corners through the bone's world transform.</summary>
    public void UpdateVertices(Bone bone)
    {
        for (int i = 0; i < 8; i += 2)
        {
            float ox = Offset[i], oy = Offset[i + 1];
            Vertices[i] = ox * bone.M00 + oy * bone.M01 + bone.WorldX;
            Vertices[i + 1] = ox * bone.M10 + oy * bone.M11 + bone.WorldY;
        }
    }
}
