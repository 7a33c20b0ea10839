/*
 * Holds the data of one visual effect. Plain values are bound to their JSON names in Kind, while
 * the two nested effects are outside that table and so are filled in InitializeComponent and
 * duplicated in CopyFrom. A nested effect added later needs both of those steps as well.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>A visual effect template: its type, flash, camera shake, timing, two effects and their sounds.</summary>
public sealed class FxComponent : BaseComponent
{
    public const string FX_TYPE_HIT = "Hit";
    public const string FX_TYPE_DISCHARGE = "Discharge";
    public const string FX_TYPE_STORM = "Storm";

    public string? Type;
    public string? SubType;
    public string? ColorFlash;
    public double ColorFlashDuration;
    public bool CameraShake;
    public double CameraShakeAfter;
    public double DamageDelay;
    public EffectConfiguration? PrimaryEffect;
    /// <summary>
    /// Null after initialization when the data names no second effect, whereas PrimaryEffect is
    /// then still an object.
    /// </summary>
    public EffectConfiguration? SecondaryEffect;
    public string? PrimarySound;
    public string? SecondarySound;

    public static readonly ComponentKind Kind = ComponentKind.For("Fx", static () => new FxComponent())
        .Text("Type", c => c.Type, (c, v) => c.Type = v)
        .Text("SubType", c => c.SubType, (c, v) => c.SubType = v)
        .Text("ColorFlash", c => c.ColorFlash, (c, v) => c.ColorFlash = v)
        .Double("ColorFlashDuration", c => c.ColorFlashDuration, (c, v) => c.ColorFlashDuration = v)
        .Flag("CameraShake", c => c.CameraShake, (c, v) => c.CameraShake = v)
        .Double("CameraShakeAfter", c => c.CameraShakeAfter, (c, v) => c.CameraShakeAfter = v)
        .Double("DamageDelay", c => c.DamageDelay, (c, v) => c.DamageDelay = v)
        .Text("PrimarySound", c => c.PrimarySound, (c, v) => c.PrimarySound = v)
        .Text("SecondarySound", c => c.SecondarySound, (c, v) => c.SecondarySound = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        PrimaryEffect = new EffectConfiguration();
        if (componentData?.GetSubtree("Effect1") is { } e1) PrimaryEffect.Fill(e1, entityName);
        SecondaryEffect = new EffectConfiguration();
        if (componentData?.GetSubtree("Effect2") is { } e2) SecondaryEffect.Fill(e2, entityName);
        if (string.IsNullOrEmpty(SecondaryEffect.Effect)) SecondaryEffect = null;
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (FxComponent)source;
        // Cloning gives each copy its own configurations, so changing an effect on one entity does
        // not alter the template it came from.
        PrimaryEffect = s.PrimaryEffect?.Clone();
        SecondaryEffect = s.SecondaryEffect?.Clone();
    }

    /// <summary>
    /// Tests the effect name because PrimaryEffect is created even when "Effect1" is absent, so a
    /// null check alone would not tell.
    /// </summary>
    public bool HasPrimaryEffect => !string.IsNullOrEmpty(PrimaryEffect?.Effect);
    public bool HasSecondaryEffect => !string.IsNullOrEmpty(SecondaryEffect?.Effect);
}
