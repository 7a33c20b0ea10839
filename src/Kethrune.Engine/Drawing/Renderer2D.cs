namespace Kethrune.Engine;

/// <summary>
/// A behaviour that draws. The scene renderer calls <see cref="Emit"/> once per camera whose layer mask
/// holds the object's layer, after sorting by world z (more negative in front), then by <see cref="VirtualLayer"/>
/// (lower in front), then by order of submission (the renderer first enabled later is in front).
/// </summary>
public abstract class Renderer2D : Behaviour
{
    /// <summary>Sub-order among objects at the same z, lower in front; 99 means none was given. Sorted within -128..127.</summary>
    public int VirtualLayer
    {
        get => _virtualLayer;
        set
        {
            if (_virtualLayer == value) return;
            _virtualLayer = value;
            OwnerOrNull?.Host.Renderer.OrderChanged();
        }
    }

    private int _virtualLayer = 99;
    public Color Color { get; set; } = Color.White;
    public ShaderMode Shader { get; set; } = ShaderMode.Normal;
    /// <summary>Hidden renderers stay in the scene but draw nothing.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Adds this renderer's commands for one camera.</summary>
    public abstract void Emit(RenderContext context);

    // Submission order, kept across disable and enable so toggling an object does not reorder it.
    internal long _drawSeq = -1;
    internal bool _drawRegistered;
    internal bool _inDrawList;
    internal bool _emitFailureLogged;
    internal ClipLink _clip;

    internal override void EngineEnable() => Host.Renderer.AddRenderer(this);
    internal override void EngineDisable() => Host.Renderer.RemoveRenderer(this);
}
