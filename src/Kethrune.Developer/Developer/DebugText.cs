/*
 * Puts a short message on the top layer and removes it by itself. Show replaces the host's current
 * line, builds the new one and records it in HostState; Update then ages it, fades it and finally
 * has it destroyed. The record is kept per host, so lines in different hosts don't replace each
 * other.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Developer;

/// <summary>A one-line debug message on screen: at most one at a time; it stays a second, then fades out over one.</summary>
public sealed class DebugText : Behaviour
{
    public const float HoldSeconds = 1f;
    public const float FadeSeconds = 1f;

    public SolidRect? Background;
    public GameTextMesh? TextObject;
    public string Text = "";
    private float _age;
    /// <summary>
    /// The full-strength colours that each fade step starts from; scaling the already faded colour
    /// instead would compound the fade from frame to frame.
    /// </summary>
    private Color _background;
    private Color _text;

    /// <summary>The line on screen, if any.</summary>
    public static DebugText? CurrentlyRenderedText(GameContext game) => game.State<HostState>().Current;

    public static DebugText Show(string text)
    {
        // Drawn in the running host, so it is that host's line.
        var state = GameContext.ForLayout(null).State<HostState>();
        var previous = state.Current;
        // The recorded line may have been destroyed in some other way than by its fade, hence the
        // check that it is alive.
        if (previous != null && previous.IsAlive) previous.gameObject.Destroy();
        var go = new GameObject("DebugText") { Layer = GameConstants.TOP_LAYER };
        go.Transform.LocalPosition = new Vector3(0, 300, -1500);
        var line = go.AddComponent<DebugText>();
        var bg = go.AddChild("Background");
        line.Background = bg.AddComponent<SolidRect>();
        line.Background.Width = 900;
        line.Background.Height = 48;
        line.Background.Color = line._background = new Color(0, 0, 0, 0.7f);
        line.TextObject = UIFactory.Text(go, "Text", new Vector3(0, 0, -1), 22, "", 880, 44);
        line._text = line.TextObject.color;
        line.Text = text;
        UIFactory.SetText(line.TextObject, text);
        state.Current = line;
        return line;
    }

    protected override void Update()
    {
        // Unscaled time keeps the message's lifetime independent of the game's time scale.
        _age += Host.Time.UnscaledDeltaTime;
        if (_age < HoldSeconds) return;
        // At age 1.5 alpha is 1 - 0.5 / 1 = 0.5, so the background's 0.7 becomes 0.35; from age 2
        // it is 0 and the line is removed.
        float alpha = Math.Clamp(1 - (_age - HoldSeconds) / FadeSeconds, 0, 1);
        if (Background != null) Background.Color = _background with { A = _background.A * alpha };
        if (TextObject != null)
        {
            TextObject.color = _text with { A = _text.A * alpha };
            TextObject.Commit();
        }
        if (alpha <= 0) OnAlphaFadeDone();
    }

    private void OnAlphaFadeDone()
    {
        var state = GameContext.Of(Host).State<HostState>();
        // Clears the record only while it still points to this line, so a newer message is not
        // forgotten.
        if (state.Current == this) state.Current = null;
        gameObject.Destroy();
    }

    private sealed class HostState
    {
        public DebugText? Current;
    }

}
