using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Social;

/// <summary>What the friends, inbox and search screens share: their sheet, rows and buttons.</summary>
public static class SocialScreens
{
    public const string Sheet = "Social";

    public static string Loc(string key) => QZ.Loc(key, Sheet);

    public static string Loc(string key, string name, string value) =>
        QZ.LocWithParams(key, Sheet, new[] { new KeyValuePair<string, string?>(name, value) });

    public static string Num(double v) => ((long)v).ToString("N0", LocalFormat.Current);

    public static double NowMs(GameTime? time) => time is { HasServerTime: true } t ? t.projectedServerTimeInMilliseconds : GameTime.SystemUtcMilliseconds();

    public static GameTextMesh Text(GameObject parent, string name, Vector3 at, int size, string text, float width, bool bold = false,
        GameTextMeshAnchor anchor = GameTextMeshAnchor.MiddleCenter)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, size + 12, 1, bold);
        t.anchor = anchor;
        t.anchorDirty = true;
        UIFactory.SetText(t, text);
        return t;
    }

    public static GameButton Button(GameObject parent, string name, Vector3 at, float width, string sprite, GameObject target, string message, string text,
        object? data = null, float height = 56, int size = 22)
    {
        var b = UIFactory.Button(parent, name, at, width, height, sprite, target, message, "", size);
        UIFactory.SetText(UIFactory.LabelOf(b.gameObject), text);
        if (data != null)
        {
            // The button itself goes with the press, so a row's handler can mark its row; what it is for rides along here.
            b.gameObject.AddComponent<ButtonTag>().Value = data;
            b.PastSelfAsArg = true;
        }
        return b;
    }

    /// <summary>What a button made by <see cref="Button"/> stands for: a tab, a user id, a message id, a threshold.</summary>
    public static object? TagOf(GameButton b) => b.GetComponent<ButtonTag>()?.Value;

    public sealed class ButtonTag : Behaviour
    {
        public object? Value;
    }

    /// <summary>A row's frame with the profile's initial standing in for the commander's portrait.</summary>
    public static GameObject Row(GameObject parent, string name, Vector3 at, float width, float height, string sprite = "frame_common")
    {
        var row = parent.AddChild(name);
        row.Transform.LocalPosition = at;
        UIFactory.Panel(row, "Frame", width, height, Vector3.Zero, sprite);
        return row;
    }

    /// <summary>
    /// A friend's row filled from the kept profile: portrait and name; without a profile the row stays inert (its
    /// button hidden) and null comes back.
    /// </summary>
    public static Kethrune.Player.SocialData? FillFriendRow(GameContext game, string userId, GameObject? chiclet, GameTextMesh? name, GameButton? button, float portrait)
    {
        var profile = SocialManager.Find(game)?.GetFriendBlob(userId);
        if (profile == null)
        {
            button?.gameObject.SetActive(false);
            return null;
        }
        if (chiclet != null) Portrait(chiclet, "Portrait", profile.CommanderEntityId, Vector3.Zero, portrait);
        UIFactory.SetText(name, profile.ScreenName);
        return profile;
    }

    public static SpriteRenderer Portrait(GameObject parent, string name, string? templateId, Vector3 at, float size) =>
        WidgetArt.TemplatePortrait(parent, name, templateId, at, size);

    public static TextField Field(GameObject parent, string name, Vector3 at, float width, string placeholder, GameObject target)
    {
        UIFactory.Panel(parent, name + "Frame", width + 8, 56, at with { Z = at.Z + 0.5f }, "frame_common");
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var rect = go.AddComponent<UIRect>();
        rect.Width = width;
        rect.Height = 48;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(width, 48);
        var field = go.AddComponent<TextField>();
        field.FontSize = 24;
        field.MaxLength = 32;
        field.Placeholder = placeholder;
        field.MessageTarget = target;
        return field;
    }
}
