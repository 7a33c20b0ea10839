/*
 * Shows a resource amount as a number that counts towards each new value, with a bar clipped to
 * its share of MaxValue. Amounts arrive through the wallet binding made by Follow, or through
 * SyncValue and SyncImmediate, and end in SetCurrentValue. That writes the value at once or starts
 * a count, which Update drives through Advance until FinishAnimation. ResourceId must be set
 * before Follow, which binds nothing without it. In the displayed fields int.MinValue means no
 * value yet, shown as blank text and an empty bar.
 */
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.UI;

/// <summary>
/// One counter of the HUD: it counts up or down to the player's amount of a resource and fills a bar towards the
/// resource's maximum. It follows the wallet's bindable amount; the HUD's periodic refresh brings in regeneration.
/// </summary>
public class CurrencyHUDElementBehavior : Behaviour
{
    public const float MaxAnimationSeconds = 1f;
    public const float SecondsPerUnit = 0.1f;
    public const string Aether = "e_resource_aether_basic";

    [Slot] public GameObject? Icon;
    [Slot(Optional = true)] public SpriteDrawable? VipIcon;
    [Slot] public TextMesh? TextMesh;
    [Slot(Optional = true)] public GameObject? Background;
    [Slot(Optional = true)] public GameObject? CTAButton;
    [Slot(Optional = true)] public ClippedSprite? CurrencyFill;

    public string ResourceId = "";
    public bool IsFillTweening;
    public float MaxPartialFill = 0.95f;
    public int CurrentlyDisplayedValue = int.MinValue;
    public int CurrentlyDisplayedFill = int.MinValue;
    public int MaxValue;
    public bool SetOnce;
    public int LastSetValue = int.MinValue;
    public int OldValue = int.MinValue;

    private readonly NumberTexts _numbers = new();
    /// <summary>
    /// Seconds into the running count; below 0 no count is running.
    /// </summary>
    private float _animTime = -1, _animDuration;
    private int _animFrom, _animTo, _fillFrom, _fillTo;
    private IDisposable? _binding;
    private Wallet? _boundWallet;

    public bool IsAnimating => _animTime >= 0;

    // ---- following the wallet ----

    /// <summary>Follows the amount of <see cref="ResourceId"/> in this wallet (none: stops following).</summary>
    public void Follow(Wallet? wallet)
    {
        // The same wallet returns early, so a changed ResourceId is bound only after following
        // null or another wallet first.
        if (ReferenceEquals(wallet, _boundWallet)) return;
        _binding?.Dispose();
        _binding = null;
        _boundWallet = wallet;
        if (wallet == null || string.IsNullOrEmpty(ResourceId)) return;
        _binding = wallet.Watch(ResourceId).Bind(this, OnAmountChanged, callNow: false);
    }

    protected virtual void OnAmountChanged(double amount)
    {
        // The maximum comes first because SetCurrentValue works out where the bar's count starts
        // and ends from it, through PartialFill.
        UpdateMaxValue(HostGameState.Of(Host).Player);
        // Clamped before the cast, since a double outside the int range has no defined int value.
        SetCurrentValue((int)Math.Clamp(JsonValues.RoundEven(amount), int.MinValue, int.MaxValue), true);
        if (CurrencyFill != null) UpdateFill();
    }

    // ---- the refresh paths ----

    public virtual void SyncValue(string resourceId)
    {
        var player = HostGameState.Of(Host).Player;
        if (player == null)
        {
            WriteText(CurrentlyDisplayedValue);
            return;
        }
        double value;
        var guild = player.Guild;
        if (resourceId == Aether && guild != null)
        {
            // The guild model reports no maximum of its own here: the bar keeps the one it has.
            value = guild.GetResourceValue(resourceId);
        }
        else if (IsLeaderboard(resourceId))
        {
            // The amount serves as its own maximum, so any amount above 0 ends as a full bar;
            // without a guild it is 0.
            value = Math.Truncate(guild?.GetLBCurrency(resourceId) ?? 0);
            MaxValue = (int)value;
        }
        else value = player.GetResourceValue(resourceId);
        SetCurrentValue((int)Math.Clamp(JsonValues.RoundEven(value), int.MinValue, int.MaxValue), true);
        UpdateMaxValue(player);
        if (CurrencyFill != null) UpdateFill();
    }

    /// <summary>
    /// Writes the amount without a count. For Aether the player's own amount is set first and the
    /// guild's then replaces it.
    /// </summary>
    public virtual void SyncImmediate(string resourceId)
    {
        var player = HostGameState.Of(Host).Player;
        if (player == null)
        {
            WriteText(CurrentlyDisplayedValue);
            return;
        }
        double value = player.GetResourceValue(resourceId);
        if (IsLeaderboard(resourceId) && player.Guild != null) value = Math.Truncate(player.Guild.GetLBCurrency(resourceId));
        SetCurrentValue((int)Math.Clamp(JsonValues.RoundEven(value), int.MinValue, int.MaxValue));
        UpdateMaxValue(player);
        if (resourceId == Aether && player.Guild != null)
        {
            SetCurrentValue((int)player.Guild.GetResourceValue(resourceId));
        }
        if (CurrencyFill != null) UpdateFill();
    }

    /// <summary>
    /// A missing template, or one without a ResourceComponent, yields null, which does not match
    /// and gives false.
    /// </summary>
    private bool IsLeaderboard(string resourceId) =>
        ModelServices.Of(Host).EntityTemplates?.getEntityTemplateByName(resourceId, true)?.GetComponent<ResourceComponent>()?.Storage
        == ResourceComponent.RESOURCE_LOCATION_LEADERBOARD;

    /// <summary>
    /// Three resources read their maximum from a separate cap resource and the two energies from
    /// GetMaxValue; for any other ResourceId, MaxValue stays as it was.
    /// </summary>
    protected void UpdateMaxValue(Kethrune.Player.Player? player)
    {
        if (player == null) return;
        switch (ResourceId)
        {
            case ResourceComponent.RESOURCE_COINS: MaxValue = Truncated(player.GetResourceValue(ResourceComponent.RESOURCE_COIN_CAP)); break;
            case ResourceComponent.RESOURCE_EMBERS: MaxValue = Truncated(player.GetResourceValue(ResourceComponent.RESOURCE_EMBER_CAP)); break;
            case ResourceComponent.RESOURCE_XPCRYSTAL: MaxValue = Truncated(player.GetResourceValue(ResourceComponent.RESOURCE_XPCRYSTAL_CAP)); break;
            case ResourceComponent.RESOURCE_ENERGY:
            case ResourceComponent.RESOURCE_PVP_ENERGY: MaxValue = player.GetMaxValue(ResourceId); break;
        }
    }

    private static int Truncated(double v) => (int)Math.Clamp(Math.Truncate(v), int.MinValue, int.MaxValue);

    // ---- the shown value ----

    public virtual void SetCurrentValue(int newVal) => SetCurrentValue(newVal, false);

    public virtual void SetCurrentValue(int newVal, bool tween)
    {
        // Done before the early return below, so the button is hidden even when the value has not
        // changed.
        if (CTAButton != null && !GameConstants.CAN_BUY_PREMIUMGEMS) CTAButton.SetActive(false);
        // LastSetValue is the target, not the number on screen: a refresh with the same target
        // leaves a running count alone instead of restarting it.
        if (newVal == LastSetValue) return;
        LastSetValue = newVal;
        OldValue = CurrentlyDisplayedValue;
        _animTime = -1;
        // The first value is written directly, as there is no shown number to count from yet.
        // Later counts start from the number on screen, even in the middle of an earlier count.
        if (tween && SetOnce)
        {
            // A change of 3 takes 0.3 seconds, and 10 or more takes the full second. The long
            // keeps the difference of two far-apart ints from overflowing.
            _animDuration = MathF.Min((float)Math.Abs((long)OldValue - newVal) * SecondsPerUnit, MaxAnimationSeconds);
            _animFrom = OldValue;
            _animTo = newVal;
            _fillFrom = PartialFill(OldValue);
            _fillTo = PartialFill(newVal);
            _animTime = 0;
            // The target can already be on screen when a count is turned back midway; it then ends
            // now, not on the next frame.
            if (_animDuration <= 0) FinishAnimation();
        }
        else
        {
            CurrentlyDisplayedValue = newVal;
            CurrentlyDisplayedFill = newVal;
            WriteText(newVal);
        }
        SetOnce = true;
    }

    /// <summary>A value just below the maximum never looks full during a count: it stops at <see cref="MaxPartialFill"/>.</summary>
    private int PartialFill(int v)
    {
        // With a maximum of 1000, 980 fills only to 950, while 900 and 1000 stay as they are.
        // Values written without a count do not pass through here.
        int p = (int)(MaxPartialFill * MaxValue);
        return v < MaxValue && v > p ? p : v;
    }

    protected override void Update() => Advance(Host.Time.DeltaTime);

    /// <summary>Moves the count on by <paramref name="dt"/> seconds; writes the text only when the shown number changes.</summary>
    public void Advance(float dt)
    {
        if (_animTime < 0) return;
        _animTime += dt;
        if (_animTime >= _animDuration)
        {
            FinishAnimation();
            return;
        }
        float t = _animTime / _animDuration;
        // Worked out in double because two ints can differ by more than an int holds. The cast
        // drops the fraction, so FinishAnimation sets the exact target.
        int shown = (int)(_animFrom + ((double)_animTo - _animFrom) * t);
        // The bar has its own ends, so it can stop at the partial fill while the number counts on
        // to its target.
        CurrentlyDisplayedFill = (int)(_fillFrom + ((double)_fillTo - _fillFrom) * t);
        if (shown != CurrentlyDisplayedValue)
        {
            CurrentlyDisplayedValue = shown;
            WriteText(shown);
        }
        if (CurrencyFill != null) UpdateFill();
    }

    private void FinishAnimation()
    {
        _animTime = -1;
        CurrentlyDisplayedValue = _animTo;
        CurrentlyDisplayedFill = _fillTo;
        WriteText(_animTo);
        if (CurrencyFill != null) UpdateFill();
    }

    protected virtual void WriteText(int value)
    {
        if (TextMesh == null) return;
        TextMesh.Text = value == int.MinValue ? "" : _numbers.Get(value);
    }

    /// <summary>Clips the bar to the shown share of the maximum; a maximum of 0 (or less) shows an empty bar.</summary>
    public void UpdateFill()
    {
        if (IsFillTweening || CurrencyFill == null) return;
        float ratio = MaxValue <= 0 || CurrentlyDisplayedFill == int.MinValue ? 0 : Math.Clamp((float)CurrentlyDisplayedFill / MaxValue, 0, 1);
        var r = CurrencyFill.ClipRect;
        // The rectangle is assigned only when the share has changed: 250 of 1000 gives a width of
        // 0.25.
        if (r.Width != ratio) CurrencyFill.ClipRect = new RectF(0, 0, ratio, 1);
    }

    /// <summary>
    /// Fades the icon in over one second and out over the next, leaving it transparent. The colour
    /// is read once at the start, so both fades change only its alpha.
    /// </summary>
    public void pulseVipIcon()
    {
        if (VipIcon == null) return;
        var c = VipIcon.Color;
        Tween.Value(VipIcon.gameObject, 0, 1, 1, a => VipIcon.Color = c.WithAlpha(a)).OnComplete(() =>
            Tween.Value(VipIcon.gameObject, 1, 0, 1, a => VipIcon.Color = c.WithAlpha(a)));
    }

    /// <summary>
    /// Ends the wallet's calls into this counter once it is destroyed.
    /// </summary>
    protected override void OnDestroy() => _binding?.Dispose();
}
