using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Dungeon;

// Timed runs: the countdown is the player's ticker named after the map, created paused when the board first shows
// and running while the player walks; it stands still during battles. When it runs out the server is asked whether
// the time is up by its own clock; if so the run ends, won if its boss has fallen and escaped otherwise.
public partial class DungeonExplorerScene
{
    /// <summary>Below this much time left the countdown has run out.</summary>
    public const double TIME_UP_MS = 100;

    /// <summary>The countdown of a timed run, once the board shows one.</summary>
    public DungeonCountdownBehavior? Countdown { get; private set; }
    /// <summary>The run ran out of time and its boss had not fallen.</summary>
    public bool Escaped { get; private set; }
    private bool _askingTimeUp, _escapeLeft;

    private double TickerLeftMs(Map map, Kethrune.Player.Player player)
    {
        double end = player.GetTicker(map.MapName);
        double now = player.PausedTickers.TryGetValue(map.MapName, out var pausedAt) ? pausedAt : Kethrune.Player.Player.Now;
        return end - now;
    }

    /// <summary>The board of a timed run shows: the countdown is made (paused) once, then runs; a pause is reported.</summary>
    private void StartCountdown()
    {
        if (CurrentMap is not { IsFreeroam: true } map || Won || IsEndingMap) return;
        if (m_game.Player is { } player)
        {
            if (player.GetTicker(map.MapName) < 0)
            {
                player.AddTicker(map.MapName, Kethrune.Player.Player.Now + Math.Max(0, map.TimeLeft) * 1000);
                player.PauseTicker(map.MapName);
            }
            // Back from a battle the crypt's countdown stays paused until the first move.
            bool afterBattle = this is TimedDungeonScene && m_game.SceneManager?.PreviousScene == ScreenNames.BattleScene;
            if (!afterBattle) ResumeCountdown();
        }
        Countdown ??= PlaceCountdown(gameObject);
    }

    /// <summary>A paused countdown runs again and the pause is reported; false when it was running (or there is none).</summary>
    private protected bool ResumeCountdown()
    {
        if (CurrentMap is not { IsFreeroam: true } map || m_game.Player is not { } player || player.GetTicker(map.MapName) < 0 || !player.IsTickerPaused(map.MapName)) return false;
        double pausedSeconds = player.UnpauseTicker(map.MapName) / 1000;
        AskTime(new ReportTimeUpTransaction(Math.Clamp(pausedSeconds, 0, ReportTimeUpTransaction.MAX_SECONDS)));
        return true;
    }

    /// <summary>
    /// The countdown's label, top centre of the board, under the top HUD bar; a layout that wants it elsewhere
    /// moves the object this returns.
    /// </summary>
    public DungeonCountdownBehavior PlaceCountdown(GameObject parent)
    {
        var holder = parent.AddChild("DungeonCountdown");
        holder.Transform.LocalPosition = new Vector3(0, Hud.DungeonExplorerHUD.TOP_ROW_Y, -3600);
        WidgetArt.Ensure(Host);
        var plate = WidgetArt.Sprite(holder, "Plate", "hud_pill", new Vector3(0, 0, 1), 260, 60);
        plate.Color = new Color(1, 1, 1, 0.9f);
        WidgetArt.Sprite(holder, "Clock", "icon_clock", new Vector3(-100, 0, 0), 44, 44);
        var countdown = holder.AddComponent(new DungeonCountdownBehavior(m_game));
        countdown.Run = CurrentMap;
        countdown.CountdownText = WidgetArt.Label(holder, "CountdownText", new Vector3(14, 0, 0), 30, bold: true);
        countdown.BonusText = WidgetArt.Label(holder, "BonusText", new Vector3(0, -46, 0), 20);
        countdown.BonusText.gameObject.SetActive(false);
        // Two bars over the clock while the countdown stands still.
        var pause = WidgetArt.Label(holder, "PauseIcon", new Vector3(-100, 0, -1), 28, bold: true);
        pause.Text = "II";
        countdown.PauseIcon = pause.gameObject;
        pause.gameObject.SetActive(false);
        countdown.sync();
        return countdown;
    }

    /// <summary>A battle begins: the countdown stands still until the board shows again.</summary>
    private void PauseCountdown()
    {
        if (CurrentMap is { IsFreeroam: true } map && m_game.Player is { } player && player.GetTicker(map.MapName) >= 0 && !player.IsTickerPaused(map.MapName))
            player.PauseTicker(map.MapName);
    }

    /// <summary>Once a frame: a running countdown that has run out asks the server whether the time is up.</summary>
    private void CheckTimeUp()
    {
        if (_askingTimeUp || !Rendered || Won || IsEndingMap || EnteringCombat || m_isTokenMoving) return;
        if (CurrentMap is not { IsFreeroam: true } map || m_game.Player is not { } player) return;
        if (player.GetTicker(map.MapName) < 0 || player.IsTickerPaused(map.MapName)) return;
        if (TickerLeftMs(map, player) >= TIME_UP_MS) return;
        AskTime(new ReportTimeUpTransaction(0));
    }

    // The server's answer sets the countdown to its own clock; time up there ends the run.
    private void AskTime(ReportTimeUpTransaction ask)
    {
        _askingTimeUp = true;
        ask.SuccessCallback = _ =>
        {
            _askingTimeUp = false;
            OnServerTime(ask.TimeLeft);
        };
        ask.FailureCallback = _ =>
        {
            _askingTimeUp = false;
            GameLog.warn("The run's time report was refused: " + ask.FailureMessage, Section);
        };
        if (m_game.TransactionManager is { } tm) tm.addTransaction(ask);
        else
        {
            _askingTimeUp = false;
            GameLog.error("No write channel for the run's time report", Section);
        }
    }

    /// <summary>The time left by the server's clock: the countdown follows it, and none left ends the run.</summary>
    public void OnServerTime(double? secondsLeft)
    {
        if (secondsLeft is not double left || CurrentMap is not { IsFreeroam: true } map || !IsAlive || Won || IsEndingMap) return;
        if (m_game.Player is { } player && player.GetTicker(map.MapName) >= 0)
        {
            double anchor = player.PausedTickers.TryGetValue(map.MapName, out var pausedAt) ? pausedAt : Kethrune.Player.Player.Now;
            player.Tickers[map.MapName] = anchor + left * 1000;
        }
        if (left * 1000 < TIME_UP_MS) OnTimeUp();
    }

    /// <summary>The time is up: the run is won if its boss has fallen, else the quarry escapes and the run is left.</summary>
    public void OnTimeUp()
    {
        if (Won || IsEndingMap || CurrentMap == null) return;
        m_game.Player?.ClearTicker(CurrentMap.MapName);
        if (CurrentMap.DefeatedBoss)
        {
            HandleDungeonWinState();
            return;
        }
        Escaped = true;
        // The run is over at once (nothing on the board answers any more), but it is left only once the banner has
        // passed, so the banner never lies over the report.
        IsEndingMap = true;
        var banner = MarqueeTextBehavior.Show(QZ.Loc("bounty_escaped", "Events"), MarqueeTextBehavior.POSITION_MIDDLE, true, false);
        if (banner == null)
        {
            OnEscapedBannerDone();
            return;
        }
        banner.Delay = 0.05f;
        banner.FadeDelay = 0.15f;
        banner.CallbackObject = gameObject;
        banner.CallbackMessage = nameof(OnEscapedBannerDone);
    }

    /// <summary>The escaped quarry's banner has passed: the run is cleared and its report opens over the world map.</summary>
    public void OnEscapedBannerDone()
    {
        if (!Escaped || _escapeLeft || !IsAlive || CurrentMap is not { } ended) return;
        _escapeLeft = true;
        ExitRun(new ClearMapTransaction(), "WorldMapScene");
        EventRunEnds.Open(m_game, ended.MapName, ended.MissionName, true);
    }
}
