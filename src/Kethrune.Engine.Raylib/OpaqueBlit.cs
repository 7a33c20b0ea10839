using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>Copies a whole kept picture into the window's box without blending: it replaces what is there.</summary>
internal static class OpaqueBlit
{
    public static void Copy(RenderTexture2D texture, Letterbox box)
    {
        var d = box.Destination;
        Copy(texture, new Rectangle(d.X, d.Y, d.Width, d.Height));
    }

    public static void Copy(RenderTexture2D texture, Rectangle dest)
    {
        // Render textures are stored bottom up.
        var source = new Rectangle(0, 0, texture.Texture.Width, -texture.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture.Texture, source, dest, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
