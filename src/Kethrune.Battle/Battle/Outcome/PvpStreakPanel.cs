using Kethrune.Core;
using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// The panel that closes a PvP fight: the honor counting from its old value by what the fight brings or costs, the
/// win streak growing by one or crumbling to a red zero, and the carousel of the streak table's prizes behind a
/// skull for a streak of none. A win that reaches a prize slides to it and opens it; a loss slides back to the skull,
/// which laughs while the prizes fade. The continue button comes in last and lets the sequence finish. The server
/// settles honor and streak and pays the prize when the fight is reported; the panel only shows them.
/// </summary>
public sealed class PvpStreakPanel : Behaviour
{
    public const string NAME = "StreakBonusPopup";
    public const string TITLE_REFUSED = "battle_report_refused_title";
    public const string TITLE = "pvp_streak_title", TITLE_LOST = "pvp_streak_title_lost", HONOR_NAME = "pvp_streak_honor_name",
        STREAK_NAME = "pvp_streak_name", CONTINUE = "pvp_streak_continue";
    /// <summary>A streak past this many wins counts the table again from its start.</summary>
    public const int MaxStreak = Kethrune.Rules.ArenaStanding.MaxStreak;
    public const float RewardPixelWidth = 110, RewardPixelPadding = 30;
    public const string COMMON_COVER = "StreakRewardCommon", RARE_COVER = "StreakRewardRare";
    public const string COMMON_OPEN = "StreakBonusCommonExplosion", RARE_OPEN = "StreakBonusRareExplosion";
    public const string SKULL = "StreakBonusSkull", LAUGHING_SKULL = "LaughingSkull", CRUMBLE = "StreakBonusCrumbleAnimation";
    public const string SOUND_PLUS_ONE = "streak_rewards_success_plus_one_01", SOUND_REVEAL = "streak_rewards_success_rune_reveal_01",
        SOUND_ZERO = "streak_rewards_fail_zero_01", SOUND_LAUGH = "streak_rewards_fail_evil_laugh_01";
    public const float Width = 880, Height = 520, HonorValueX = 100, CarouselY = 85, ShownHalfWidth = 420;
    private static readonly Color Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1);

    public GameObject? ParentSequence;
    public GameTextMesh? HonorName, HonorValue, HonorDelta, StreakName, StreakValue, PrizeName, RefusalText;
    public SpriteRenderer? HonorIcon, BonusPulse, SliderArrow, CarouselSpotlight;
    public SlicedSprite? StreakMask;
    public SolidRect? AlphaUnderlay;
    public GameObject? CarouselContainer, Carousel;
    public GameButton? ContinueButton;

    /// <summary>Every carousel item in table order, the skull first; the prize this win opens, if any.</summary>
    public readonly List<PvpStreakRewardItem> Prizes = new();
    public PvpStreakRewardItem? Skull, PrizeBlock;
    public StreakRewardsComponent? Table;
    public bool PlayerWon;
    /// <summary>The server did not count the fight: the panel says why and moves neither honor nor streak.</summary>
    public bool Refused;
    public int StartingHonor, DeltaHonor;
    public double StartingStreak, EndingStreak, ExtendedEndingStreak;
    public float SliderArrowPosition;
    /// <summary>The step the timeline has reached, by the name of its handler; the last is "ActivateContinueButton".</summary>
    public string Step = "";
    private Action<string>? m_sound;

    /// <summary>
    /// The panel of a fight's end: won or lost (a win after a revive counts the loss's honor), the honor before the
    /// fight and what it moves by, the streak before it, and the arena's streak table (none for other fights).
    /// </summary>
    public static PvpStreakPanel Create(GameObject sequence, bool won, bool revived, int startingHonor, int delta, int startingStreak,
        StreakRewardsComponent? table = null, Action<string>? sound = null)
    {
        var go = sequence.AddChild(NAME);
        go.Transform.LocalPosition = new Vector3(0, -40, -3200);
        var panel = go.AddComponent<PvpStreakPanel>();
        panel.ParentSequence = sequence;
        panel.m_sound = sound;
        panel.Build(won, revived, startingHonor, delta, startingStreak, table);
        return panel;
    }

    /// <summary>
    /// The panel of a fight the server refused to count: its reason, and the honor and streak as the server still
    /// keeps them; only the continue button comes in.
    /// </summary>
    public static PvpStreakPanel CreateRefused(GameObject sequence, string reason, int honor, int streak, Action<string>? sound = null)
    {
        var go = sequence.AddChild(NAME);
        go.Transform.LocalPosition = new Vector3(0, -40, -3200);
        var panel = go.AddComponent<PvpStreakPanel>();
        panel.ParentSequence = sequence;
        panel.m_sound = sound;
        panel.BuildRefused(reason, honor, streak);
        return panel;
    }

    /// <summary>The table's step a streak stands at: past <see cref="MaxStreak"/> it counts again (60 stays 60, 61 is 1).</summary>
    public static int StepOf(int streak) => Kethrune.Rules.ArenaStanding.Step(streak);

    /// <summary>A prize's words: the resource's name, after its quantity and "x " when more than one.</summary>
    public static string PrizeNameOf(Grant grant)
    {
        string name = QZ.Loc(grant.GetEntityTemplateId() ?? "", "Resources");
        int n = (int)grant.Quantity;
        return n > 1 ? n.ToString("N0", LocalFormat.Current) + "x " + name : name;
    }

    /// <summary>Where the honor's change stands: further right the more digits the old or new honor has.</summary>
    public static float HonorDeltaX(int start, int end) =>
        start > 999 || end > 999 ? 190 : start > 99 || end > 99 ? 174 : start > 9 || end > 9 ? 158 : 142;

    /// <summary>The table's thresholds in table order, as numbers.</summary>
    public static List<int> Keys(StreakRewardsComponent? table) =>
        table?.StreakRewards.Where(r => r.StreakGrant != null).Select(r => (int)r.StreakNumber).ToList() ?? new();

    private void Build(bool won, bool revived, int startingHonor, int delta, int streak, StreakRewardsComponent? table)
    {
        var go = gameObject;
        Table = table is { StreakRewards.Count: > 0 } ? table : null;
        PlayerWon = won;
        StartingHonor = startingHonor;
        DeltaHonor = delta;
        StartingStreak = streak;
        EndingStreak = Kethrune.Rules.ArenaStanding.Streak(won, streak);
        ExtendedEndingStreak = Kethrune.Rules.ArenaStanding.Step((int)EndingStreak);
        BuildFrame(won ? TITLE : TITLE_LOST);
        BuildLines(streak);
        bool gain = won && !revived;
        HonorDelta!.color = gain ? Green : Red;
        UIFactory.SetText(HonorDelta, (gain && delta >= 0 ? "+" : "") + delta.ToString("N0", LocalFormat.Current));
        UpdateCurrentHonorStreakAlpha(0);

        PrizeName = UIFactory.Text(go, "PrizeName", new Vector3(0, -150, -1), 26, "", Width - 80, 36, 1, bold: true);
        PrizeName.AllowOverflow = true;
        PrizeName.color = new Color(1f, 0.85f, 0.35f, 0);
        PrizeName.gameObject.SetActive(false);
        if (Table != null) SetupRewardCarousel(streak);
        BuildContinue();
        Begin();
    }

    private void BuildRefused(string reason, int honor, int streak)
    {
        Refused = true;
        StartingHonor = honor;
        StartingStreak = EndingStreak = ExtendedEndingStreak = streak;
        BuildFrame(TITLE_REFUSED);
        BuildLines(streak);
        RefusalText = UIFactory.Text(gameObject, "RefusalText", new Vector3(0, -40, -1), 24, "", Width - 120, 120, 4);
        UIFactory.SetText(RefusalText, reason);
        BuildContinue();
        Run(0, 1, 0.5f, 0.2f, FadeInUnderlay, BringInContinueButton);
    }

    // The darkened screen, the panel and its title.
    private void BuildFrame(string titleKey)
    {
        var go = gameObject;
        WidgetArt.Ensure(go.Host, WidgetArt.Icons);
        var underlay = go.AddChild("AlphaUnderlay");
        underlay.Transform.LocalPosition = new Vector3(0, 40, 2);
        AlphaUnderlay = underlay.AddComponent<SolidRect>();
        AlphaUnderlay.Width = 2400;
        AlphaUnderlay.Height = 1600;
        AlphaUnderlay.Color = new Color(0, 0, 0, 0);
        UIFactory.Panel(go, "Background", Width, Height, Vector3.Zero, "panel");
        var title = UIFactory.Text(go, "Title", new Vector3(0, Height / 2 - 45, -1), 30, bold: true);
        UIFactory.SetText(title, Hud.BattleTexts.Get(titleKey));
    }

    // The honor line (its name, the value and, hidden, its change) and the streak line (the value, behind it the
    // pulse of a win and the mask a loss slides over it).
    private void BuildLines(int streak)
    {
        var go = gameObject;
        var honor = go.AddChild("HonorLine");
        honor.Transform.LocalPosition = new Vector3(-40, Height / 2 - 110, -1);
        HonorIcon = WidgetArt.Sprite(honor, "HonorIcon", "honor", new Vector3(-190, 0, 0), 46, 46, WidgetArt.Icons);
        HonorName = UIFactory.Text(honor, "HonorName", new Vector3(-70, 0, 0), 26, "", 180, 36, 1, bold: true);
        UIFactory.SetText(HonorName, Hud.BattleTexts.Get(HONOR_NAME));
        HonorValue = UIFactory.Text(honor, "HonorValue", new Vector3(HonorValueX, 0, 0), 30, "", 150, 38, 1, bold: true);
        HonorValue.AllowOverflow = true;
        UIFactory.SetText(HonorValue, StartingHonor.ToString("N0", LocalFormat.Current));
        HonorDelta = UIFactory.Text(honor, "HonorDelta", new Vector3(HonorDeltaX(StartingHonor, StartingHonor + DeltaHonor), 0, 0), 26, "", 120, 34, 1, bold: true);
        HonorDelta.AllowOverflow = true;
        HonorDelta.gameObject.SetActive(false);

        var streakLine = go.AddChild("StreakLine");
        streakLine.Transform.LocalPosition = new Vector3(-40, Height / 2 - 165, -1);
        StreakName = UIFactory.Text(streakLine, "StreakName", new Vector3(-70, 0, 0), 26, "", 260, 36, 1, bold: true);
        UIFactory.SetText(StreakName, Hud.BattleTexts.Get(STREAK_NAME));
        BonusPulse = WidgetArt.Sprite(streakLine, "BonusPulse", "gear_rays", new Vector3(HonorValueX, 0, 0.5f), 90, 90, WidgetArt.Icons);
        BonusPulse.gameObject.SetActive(false);
        StreakValue = UIFactory.Text(streakLine, "StreakValue", new Vector3(HonorValueX, 0, 0), 32, "", 100, 40, 1, bold: true);
        StreakValue.AllowOverflow = true;
        UIFactory.SetText(StreakValue, streak.ToString("N0", LocalFormat.Current));
        StreakMask = UIFactory.Panel(streakLine, "StreakMask", 90, 40, new Vector3(HonorValueX, 30.1f, -0.5f), "panel");
        StreakMask.Color = new Color(0.12f, 0.1f, 0.1f, 1);
        StreakMask.gameObject.SetActive(false);
    }

    private void BuildContinue()
    {
        var go = gameObject;
        ContinueButton = UIFactory.Button(go, "ContinueButton", new Vector3(0, ContinueFrom, -1), 230, 64, "button_green", go, nameof(OnContinue), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(ContinueButton.gameObject), Hud.BattleTexts.Get(CONTINUE));
        ContinueButton.gameObject.SetActive(false);
    }

    public const float ContinueFrom = -Height / 2 - 40, ContinueTo = -Height / 2 + 48;

    // The skull, then each threshold's item 140 apart; the pointer starts between the last prize reached and the next.
    private void SetupRewardCarousel(int s)
    {
        Carousel = gameObject.AddChild("Carousel");
        Carousel.Transform.LocalPosition = new Vector3(0, CarouselY, -1);
        CarouselSpotlight = WidgetArt.Sprite(Carousel, "CarouselSpotlight", "StreakSpotlight", new Vector3(0, -125, 1), 190, 190, WidgetArt.Icons);
        CarouselSpotlight.gameObject.SetActive(false);
        SliderArrow = WidgetArt.Sprite(Carousel, "SliderArrow", "StreakSliderArrow", new Vector3(0, -412, -2), 36, 30, WidgetArt.Icons);
        // Below the panel until the carousel rises with it.
        SliderArrow.gameObject.SetActive(false);
        CarouselContainer = Carousel.AddChild("CarouselContainer");
        Skull = PvpStreakRewardItem.Create(CarouselContainer, "laughingSkull", 0, 0, null, new Vector3(0, 0, -5));
        Prizes.Add(Skull);
        double target = EndingStreak;
        int boost = 0;
        if (s >= MaxStreak)
        {
            boost = s / MaxStreak * MaxStreak;
            int r = s % MaxStreak;
            if (PlayerWon) target = r + 1;
            s = r;
        }
        float arrow = 0.5f;
        int d = 1;
        foreach (var reward in Table!.StreakRewards.Where(r => r.StreakGrant != null))
        {
            int n = (int)reward.StreakNumber;
            var item = PvpStreakRewardItem.Create(CarouselContainer, n.ToString(CultureInfo.InvariantCulture), n, boost, reward,
                new Vector3(d * (RewardPixelWidth + RewardPixelPadding), 0, -5));
            Prizes.Add(item);
            if ((int)target == n) PrizeBlock = item;
            if (s >= n)
            {
                arrow = d + 0.5f;
                item.SetCoverVisible(false);
            }
            d++;
        }
        SliderArrowPosition = -(RewardPixelWidth + RewardPixelPadding) * arrow;
        CarouselContainer.Transform.LocalPosition = new Vector3(SliderArrowPosition, -500, -5);
        ClipCarousel();
    }

    /// <summary>The items beyond the panel's edges are not drawn while the carousel slides.</summary>
    protected override void Update() => ClipCarousel();

    private void ClipCarousel()
    {
        if (CarouselContainer == null) return;
        float x = CarouselContainer.Transform.LocalPosition.X;
        foreach (var item in Prizes)
            if (item.Root is { IsAlive: true } root)
                root.SetActive(MathF.Abs(x + root.Transform.LocalPosition.X) <= ShownHalfWidth - RewardPixelWidth / 2);
    }

    private void Sound(string clip) => m_sound?.Invoke(clip);

    private Tween Run(float from, float to, float time, float delay, Action<float> update, Action? then) =>
        Tween.Value(gameObject, from, to, time, update).SetDelay(delay).OnComplete(() => { if (IsAlive && then != null) then(); });

    private void At(string step) => Step = step;

    // ---- the timeline ----

    private void Begin() => Run(0, 1, 0.75f, 0.5f, FadeInUnderlay, StartHonorStreakFade);

    public void FadeInUnderlay(float a)
    {
        if (AlphaUnderlay != null) AlphaUnderlay.Color = new Color(0, 0, 0, 0.6f * a);
    }

    public void StartHonorStreakFade()
    {
        At(nameof(StartHonorStreakFade));
        Run(0, 1, 0.5f, 0.45f, UpdateCurrentHonorStreakAlpha, BringInCarousel);
    }

    /// <summary>Only the alpha of the honor's and streak's lines changes; each keeps its colour.</summary>
    public void UpdateCurrentHonorStreakAlpha(float a)
    {
        if (HonorIcon != null) HonorIcon.Color = HonorIcon.Color.WithAlpha(a);
        foreach (var t in new[] { HonorName, HonorValue, StreakName, StreakValue })
        {
            if (t == null) continue;
            t.color = t.color.WithAlpha(a);
            t.Commit();
        }
    }

    public void BringInCarousel()
    {
        At(nameof(BringInCarousel));
        if (CarouselContainer == null)
        {
            HonorDeltaAnimationStart();
            return;
        }
        CarouselSpotlight?.gameObject.SetActive(true);
        SliderArrow?.gameObject.SetActive(true);
        Run(-500, -125, 0.4f, 0.15f, UpdateCarouselY, HonorDeltaAnimationStart);
        Run(-412, -37, 0.4f, 0.15f, UpdateArrowY, null);
    }

    public void UpdateCarouselY(float y)
    {
        if (CarouselContainer == null) return;
        var p = CarouselContainer.Transform.LocalPosition;
        CarouselContainer.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public void UpdateArrowY(float y)
    {
        if (SliderArrow == null) return;
        var p = SliderArrow.transform.LocalPosition;
        SliderArrow.transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public void HonorDeltaAnimationStart()
    {
        At(nameof(HonorDeltaAnimationStart));
        if (HonorDelta != null)
        {
            var p = HonorDelta.transform.LocalPosition;
            HonorDelta.transform.LocalPosition = new Vector3(HonorDeltaX(StartingHonor, StartingHonor + DeltaHonor), p.Y, p.Z);
        }
        Run(StartingHonor, StartingHonor + DeltaHonor, 0.5f, 0.25f, UpdateHonorValue, StreakAnimationStart);
    }

    /// <summary>The honor as it counts: whole numbers only, the change shown beside it.</summary>
    public void UpdateHonorValue(float v)
    {
        HonorDelta?.gameObject.SetActive(true);
        UIFactory.SetText(HonorValue, ((int)MathF.Floor(v)).ToString("N0", LocalFormat.Current));
    }

    public void StreakAnimationStart()
    {
        At(nameof(StreakAnimationStart));
        if (PlayerWon)
        {
            Sound(SOUND_PLUS_ONE);
            BonusPulse?.gameObject.SetActive(true);
            UIFactory.SetText(StreakValue, EndingStreak.ToString("N0", LocalFormat.Current));
            Run(0.5f, 1.25f, 0.5f, 0, PulseBonus, HidePulse);
            Run(1.5f, 1f, 0.5f, 0, ScaleStreakValue, HandleCarouselWin);
            return;
        }
        StreakMask?.gameObject.SetActive(true);
        float from = StreakMask?.transform.LocalPosition.Y ?? 0;
        Run(from, from - 30.1f, 0.5f, 0, SlideStreakMask, PopRedZeroStreak);
        if (StreakValue != null)
        {
            var crumble = WidgetArt.Sprite(StreakValue.gameObject, CRUMBLE, CRUMBLE, new Vector3(0, 0, -10), 72, 48, WidgetArt.Icons);
            crumble.gameObject.SetLayerRecursively(gameObject.Layer);
            // The crumbs fall and are gone before the red zero shows.
            Tween.Value(crumble.gameObject, 0, 1, 0.7f, e =>
            {
                crumble.Color = crumble.Color.WithAlpha(1 - e);
                crumble.transform.LocalPosition = new Vector3(0, -24 * e, -10);
            }).OnComplete(() => crumble.gameObject.Destroy());
        }
    }

    public void PulseBonus(float s)
    {
        if (BonusPulse != null) BonusPulse.transform.LocalScale = new Vector3(s, s, 1);
    }

    public void HidePulse() => BonusPulse?.gameObject.SetActive(false);

    public void ScaleStreakValue(float s)
    {
        if (StreakValue != null) StreakValue.transform.LocalScale = new Vector3(s, s, 1);
    }

    public void SlideStreakMask(float y)
    {
        if (StreakMask == null) return;
        var p = StreakMask.transform.LocalPosition;
        StreakMask.transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public void SlideCarousel(float x)
    {
        if (CarouselContainer == null) return;
        var p = CarouselContainer.Transform.LocalPosition;
        CarouselContainer.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        ClipCarousel();
    }

    // ---- a win ----

    /// <summary>A new streak on a threshold slides its prize under the pointer; any other goes on to the continue button.</summary>
    public void HandleCarouselWin()
    {
        At(nameof(HandleCarouselWin));
        if (PrizeBlock == null || !Keys(Table).Contains((int)ExtendedEndingStreak))
        {
            BringInContinueButton();
            return;
        }
        Run(SliderArrowPosition, -PrizeBlock.Root!.Transform.LocalPosition.X, 0.25f, 0.4f, SlideCarousel, OpenNewPrize);
    }

    public void OpenNewPrize()
    {
        At(nameof(OpenNewPrize));
        var grant = Table?.StreakRewards.FirstOrDefault(r => (int)r.StreakNumber == StepOf((int)ExtendedEndingStreak))?.StreakGrant;
        if (grant != null && PrizeName != null)
        {
            PrizeName.gameObject.SetActive(true);
            UIFactory.SetText(PrizeName, PrizeNameOf(grant));
            Run(0, 1, 1f, 0.5f, FadeInPrizeName, null);
        }
        PrizeBlock?.OpenPrize();
        Sound(SOUND_REVEAL);
        foreach (var item in Prizes) item.SetStreakNumberVisible(false);
        BringInContinueButton();
    }

    public void FadeInPrizeName(float a)
    {
        if (PrizeName == null) return;
        PrizeName.color = PrizeName.color.WithAlpha(a);
        PrizeName.Commit();
    }

    // ---- a loss ----

    public void PopRedZeroStreak()
    {
        At(nameof(PopRedZeroStreak));
        Sound(SOUND_ZERO);
        if (StreakValue != null)
        {
            StreakValue.color = Red;
            UIFactory.SetText(StreakValue, EndingStreak.ToString("N0", LocalFormat.Current));
        }
        StreakMask?.gameObject.SetActive(false);
        Run(1.5f, 1f, 0.25f, 0, ScaleStreakValue, ResetCarouselAnimationStart);
    }

    public void ResetCarouselAnimationStart()
    {
        At(nameof(ResetCarouselAnimationStart));
        if (CarouselContainer == null)
        {
            BringInContinueButton();
            return;
        }
        Run(SliderArrowPosition, 0, 0.5f, 0.25f, SlideCarousel, StartLaughingSkull);
    }

    public void StartLaughingSkull()
    {
        At(nameof(StartLaughingSkull));
        Skull?.SwapToLaughingSkull();
        Sound(SOUND_LAUGH);
        foreach (var item in Prizes)
            if (item != Skull) item.FadeThisOut();
        BringInContinueButton();
    }

    // ---- the way on ----

    public void BringInContinueButton()
    {
        At(nameof(BringInContinueButton));
        if (ContinueButton == null) return;
        // The way on is the timeline's last step: it comes in and can be pressed from then on.
        ContinueButton.gameObject.SetActive(true);
        Run(ContinueFrom, ContinueTo, 0.25f, 0.15f, SlideContinue, ActivateContinueButton);
    }

    public void SlideContinue(float y)
    {
        if (ContinueButton == null) return;
        var p = ContinueButton.transform.LocalPosition;
        ContinueButton.transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public void ActivateContinueButton() => At(nameof(ActivateContinueButton));

    /// <summary>Whether the timeline is done and the continue button can be tapped.</summary>
    public bool Ready => Step == nameof(ActivateContinueButton);

    /// <summary>The continue button: the sequence finishes, once.</summary>
    public void OnContinue()
    {
        if (ContinueButton != null && !ContinueButton.gameObject.ActiveSelf) return;
        if (ContinueButton != null) ContinueButton.gameObject.SetActive(false);
        if (ParentSequence is { IsAlive: true } seq) Messages.Send(seq, "finishSequence");
    }
}
