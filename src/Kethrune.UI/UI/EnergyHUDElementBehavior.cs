using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.UI;

/// <summary>
/// The energy counter: the amount in plain digits, the line telling when the next unit comes (counted down on the
/// game clock, rewritten only when its whole second changes), the free-energy look and the refill animation.
/// </summary>
public sealed class EnergyHUDElementBehavior : CurrencyHUDElementBehavior
{
    public const string MoreEnergyKey = "TownScene_MoreEnergy";
    public const string RefilledKey = "e_flyup_energyrefilled_label";

    [Slot] public TextMesh? MoreEnergyInTextMesh;
    [Slot(Optional = true)] public TextMesh? BonusMoreInText;
    [Slot("CurrencyFill")] public ClippedSprite? YellowBar;
    [Slot] public TextMesh? SubText;
    [Slot(Optional = true)] public GameObject? EnergyFree;
    [Slot(Optional = true)] public ParticleEmitter? RefillBubblePFX;
    [Slot(Optional = true)] public ParticleEmitter? RefillShinePFX;
    public string ResourceType = ResourceComponent.RESOURCE_ENERGY;
    public const string ArenaEnergyTimer = "arenaEnergyTimer";

    private readonly NumberTexts _digits = new("D", 512);
    // A regeneration period is minutes long: its seconds and their lines repeat, so they are kept once made.
    private readonly Dictionary<long, string> _clockTexts = new();
    private readonly Dictionary<string, string> _lines = new(StringComparer.Ordinal);
    private long _shownSeconds = long.MinValue;
    private double _nextTickAt = -1;
    private bool _free;
    private int _writtenValue = int.MinValue;

    /// <summary>The time text now shown ("m:ss"), empty at the maximum.</summary>
    public string TimeText { get; private set; } = "";

    protected override void Start()
    {
        foreach (var p in new[] { RefillBubblePFX, RefillShinePFX })
        {
            if (p == null) continue;
            p.Stop();
            p.Clear();
            p.gameObject.SetActive(false);
        }
        SubText?.gameObject.SetActive(false);
        EnergyFreeArea = false;
    }

    public bool EnergyFreeArea
    {
        get => _free;
        set
        {
            _free = value || ModelServices.Of(Host).Get<IVipManager>().IsVipAtHighestLevel;
            var tint = _free ? new Color(0.36f, 0.36f, 0.36f, 1) : Color.White;
            if (YellowBar != null) YellowBar.Color = tint;
            if (Icon?.GetComponent<SpriteDrawable>() is { } icon) icon.Color = tint;
            EnergyFree?.SetActive(_free);
            // At the maximum there is no next unit to tell of, free or not.
            MoreEnergyInTextMesh?.gameObject.SetActive(!_free && TimeText.Length > 0);
        }
    }

    public override void SetCurrentValue(int newVal) => SetCurrentValue(newVal, false);

    public override void SetCurrentValue(int newVal, bool tween)
    {
        LastSetValue = newVal;
        CurrentlyDisplayedValue = newVal;
        CurrentlyDisplayedFill = newVal;
        SetOnce = true;
        WriteText(newVal);
        RefreshNextTick();
    }

    protected override void WriteText(int value)
    {
        if (value == _writtenValue && TextMesh?.Text.Length > 0) return;
        _writtenValue = value;
        if (TextMesh != null) TextMesh.Text = value == int.MinValue ? "" : _digits.Get(value);
    }

    /// <summary>Asks the player when the next unit comes and rewrites the line.</summary>
    public void RefreshNextTick()
    {
        var player = HostGameState.Of(Host).Player;
        if (player == null) return;
        int ms = player.GetTimeUntilNextTick(ResourceType);
        _nextTickAt = ms < 1 ? -1 : Host.Time.Time + ms / 1000.0;
        if (ms < 1)
        {
            _shownSeconds = long.MinValue;
            TimeText = "";
            if (CurrentlyDisplayedValue >= player.GetMaxValue(ResourceType)) MoreEnergyInTextMesh?.gameObject.SetActive(false);
            return;
        }
        // The line changes only with its whole second, so a refresh within the same second writes nothing.
        if (ms / 1000L != _shownSeconds) ShowSecondsLeft(ms / 1000L);
    }

    protected override void Update()
    {
        base.Update();
        CountDown();
    }

    /// <summary>Counts the line down on the game clock; the text changes once a second.</summary>
    public void CountDown()
    {
        if (_nextTickAt < 0) return;
        double left = _nextTickAt - Host.Time.Time;
        if (left <= 0)
        {
            // The unit is due: the wallet counts it in, and the bound amount brings the new value.
            _nextTickAt = -1;
            HostGameState.Of(Host).Player?.GetResourceValue(ResourceType);
            RefreshNextTick();
            return;
        }
        long seconds = (long)left;
        if (seconds != _shownSeconds) ShowSecondsLeft(seconds);
    }

    private void ShowSecondsLeft(long seconds)
    {
        _shownSeconds = seconds;
        TimeText = ClockText(seconds, _clockTexts);
        var vip = ModelServices.Of(Host).Get<IVipManager>();
        // The arena's energy has a VIP timer only at levels that speed it.
        bool bonusLine = BonusMoreInText != null && vip.IsVipActive
                         && !(ResourceType == ResourceComponent.RESOURCE_PVP_ENERGY && vip.CurrentVipValue(ArenaEnergyTimer) == 0);
        if (BonusMoreInText != null)
        {
            BonusMoreInText.gameObject.SetActive(bonusLine);
            if (bonusLine) BonusMoreInText.Text = TimeText;
        }
        if (MoreEnergyInTextMesh == null) return;
        string key = bonusLine ? "" : TimeText;
        if (!_lines.TryGetValue(key, out var line))
        {
            if (_lines.Count >= 1024) _lines.Clear();
            _lines[key] = line = QZ.LocWithParams(MoreEnergyKey, new[] { new KeyValuePair<string, string?>("time", key) });
        }
        MoreEnergyInTextMesh.Text = line;
        if (!MoreEnergyInTextMesh.gameObject.ActiveSelf && (EnergyFree == null || !EnergyFree.ActiveSelf)) MoreEnergyInTextMesh.gameObject.SetActive(true);
    }

    /// <summary>"m:ss" for whole seconds, kept in <paramref name="texts"/> when given.</summary>
    public static string ClockText(long seconds, Dictionary<long, string>? texts = null)
    {
        if (texts != null && texts.TryGetValue(seconds, out var known)) return known;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string text = (seconds / 60).ToString(inv) + ":" + (seconds % 60).ToString("00", inv);
        if (texts == null) return text;
        if (texts.Count >= 1024) texts.Clear();
        return texts[seconds] = text;
    }

    public void PlayEnergyRefillAnimation()
    {
        if (SubText != null)
        {
            var sub = SubText;
            sub.gameObject.SetActive(true);
            sub.transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
            sub.Text = QZ.Loc(RefilledKey);
            var color = sub.Color.WithAlpha(1);
            sub.Color = color;
            Tween.PunchScale(sub.gameObject, new Vector3(1.3f, 1.3f, 1), 1).SetDelay(0.5f);
            Tween.Value(sub.gameObject, 1, 0, 0.5f, a => sub.Color = color.WithAlpha(a)).SetDelay(1);
            Tween.Value(sub.gameObject, 0, 1, 0.01f, _ => { }).SetDelay(2).OnComplete(() =>
            {
                sub.Color = color;
                sub.gameObject.SetActive(false);
            });
        }
        if (!gameObject.ActiveInHierarchy || YellowBar == null) return;
        IsFillTweening = true;
        var bar = YellowBar;
        float from = MaxValue <= 0 ? 0 : Math.Clamp((float)CurrentlyDisplayedFill / MaxValue, 0, 1);
        Tween.Value(bar.gameObject, from, 1, 1, r => bar.ClipRect = new RectF(0, 0, r, 1)).SetEase(Ease.OutSine).OnComplete(() =>
        {
            IsFillTweening = false;
            StopEffect(RefillBubblePFX);
            Tween.Value(bar.gameObject, 0, 1, 2, _ => { }).OnComplete(() => StopEffect(RefillShinePFX));
        });
        PlayEffect(RefillBubblePFX, 0);
        PlayEffect(RefillShinePFX, 0.75f);
    }

    /// <summary>The kept lines are in the old language: they are made again.</summary>
    public void ChangedLanguage(LanguageCode code)
    {
        _lines.Clear();
        if (_shownSeconds != long.MinValue) ShowSecondsLeft(_shownSeconds);
    }

    public void StopSubText() => SubText?.gameObject.SetActive(false);

    private void PlayEffect(ParticleEmitter? p, float delay)
    {
        if (p == null) return;
        if (delay <= 0)
        {
            p.gameObject.SetActive(true);
            p.Play();
            return;
        }
        Tween.Value(gameObject, 0, 1, delay, _ => { }).OnComplete(() => PlayEffect(p, 0));
    }

    private static void StopEffect(ParticleEmitter? p)
    {
        if (p == null || !p.IsAlive) return;
        p.Stop();
        p.Clear();
        p.gameObject.SetActive(false);
    }
}
