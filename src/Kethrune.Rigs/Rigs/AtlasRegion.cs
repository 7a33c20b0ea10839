namespace Kethrune.Rigs;

/// <summary>
/// A picture's place in its texture. Texture coordinates count v from the bottom of the texture up, so that
/// (u, v) is the picture's bottom-left corner; the renderer turns them round for top-down atlases.
/// </summary>
public sealed class AtlasRegion
{
    public string name = "";
    public float u, v, u2, v2;
    public int width, height;
    public int originalWidth, originalHeight;
    public float offsetX, offsetY;
    public bool rotate;
}
