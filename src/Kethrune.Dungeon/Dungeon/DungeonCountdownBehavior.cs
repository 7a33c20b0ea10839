using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon;

/// <summary>
/// The timer of a timed ("freeroam") run: the time left, bonus time beyond the map's duration, a pause icon while
/// the countdown is paused, and a red, blinking, pulsing time in the last 30 seconds.
/// </summary>
public sealed class DungeonCountdownBehavior : Behaviour
{
    private readonly GameContext m_game;

    public DungeonCountdownBehavior(GameContext game) => m_game = game;

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Red = new(1, 0, 0, 1);

    [Slot] public TextMesh? CountdownText;
    [Slot] public TextMesh? BonusText;
    [Slot] public GameObject? PauseIcon;
    public bool PulsingActive;
    /// <summary>The run shown; the player's current run when none is given.</summary>
    public Map? Run;
    private float _pulseTime;

    /// <summary>What one frame shows.</summary>
    public readonly record struct Display(string Countdown, Color Color, string? Bonus, bool PauseIcon, bool StartPulse);

    /// <summary>
    /// The display for a remaining time and the map's duration. A paused countdown is frozen and never blinks;
    /// a running one under 30 s is red on even whole seconds (rounded half to even) and white on odd ones.
    /// </summary>
    public static Display Decide(TimeSpan remaining, bool paused, double durationSeconds, Func<string, string>? loc = null)
    {
        string Bonus(TimeSpan extra) => (loc?.Invoke("dungeon_bonus_time") ?? "+{0}").Replace("{0}", extra.ToHumanTime(), StringComparison.Ordinal);
        var duration = TimeSpan.FromSeconds(durationSeconds);
        if (paused)
        {
            if (remaining < duration) return new Display(remaining.ToHumanTime(true), remaining.TotalSeconds <= 30 ? Red : White, null, true, false);
            return new Display(duration.ToHumanTime(true), White, Bonus(remaining - duration), true, false);
        }
        if (remaining.TotalMilliseconds < 10) return new Display(loc?.Invoke("motd_ended") ?? "Ended", Red, null, false, false);
        if (remaining >= duration) return new Display(duration.ToHumanTime(true), White, Bonus(remaining - duration), false, false);
        if (remaining.TotalSeconds > 30) return new Display(remaining.ToHumanTime(true), White, null, false, false);
        bool red = (long)Math.Round(remaining.TotalSeconds, MidpointRounding.ToEven) % 2 == 0;
        return new Display(remaining.ToHumanTime(true), red ? Red : White, null, false, red);
    }

    protected override void Update()
    {
        sync();
        if (!PulsingActive || CountdownText == null) return;
        // 1 to 1.2 and back, two seconds a cycle, for as long as the timer lives.
        _pulseTime = (_pulseTime + Host.Time.DeltaTime) % 2f;
        float scale = _pulseTime < 1 ? 1 + 0.2f * _pulseTime : 1.2f - 0.2f * (_pulseTime - 1);
        CountdownText.gameObject.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public void sync()
    {
        var map = Run ?? MapManager.Of(m_game).CurrentMap;
        if (map == null || !map.IsFreeroam || CountdownText == null) return;
        var player = m_game.Player;
        TimeSpan remaining;
        bool paused = false;
        if (player != null && player.Tickers.TryGetValue(map.MapName, out var end))
        {
            double now = m_game.time?.gameTime ?? 0;
            paused = player.PausedTickers.TryGetValue(map.MapName, out var pausedAt);
            remaining = TimeSpan.FromMilliseconds(end - (paused ? pausedAt : now));
        }
        else if (map.CountdownTimeLeft is { } left) remaining = left;
        else if (map.TimeLeft >= 0) remaining = TimeSpan.FromSeconds(map.TimeLeft);
        else return;
        var shown = Decide(remaining, paused, map.DungeonDuration, key => Language.Get(key, "General"));
        CountdownText.gameObject.SetActive(true);
        CountdownText.Text = shown.Countdown;
        CountdownText.Color = shown.Color;
        if (BonusText != null)
        {
            BonusText.gameObject.SetActive(shown.Bonus != null);
            if (shown.Bonus != null) BonusText.Text = shown.Bonus;
        }
        PauseIcon?.SetActive(shown.PauseIcon);
        if (shown.StartPulse) PulsingActive = true;
    }
}
