/*
 * Runs the rewarded video as a timed card. Show builds the objects under one root, hands over the
 * provider and the duration, and draws the first state; after that Update adds real time, redraws
 * the bar and the seconds, and ends the showing once the duration is reached. Running out and
 * skipping both go through End, which destroys the screen and tells the provider whether a reward
 * is due.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The stand-in video: a full-screen painted card over everything, a bar filling on real time, the seconds left
/// and a skip button. It reports to its provider once, when it ends or is skipped.
/// </summary>
public sealed class LocalVideoAdScreen : Behaviour
{
    public const float Depth = -3000f;

    public LocalVideoAdProvider? Provider;
    public float Duration, Elapsed;
    public bool Ended;
    public GameTextMesh? TitleText, BodyText, RemainingText;
    public SolidRect? BarFill;
    public GameButton? SkipButton;
    private const float BarWidth = 640f;

    public static LocalVideoAdScreen Show(EngineHost host, LocalVideoAdProvider provider, float seconds)
    {
        var root = new GameObject(host, "LocalVideoAdScreen", null) { Layer = GameConstants.DIALOG_LAYER };
        root.Transform.Position = new Vector3(0, 0, Depth);
        UIFactory.Blocker(root, 0.92f);
        var screen = root.AddComponent<LocalVideoAdScreen>();
        screen.Provider = provider;
        screen.Duration = seconds;
        UIFactory.Panel(root, "Card", 820, 480, new Vector3(0, 10, -1), "frame_rare");
        WidgetArt.Ensure(host, WidgetArt.Icons);
        WidgetArt.Sprite(root, "Gem", "premiumgem", new Vector3(0, 90, -2), 120, 120, WidgetArt.Icons);
        screen.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 190, -2), 34, "w2e_video_title", 700, 48, 1, bold: true);
        screen.BodyText = UIFactory.Text(root, "Body", new Vector3(0, -10, -2), 22, "w2e_video_body", 700, 60, 2);
        // The track is drawn from its left edge.
        UIFactory.Panel(root, "BarBack", BarWidth + 12, 34, new Vector3(-BarWidth / 2 - 6, -80, -2), "bar_bg");
        var fill = root.AddChild("BarFill");
        fill.Transform.LocalPosition = new Vector3(-BarWidth / 2, -80, -3);
        screen.BarFill = fill.AddComponent<SolidRect>();
        screen.BarFill.Width = 0;
        screen.BarFill.Height = 22;
        // Pivoted at the middle of its left edge, so a wider bar grows rightward from x = -320 and
        // stays inside the track.
        screen.BarFill.Pivot = new Vector2(0, 0.5f);
        screen.BarFill.Color = new Color(1f, 0.8f, 0.3f);
        screen.RemainingText = UIFactory.Text(root, "Remaining", new Vector3(0, -130, -2), 22, "", 600, 34, 1);
        screen.SkipButton = UIFactory.Button(root, "SkipButton", new Vector3(0, -190, -3), 220, 56, "button_red", root, nameof(OnSkipClicked), "w2e_video_skip", 22);
        screen.Redraw();
        return screen;
    }

    protected override void Update()
    {
        if (Ended) return;
        // Unscaled time keeps the video running to its end even while the game's own time is
        // slowed or stopped.
        Elapsed += Time.unscaledDeltaTime;
        Redraw();
        if (Elapsed >= Duration) End(true);
    }

    private void Redraw()
    {
        // A duration of zero or less counts as full, which avoids dividing by zero. With 2.3 of 5
        // seconds gone, the share is 0.46, the bar is 294.4 wide and the seconds left round up
        // from 2.7 to 3.
        float t = Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);
        if (BarFill != null) BarFill.Width = BarWidth * t;
        int left = (int)MathF.Ceiling(MathF.Max(0, Duration - Elapsed));
        UIFactory.SetText(RemainingText, QZ.LocWithParams("w2e_video_remaining", [new("seconds", left.ToString(System.Globalization.CultureInfo.CurrentCulture))]));
    }

    public void OnSkipClicked() => End(false);

    private void End(bool rewarded)
    {
        // A skip and the natural end can both arrive; the flag lets only the first one reach the
        // provider.
        if (Ended) return;
        Ended = true;
        gameObject.Destroy();
        Provider?.Finish(rewarded);
    }
}
