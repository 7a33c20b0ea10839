using System.Runtime.InteropServices;

namespace Kethrune.Engine;

/// <summary>The few rlgl entry points the bindings do not carry.</summary>
internal static unsafe partial class RaylibNative
{
    private const string Lib = "raylib";

    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;
    public const int GlTextureMagFilter = 0x2800;
    public const int GlTextureMinFilter = 0x2801;
    public const int GlTextureWrapS = 0x2802;
    public const int GlTextureWrapT = 0x2803;
    public const int GlLinear = 0x2601;
    public const int GlClampToEdge = 0x812F;

    /// <summary>Draws <paramref name="count"/> 16-bit indices of the bound element buffer, from <paramref name="offset"/>.</summary>
    [LibraryImport(Lib, EntryPoint = "rlDrawVertexArrayElements")]
    public static partial void DrawVertexArrayElements(int offset, int count, void* buffer);

    [LibraryImport(Lib, EntryPoint = "rlUnloadVertexArray")]
    public static partial void UnloadVertexArray(uint vaoId);

    [LibraryImport(Lib, EntryPoint = "rlUnloadVertexBuffer")]
    public static partial void UnloadVertexBuffer(uint vboId);
}
