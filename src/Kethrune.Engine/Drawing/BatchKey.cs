namespace Kethrune.Engine;

/// <summary>What a backend must not change within one draw call: the texture, the shader mode and the scissor.</summary>
public readonly record struct BatchKey(uint Texture, ShaderMode Shader, RectF? Clip);
