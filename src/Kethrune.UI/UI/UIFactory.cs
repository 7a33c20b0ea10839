using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Small builders for layouts: panels, texts and buttons from the shared UI sprites.</summary>
public static class UIFactory
{
    /// <summary>A full-screen dim that also catches presses so nothing below a dialog takes them.</summary>
    public static GameObject Blocker(GameObject parent, float alpha = 0.55f)
    {
        var go = parent.AddChild("Blocker");
        var dim = go.AddComponent<SolidRect>();
        dim.Width = 6000;
        dim.Height = 6000;
        dim.Color = new Color(0, 0, 0, alpha);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(6000, 6000);
        return go;
    }

    public static SlicedSprite Panel(GameObject parent, string name, float width, float height, Vector3 at, string sprite = "panel")
    {
        UIResources.EnsureCommonSprites(parent.Host);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SlicedSprite>();
        s.SetSprite(UIResources.Collection, sprite);
        s.Width = width;
        s.Height = height;
        return s;
    }

    public static GameTextMesh Text(GameObject parent, string name, Vector3 at, int size, string localizationKey = "",
        float boxWidth = 0, float boxHeight = 0, int maxLines = 1, bool bold = false)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var t = go.AddComponent<GameTextMesh>();
        t.FontSize = size;
        t.FontName = bold ? "Flavored1-Font" : GameTextMesh.DefaultFont;
        t.anchor = GameTextMeshAnchor.MiddleCenter;
        t.anchorDirty = true;
        t.maxLines = maxLines;
        t.BoxSize = new Vector2(boxWidth, boxHeight);
        t.localizationString = localizationKey;
        t.Shadow = bold;
        t.effectStrength = 2f;
        t.effectColor = new Color(0, 0, 0, 0.7f);
        t.Commit();
        return t;
    }

    /// <summary>A sprite button sending <paramref name="message"/> to <paramref name="target"/>, with its label as a child text "Label".</summary>
    public static GameButton Button(GameObject parent, string name, Vector3 at, float width, float height, string sprite,
        GameObject target, string message, string labelKey = "", int labelSize = 24)
    {
        var s = Panel(parent, name, width, height, at, sprite);
        var go = s.gameObject;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
        var b = go.AddComponent<GameButton>();
        b.sprite = s;
        b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = sprite;
        b.targetObject = target;
        b.messageName = message;
        var label = Text(go, "Label", new Vector3(0, 0, -1), labelSize, labelKey, width - 16, height - 8, 1, bold: true);
        label.AllowOverflow = false;
        return b;
    }

    /// <summary>The label text of a button made by <see cref="Button"/>.</summary>
    public static GameTextMesh? LabelOf(GameObject? button) => button?.Find("Label")?.GetComponent<GameTextMesh>();

    /// <summary>Writes a text slot and redraws it; a missing slot is ignored.</summary>
    public static void SetText(GameTextMesh? slot, string? value)
    {
        if (slot == null) return;
        slot.text = value ?? "";
        slot.Commit();
    }

    /// <summary>Puts a popup tree on a layer at a depth (the top layer for the root object's alerts).</summary>
    public static void MoveTo(PopupBehavior? popup, int layer, float depth)
    {
        if (popup == null) return;
        popup.gameObject.SetLayerRecursively(layer);
        var p = popup.transform.Position;
        popup.transform.Position = new Vector3(p.X, p.Y, depth);
    }

    internal static int DialogLayer => GameConstants.DIALOG_LAYER;
}
