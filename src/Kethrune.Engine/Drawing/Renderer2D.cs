namespace Kethrune.Engine;

/// <summary>
/// A behaviour that draws. The scene renderer calls <see cref="Emit"/> once per camera whose layer mask
/// holds the object's layer, after sorting by z (more negative in front) and then by order of submission.
/// </summary>
public abstract class Renderer2D : Behaviour
{
    /// <summary>Sub-order among objects at the same z; 99 means none was given.</summary>
    public int VirtualLayer { get; set; } = 99;
    public Color Color { get; set; } = Color.White;
    public ShaderMode Shader { get; set; } = ShaderMode.Normal;
    /// <summary>Hidden renderers stay in the scene but draw nothing.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Adds this renderer's commands for one camera.</summary>
    public abstract void Emit(RenderContext context);
}
