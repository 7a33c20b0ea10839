using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// The report of an event fight over the arena's hall, from the server's settlement: won or lost, the valor the
/// fight paid, the run's valor and streak bonus, the event's valor total and the prizes the total reached (already
/// paid by the server; shown, never granted here). While the event runs the player may fight again (one arena
/// energy) or enlist heroes; once it is over only the way back to the hall remains.
/// </summary>
public sealed class PvPEventEndSequence : PopupBehavior
{
    private readonly GameContext m_game;

    public PvPEventEndSequence(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.PvPEventEndSequence;
    public const float Width = 880, Height = 640, RewardSpacing = 140;
    public const string MUSIC = "QZ Victory Stinger v2";
    /// <summary>The package of the arena event's painted art: its logo and its entry's emblem.</summary>
    public const string PROMO_BUNDLE = "Events-PvP-Promo", LOGO = "events_pvp_promo_logo", ENTRY_KEY = "events_pvp_promo_entry_key",
        BG_SWIPE = "events_pvp_promo_bg_swipe", VS_SYMBOL = "events_pvp_vs_symbol";
    private const string Section = "Pvp";

    public PvpEventFightResult? Result;
    public Action? FightAgain;
    public GameTextMesh? DungeonCompleteText, OutcomeText, ThisRunValorEarnedName, ThisRunValorValue, ValorEarnedValue, TotalValorName, TotalValorValue,
        StreakBonusName, StreakBonusValue, RewardsText, NoRewardsText, NextKeyText, NextKeyTime, AvailableText, EnlistButtonText, NextMapButtonText, EndedText;
    public GameObject? RewardContainer1, RewardContainer2, RewardContainer3, NextKeyContainer, AvailableContainer, NextMapButton, EnlistButton, LogoContainer;
    private float lastUpdate;

    public override string PopupName => NAME;
    public override bool ShowHUD => m_game.SceneManager?.getActiveScene()?.HUDEnabled ?? false;

    /// <summary>"None" without a streak; with one, the multiplier the next win pays at: the streak plus one, then "x!".</summary>
    public static string StreakBonusText(int streak) =>
        streak >= 1 ? (streak + 1).ToString(CultureInfo.InvariantCulture) + "x!" : ArenaTexts.Loc("e_events_pvp1_streak_none");

    public static PvPEventEndSequence Open(GameContext game, PvpEventFightResult result, Action? fightAgain)
    {
        var popup = Build(game);
        popup.Result = result;
        popup.FightAgain = fightAgain;
        popup.SetupValues();
        popup.ShowRewards();
        popup.Sync();
        popup.gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        game.SoundManager?.AddBackgroundMusic(MUSIC, loop: false, fadeInSeconds: 0.25f);
        return popup;
    }

    public void SetupValues()
    {
        if (Result is not { } r) return;
        UIFactory.SetText(OutcomeText, ArenaTexts.Loc(r.Won ? "pvp_event_won" : "pvp_event_lost"));
        if (OutcomeText != null) OutcomeText.color = r.Won ? new Color(0.6f, 1f, 0.6f) : new Color(1f, 0.55f, 0.5f);
        UIFactory.SetText(ThisRunValorValue, r.RunValor.ToString("N0", LocalFormat.Current));
        UIFactory.SetText(ValorEarnedValue, r.ValorEarned > 0 ? "+" + r.ValorEarned.ToString("N0", LocalFormat.Current) : "");
        UIFactory.SetText(TotalValorValue, r.TotalValor.ToString("N0", LocalFormat.Current));
        UIFactory.SetText(StreakBonusValue, StreakBonusText(r.Streak));
    }

    /// <summary>One prize in the middle; two side by side; three or more, the first three; none, the note that there is none.</summary>
    public void ShowRewards()
    {
        var prizes = Result?.Prizes ?? new List<Grant>();
        RewardsText?.gameObject.SetActive(prizes.Count > 0);
        NoRewardsText?.gameObject.SetActive(prizes.Count == 0);
        PrizeRow.Show(RewardContainer1, RewardContainer2, RewardContainer3, prizes, RewardSpacing, Prize);
    }

    private static void Prize(GameObject container, Grant grant)
    {
        string id = grant.EntityTemplateId ?? "";
        WidgetArt.Sliced(container, "Backing", "tray_hot", new Vector3(0, 0, 1), 112, 112);
        if (grant.GrantType == "CardGrant") WidgetArt.Sprite(container, "Card", id, new Vector3(0, 4, -5), 96, 96, WidgetArt.Heroes);
        else WidgetArt.Sprite(container, "Icon", WidgetArt.ResourceIcon(id), new Vector3(0, 6, -5), 76, 76, WidgetArt.Icons);
        var quantity = UIFactory.Text(container, "Quantity", new Vector3(0, -46, -6), 22, "", 110, 30, 1, bold: true);
        quantity.color = Gold;
        UIFactory.SetText(quantity, grant.Quantity > 1 ? "x" + ((long)grant.Quantity).ToString(CultureInfo.InvariantCulture) : "");
    }

    /// <summary>The event still running (a PvP event the player takes part in).</summary>
    public bool EventRunning() => m_game.Player?.CurrentPVPEvent != null;

    /// <summary>The arena energy a next fight takes, or the time to the next; fighting again and enlisting only while the event runs.</summary>
    public void Sync()
    {
        var player = m_game.Player;
        if (player == null) return;
        bool running = EventRunning();
        double energy = player.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY);
        AvailableContainer?.SetActive(running && energy > 0);
        NextKeyContainer?.SetActive(running && energy <= 0);
        if (energy > 0)
            UIFactory.SetText(AvailableText, QZ.LocWithParams("EFR_NumAvailable", "General", new Dictionary<string, string?> { ["num"] = ((long)energy).ToString(CultureInfo.InvariantCulture) }));
        else UIFactory.SetText(NextKeyTime, Util.FormatTime(player.GetTimeUntilNextTick(ResourceComponent.RESOURCE_PVP_ENERGY) / 1000.0, true));
        NextMapButton?.SetActive(running && FightAgain != null);
        EnlistButton?.SetActive(running);
        EndedText?.gameObject.SetActive(!running);
    }

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        Sync();
    }

    public void OnNextDungeonClicked()
    {
        m_game.Get<IAnalytics>().Count("Event.pvpEvent.FightAgain", "EventPopup");
        var again = FightAgain;
        Close();
        again?.Invoke();
    }

    public void OnEnlistClicked()
    {
        Close();
        m_game.Get<IShop>().OpenShop("Heroes");
    }

    public void OnOkayClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();

    private static readonly Color Gold = new(1f, 0.86f, 0.45f), Pale = new(0.95f, 0.9f, 0.8f);

    private static GameTextMesh Text(GameObject parent, string name, Vector3 at, int size, float width, bool bold = false, Color? color = null)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, size + 10, 1, bold: bold);
        if (color is { } c) t.color = c;
        return t;
    }

    /// <summary>A piece of the event's painted art, or nothing (logged) when the package or the piece is missing.</summary>
    public static SpriteRenderer? PromoArt(GameObject parent, string piece, Vector3 at, float w, float h)
    {
        if (!WidgetArt.Ensure(parent.Host, PROMO_BUNDLE) || !parent.Host.Sprites.ContainsSprite(PROMO_BUNDLE, piece))
        {
            GameLog.error("Couldn't instantiate " + piece + " out of bundle " + PROMO_BUNDLE, Section);
            return null;
        }
        return WidgetArt.Sprite(parent, piece, piece, at, w, h, PROMO_BUNDLE);
    }

    private static PvPEventEndSequence Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new PvPEventEndSequence(game), NAME, null, Width, Height, "");
        popup.LogoContainer = root.AddChild("LogoContainer");
        popup.LogoContainer.Transform.LocalPosition = new Vector3(0, 205, -3);
        PromoArt(popup.LogoContainer, LOGO, Vector3.Zero, 170, 104);
        string? eventId = game.Player?.GetActiveEvents().FirstOrDefault(id =>
            game.EntityTemplates?.getEntityTemplateByName(id, true) is { } t && PlayerServices.EventTemplateOf(t)?.EventType == "pvp");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), eventId != null && QZ.HasKey(eventId, "Events") ? QZ.Loc(eventId, "Events") : ArenaTexts.Loc("e_events_pvp1_dungeon_complete"));
        popup.DungeonCompleteText = Text(root, "DungeonCompleteText", new Vector3(0, 130, -2), 24, 700, color: Pale);
        UIFactory.SetText(popup.DungeonCompleteText, ArenaTexts.Loc("e_events_pvp1_dungeon_complete"));
        popup.OutcomeText = Text(root, "OutcomeText", new Vector3(0, 96, -2), 34, 700, bold: true, color: Gold);

        var values = root.AddChild("Values");
        values.Transform.LocalPosition = new Vector3(-215, -20, -2);
        WidgetArt.Sliced(values, "Tray", "tray", Vector3.Zero, 380, 200);
        string valor = game.Player?.CurrentPVPEvent?.EventCurrencyId ?? "e_resource_pvp_flash_valor";
        popup.ThisRunValorEarnedName = Text(values, "ThisRunValorEarnedName", new Vector3(30, 74, -1), 20, 280, color: Pale);
        UIFactory.SetText(popup.ThisRunValorEarnedName, ArenaTexts.Loc("e_events_pvp1_valor_collected"));
        WidgetArt.Sprite(values, "ThisRunIcon", WidgetArt.ResourceIcon(valor), new Vector3(-140, 50, -1), 44, 44, WidgetArt.Icons);
        popup.ThisRunValorValue = Text(values, "ThisRunValorValue", new Vector3(10, 44, -1), 30, 200, bold: true, color: new Color(0.6f, 1f, 0.6f));
        popup.ValorEarnedValue = Text(values, "ValorEarnedValue", new Vector3(130, 44, -1), 22, 110, bold: true, color: new Color(0.6f, 1f, 0.6f));
        popup.TotalValorName = Text(values, "TotalValorName", new Vector3(30, 10, -1), 20, 280, color: Pale);
        UIFactory.SetText(popup.TotalValorName, ArenaTexts.Loc("e_events_pvp1_total_valor"));
        WidgetArt.Sprite(values, "TotalIcon", WidgetArt.ResourceIcon(valor), new Vector3(-140, -14, -1), 44, 44, WidgetArt.Icons);
        popup.TotalValorValue = Text(values, "TotalValorValue", new Vector3(30, -20, -1), 30, 280, bold: true, color: Gold);
        popup.StreakBonusName = Text(values, "StreakBonusName", new Vector3(-40, -68, -1), 20, 200, color: Pale);
        UIFactory.SetText(popup.StreakBonusName, ArenaTexts.Loc("e_events_pvp1_streak_bonus"));
        popup.StreakBonusValue = Text(values, "StreakBonusValue", new Vector3(110, -68, -1), 24, 120, bold: true, color: new Color(1f, 0.7f, 0.35f));

        var rewards = root.AddChild("Rewards");
        rewards.Transform.LocalPosition = new Vector3(205, -20, -2);
        WidgetArt.Sliced(rewards, "Tray", "tray", Vector3.Zero, 420, 200);
        popup.RewardsText = Text(rewards, "RewardsText", new Vector3(0, 74, -1), 22, 400, bold: true, color: Pale);
        UIFactory.SetText(popup.RewardsText, ArenaTexts.Loc("pvp_event_prizes"));
        popup.NoRewardsText = Text(rewards, "NoRewardsText", new Vector3(0, 0, -1), 22, 400, color: Pale);
        UIFactory.SetText(popup.NoRewardsText, ArenaTexts.Loc("pvp_event_no_prize"));
        GameObject Container(string name)
        {
            var c = rewards.AddChild(name);
            c.Transform.LocalPosition = new Vector3(0, -12, -2);
            c.SetActive(false);
            return c;
        }
        popup.RewardContainer1 = Container("RewardContainer1");
        popup.RewardContainer2 = Container("RewardContainer2");
        popup.RewardContainer3 = Container("RewardContainer3");

        var keys = root.AddChild("Energy");
        keys.Transform.LocalPosition = new Vector3(0, -158, -2);
        popup.AvailableContainer = keys.AddChild("AvailableContainer");
        popup.NextKeyContainer = keys.AddChild("NextKeyContainer");
        WidgetArt.Sprite(popup.AvailableContainer, "EnergyIcon", WidgetArt.ResourceIcon(ResourceComponent.RESOURCE_PVP_ENERGY), new Vector3(-90, 0, -1), 40, 40, WidgetArt.Icons);
        popup.AvailableText = Text(popup.AvailableContainer, "AvailableText", new Vector3(30, 0, -1), 24, 220, bold: true, color: Gold);
        popup.NextKeyText = Text(popup.NextKeyContainer, "NextKeyText", new Vector3(0, 14, -1), 18, 300, color: Pale);
        UIFactory.SetText(popup.NextKeyText, QZ.Loc("events_next_key", "Events").ApplyMacros() ?? "");
        popup.NextKeyTime = Text(popup.NextKeyContainer, "NextKeyTime", new Vector3(0, -14, -1), 22, 300, bold: true, color: Gold);
        popup.EndedText = Text(keys, "EndedText", Vector3.Zero, 24, 500, bold: true, color: Pale);
        UIFactory.SetText(popup.EndedText, ArenaTexts.Loc("pvp_event_ended"));

        var tip = Text(root, "EnlistButtonTipText", new Vector3(0, -200, -2), 20, 800, color: Pale);
        UIFactory.SetText(tip, ArenaTexts.Loc("pvp_event_enlist_tip"));

        var buttons = root.AddChild("ButtonContainer");
        buttons.Transform.LocalPosition = new Vector3(0, -Height / 2 + 56, -3);
        var next = UIFactory.Button(buttons, "NextMapButton", new Vector3(-270, 0, 0), 240, 66, "button_gold", root, nameof(OnNextDungeonClicked), "", 24);
        popup.NextMapButtonText = UIFactory.LabelOf(next.gameObject);
        // The emblem of what the next fight takes, at the button's end.
        PromoArt(next.gameObject, ENTRY_KEY, new Vector3(85, 0, -10), 44, 44);
        UIFactory.SetText(popup.NextMapButtonText, ArenaTexts.Loc("pvp_event_next_map_button"));
        popup.NextMapButton = next.gameObject;
        var enlist = UIFactory.Button(buttons, "EnlistButton", Vector3.Zero, 240, 66, "button_blue", root, nameof(OnEnlistClicked), "", 24);
        popup.EnlistButtonText = UIFactory.LabelOf(enlist.gameObject);
        UIFactory.SetText(popup.EnlistButtonText, ArenaTexts.Loc("pvp_event_enlist_button"));
        popup.EnlistButton = enlist.gameObject;
        var ok = UIFactory.Button(buttons, "OkButton", new Vector3(270, 0, 0), 240, 66, "button_green", root, nameof(OnOkayClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QZ.Loc("button_label_ok"));
        return popup;
    }
}
