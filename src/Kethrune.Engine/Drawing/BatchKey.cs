namespace Kethrune.Engine;

/// <summary>
/// What a backend must not change within one draw call: the texture, the shader mode, the scissor, and whether the
/// quads are glyphs (drawn by the backend's text program, which lays an outline under the glyph in the same quad),
/// and whether they are an opaque layer over the whole screen, which replaces what is under it without blending.
/// </summary>
public readonly record struct BatchKey(uint Texture, ShaderMode Shader, RectF? Clip, bool Glyphs = false, bool Opaque = false);
