using System.Numerics;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>The XP bar a character's rig hangs over it: the hero cards' bar, following the character.</summary>
public sealed class RigXPBar : Behaviour, IRigBar
{
    public const string TEMPLATE_NAME = "XPBar";
    /// <summary>The bar is drawn smaller over a character than on a card.</summary>
    public const float Scale = 0.6f;

    public XPBar? Bar;

    public static GameObject Build(GameObject? parent)
    {
        var go = parent == null ? new GameObject(EngineHost.Current, TEMPLATE_NAME) : parent.AddChild(TEMPLATE_NAME);
        go.AddComponent<ShadowXYBehavior>().Shadow = parent;
        var holder = go.AddChild("Bar");
        holder.Transform.LocalScale = new Vector3(Scale, Scale, 1);
        var relay = go.AddComponent<RigXPBar>();
        relay.Bar = XPBar.Create(holder, Vector3.Zero);
        return go;
    }

    public void setProgress(float fraction, bool animate)
    {
        if (Bar == null) return;
        if (animate) Bar.progress = fraction;
        else Bar.currentXPRatio = fraction;
    }

    public int level { set { if (Bar != null) Bar.level = value; } }

    public Color levelColor { set { if (Bar != null) Bar.levelColor = value; } }
}
