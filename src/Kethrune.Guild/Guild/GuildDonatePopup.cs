/*
 * Lets a player choose bench heroes, shows the aether they would give and donates them after a
 * confirmation. Build makes the empty widgets and Setup fills them from the guild, the bench and
 * the running event. Each click on a hero changes donateTargets and donateRewards together, and
 * ShowCards redraws the page from them. OnDonateClicked opens GuildDonateConfirmPopup, which reads
 * the same rewards and calls back into OnConfirmClicked to send the heroes. The amount lists in
 * both popups follow the index order of GuildDonations.AetherOrder.
 */
using Kethrune.Rules;
using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Rituals;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// Heroes given to the guild for aether: the bench (commanders left out) with each hero's worth, the guild's six
/// aether kinds with what the chosen heroes add, and a confirmation before they go. The server reckons the same worth
/// from its own records; its reply's guild updates set the amounts shown afterwards.
/// </summary>
public sealed class GuildDonatePopup : PopupBehavior
{
    private readonly GameContext m_game;

    public GuildDonatePopup(GameContext game) => m_game = game;

    public const string NAME = "GuildDonatePopup";
    public const float Width = 1040, Height = 680, Cell = 128;
    /// <summary>
    /// A page is two rows of six; ShowCards places cells in just two rows, so PageSize should stay
    /// twice Columns.
    /// </summary>
    public const int Columns = 6, PageSize = 12;

    public GuildManagementTabPopup? GuildOverview;
    /// <summary>
    /// The chosen heroes, kept across page changes. donateRewards is their running sum, so the two
    /// must be changed together.
    /// </summary>
    public readonly List<GameObject> donateTargets = new();
    /// <summary>
    /// Aether kind to the total that the chosen heroes add.
    /// </summary>
    public readonly Dictionary<string, int> donateRewards = new(StringComparer.Ordinal);
    /// <summary>
    /// One text per kind, at the same index as in GuildDonations.AetherOrder.
    /// </summary>
    public readonly List<GameTextMesh> currentAetherAmounts = new(), newAetherAmounts = new();
    public GameObject? LibraryAnchor, ResourceHuntTipsRoot;
    public GameTextMesh? EventRunningText, EventEndsInText, EndInValue, ProTipText, Tip1Text, Tip2Text, EmptyText;
    public GameButton? DonateButton;
    public List<GameObject> Candidates = new();
    /// <summary>
    /// Index in Candidates of the first hero on the page, held to a multiple of PageSize.
    /// </summary>
    public int firstCard;
    public Action<GameObject>? InfoOpener;

    public override string PopupName => NAME;

    public static GuildDonatePopup Open(GameContext game, GuildManagementTabPopup? overview)
    {
        var popup = Build(game, null);
        popup.GuildOverview = overview;
        PopupManager.Instance.OpenPopup(popup);
        // Setup needs the widgets from Build, as it writes to the amount texts by index.
        popup.Setup();
        return popup;
    }

    /// <summary>
    /// Creates the frame and its widgets without guild data, so a caller must run Setup before
    /// amounts or heroes appear.
    /// </summary>
    public static GuildDonatePopup Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new GuildDonatePopup(game), NAME, parent, Width, Height, "guild_donate_heroes_title");
        HeroCardArt.Ensure(root.Host);
        WidgetArt.Ensure(root.Host);
        WidgetArt.Ensure(root.Host, WidgetArt.Heroes);
        for (int i = 0; i < GuildDonations.AetherOrder.Count; i++)
        {
            string kind = GuildDonations.AetherOrder[i];
            var row = root.AddChild("Aether_" + kind);
            // Rows are 168 apart from -420, so six kinds spread evenly from -420 to 420.
            row.Transform.LocalPosition = new Vector3(-420 + i * 168, Height / 2 - 100, -2);
            UIFactory.Panel(row, "Plate", 158, 76, new Vector3(0, 0, 0.5f), "frame_common");
            var name = UIFactory.Text(row, "Name", new Vector3(0, 20, 0), 16, "", 150, 24, 1, bold: true);
            name.color = AetherColour(kind);
            UIFactory.SetText(name, QZ.Loc(kind, "Resources"));
            popup.currentAetherAmounts.Add(UIFactory.Text(row, "Current", new Vector3(-22, -12, 0), 20, "", 90, 28, 1, bold: true));
            var add = UIFactory.Text(row, "New", new Vector3(44, -12, 0), 18, "", 70, 28, 1, bold: true);
            add.color = new Color(0.55f, 0.95f, 0.55f);
            popup.newAetherAmounts.Add(add);
        }
        popup.LibraryAnchor = root.AddChild("LibraryAnchor");
        popup.LibraryAnchor.Transform.LocalPosition = new Vector3(0, 10, -2);
        popup.EmptyText = UIFactory.Text(root, "EmptyText", new Vector3(0, 40, -2), 22, "", 700, 60, 2);

        popup.ResourceHuntTipsRoot = root.AddChild("ResourceHuntTipsRoot");
        popup.ResourceHuntTipsRoot.Transform.LocalPosition = new Vector3(-250, -250, -2);
        popup.EventRunningText = UIFactory.Text(popup.ResourceHuntTipsRoot, "EventRunningText", new Vector3(0, 40, 0), 18, "", 460, 24, 1, bold: true);
        popup.EventEndsInText = UIFactory.Text(popup.ResourceHuntTipsRoot, "EventEndsInText", new Vector3(-80, 16, 0), 15, "", 300, 22, 1);
        popup.EndInValue = UIFactory.Text(popup.ResourceHuntTipsRoot, "EndInValue", new Vector3(150, 16, 0), 15, "", 160, 22, 1, bold: true);
        popup.ProTipText = UIFactory.Text(popup.ResourceHuntTipsRoot, "ProTipText", new Vector3(0, -8, 0), 14, "", 460, 22, 1);
        popup.Tip1Text = UIFactory.Text(popup.ResourceHuntTipsRoot, "Tip1Text", new Vector3(0, -30, 0), 14, "", 460, 22, 1);
        popup.Tip2Text = UIFactory.Text(popup.ResourceHuntTipsRoot, "Tip2Text", new Vector3(0, -52, 0), 14, "", 460, 22, 1);

        var prev = UIFactory.Button(root, "PageUp", new Vector3(-70, -200, -2), 100, 48, "button_blue", root, nameof(OnPageClicked));
        // The step in pages: OnPageClicked multiplies it by PageSize, so -1 goes back and 1 goes
        // forward.
        prev.Data = -1;
        UIFactory.SetText(UIFactory.LabelOf(prev.gameObject), "<");
        var next = UIFactory.Button(root, "PageDown", new Vector3(70, -200, -2), 100, 48, "button_blue", root, nameof(OnPageClicked));
        next.Data = 1;
        UIFactory.SetText(UIFactory.LabelOf(next.gameObject), ">");
        popup.DonateButton = UIFactory.Button(root, "DonateButton", new Vector3(330, -265, -2), 260, 60, "button_green", root, nameof(OnDonateClicked), "guild_donate_heroes_button", 22);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }

    /// <summary>
    /// Cuts the common prefix off and matches the rest, so the kind must be at least as long as the
    /// prefix. A kind with another ending gets the gold default.
    /// </summary>
    public static Color AetherColour(string kind) => kind[GuildDonations.AetherPrefix.Length..] switch
    {
        "blue" => new Color(0.45f, 0.7f, 1f),
        "black" => new Color(0.75f, 0.6f, 0.9f),
        "green" => new Color(0.5f, 0.9f, 0.45f),
        "red" => new Color(1f, 0.5f, 0.4f),
        "white" => new Color(0.97f, 0.95f, 0.85f),
        _ => new Color(1f, 0.86f, 0.45f),
    };

    /// <summary>A hero's worth to the guild, as the server reckons it.</summary>
    public static Dictionary<string, int> WorthOf(GameObject hero)
    {
        var stats = hero.GetStats();
        // A hero without data counts as level 1, and one without stats gets the unknown rarity, so
        // there is a worth to show in either case.
        int level = hero.GetData()?.LevelUp.currentLevel ?? 1;
        return GuildDonations.HeroAether(level, stats?.RarityNameFull ?? StatisticsComponent.UnknownRarityName, stats?.Affinity);
    }

    public bool Setup()
    {
        InitAetherText();
        // The pattern drops commanders and also heroes without stats. Without a deck the list is
        // empty and ShowCards shows the "none" text.
        Candidates = m_game.Deck?.GetBenchSorted().Where(c => c.GetStats() is { IsCommander: false }).ToList() ?? new List<GameObject>();
        firstCard = 0;
        ShowCards();
        var ev = m_game.Player?.PrimaryEvent;
        // With no primary event the comparison is false and the tips stay hidden.
        bool hunt = ev?.EventSubType == "resource-hunt";
        ResourceHuntTipsRoot?.SetActive(hunt);
        if (hunt && ev is BaseComponent c) FillTips(c.GetEntityTemplateId() ?? "");
        return true;
    }

    private void FillTips(string id)
    {
        const string sheet = "Events";
        UIFactory.SetText(EventRunningText, QZ.Loc("e_events_guild_aetherhunt_event_title", sheet));
        UIFactory.SetText(EventEndsInText, QZ.Loc(id + "_ends", sheet));
        // An event without a timer shows as having no time left.
        double left = m_game.TimerManager?.TimerForEvent(id)?.TimeLeft ?? 0;
        UIFactory.SetText(EndInValue, Util.FormatTime(left, showMinutesAndSeconds: true));
        UIFactory.SetText(ProTipText, QZ.Loc("e_events_guild_aetherhunt_protip", sheet));
        UIFactory.SetText(Tip1Text, QZ.Loc(id + "_donate_tip", sheet));
        UIFactory.SetText(Tip2Text, QZ.Loc("e_events_guild_aetherhunt_donate_tip", sheet));
    }

    /// <summary>The guild's amounts as they stand; nothing chosen.</summary>
    public void InitAetherText()
    {
        var guild = m_game.Player?.Guild as Guild;
        for (int i = 0; i < GuildDonations.AetherOrder.Count; i++)
        {
            UIFactory.SetText(currentAetherAmounts[i], N(guild?.GetResourceValue(GuildDonations.AetherOrder[i]) ?? 0));
            UIFactory.SetText(newAetherAmounts[i], "");
            donateRewards[GuildDonations.AetherOrder[i]] = 0;
        }
        // Cleared along with the zeroed rewards above, so the choice and its sum start level.
        donateTargets.Clear();
    }

    /// <summary>
    /// The cast drops the fraction before grouping, so 1234.9 shows as 1234 with the local
    /// thousands separator.
    /// </summary>
    private static string N(double v) => ((long)v).ToString("N0", LocalFormat.Current);

    public void ShowCards()
    {
        if (LibraryAnchor == null) return;
        // Walks a copy, so destroying children can't disturb the loop.
        foreach (var child in LibraryAnchor.Children.ToList()) child.Destroy();
        UIFactory.SetText(EmptyText, Candidates.Count == 0 ? Loc("guild_donate_heroes_none") : "");
        // Position on the page, not in Candidates; it sets the column and row.
        int i = 0;
        foreach (var hero in Candidates.Skip(firstCard).Take(PageSize))
        {
            // Columns are centred on zero: i = 0 gives (0 - 2.5) * 128 = -320 in the upper row,
            // and i = 7 is column 1 of the lower row, at -192 and -82.
            var at = new Vector3((i % Columns - (Columns - 1) / 2f) * Cell, i < Columns ? 82 : -82, 0);
            bool chosen = donateTargets.Contains(hero);
            var cell = UIFactory.Button(LibraryAnchor, "Hero_" + (hero.GetKethruneEntityId() ?? i.ToString(CultureInfo.InvariantCulture)), at, 116, 158,
                chosen ? "frame_legendary" : "frame_common", gameObject, nameof(OnSquadDragElementClicked));
            cell.Data = hero;
            var chiclet = HeroChiclet.Create(cell.gameObject);
            chiclet.transform.LocalPosition = new Vector3(0, 8, -1);
            chiclet.transform.LocalScale = new Vector3(0.82f, 0.82f, 1);
            // The portrait's colliders are switched off so that they don't take the clicks meant
            // for the cell's button.
            foreach (var c in chiclet.gameObject.GetComponentsInChildren<Collider2D>()) c.enabled = false;
            chiclet.Layout(hero);
            var worth = WorthOf(hero);
            // Shows just the plain aether part of the worth; the other kinds appear in the rows at
            // the top once the hero is chosen.
            UIFactory.Text(cell.gameObject, "Worth", new Vector3(0, -66, -2), 13,
                "+" + N(worth.GetValueOrDefault(GuildDonations.Aether)) + " " + Loc("guild_aether_short"), 110, 18, 1, bold: true);
            if (chosen)
            {
                // Dimmed while chosen, as the bench shows a hero that is spoken for.
                if (chiclet.Portrait != null) chiclet.Portrait.Color = new Color(0.4f, 0.4f, 0.4f);
                var mark = UIFactory.Text(cell.gameObject, "ChosenText", new Vector3(0, 22, -4), 18, "", 110, 24, 1, bold: true);
                mark.color = new Color(1f, 0.86f, 0.45f);
                UIFactory.SetText(mark, Loc("guild_donate_heroes_chosen"));
            }
            i++;
        }
        // Done after the loop, since the cells are new on each redraw and need the popup's layer.
        LibraryAnchor.SetLayerRecursively(gameObject.Layer);
    }

    public static string Loc(string key) => QZ.Loc(key);

    public void OnPageClicked(object data)
    {
        int step = data is int s ? s : 0;
        // The upper limit is the start of the last page, by whole-number division: 30 heroes give
        // 29 / 12 * 12 = 24, and 24 heroes give 12, not an empty third page. An empty list gives
        // 0.
        firstCard = Math.Clamp(firstCard + step * PageSize, 0, Math.Max(0, Candidates.Count - 1) / PageSize * PageSize);
        ShowCards();
    }

    /// <summary>A hero chosen or let go; a squad member or a commander shakes and is never chosen.</summary>
    public void OnSquadDragElementClicked(object data)
    {
        if (data is not GameObject hero) return;
        if (hero.GetStats()?.IsCommander == true || m_game.Deck?.InSquad(hero) == true)
        {
            // Finds the clicked cell again by the hero stored in its Data, as the click hands over
            // the hero and not the button.
            var cell = LibraryAnchor?.Children.FirstOrDefault(c => c.GetComponent<GameButton>()?.Data == hero);
            if (cell != null) Tween.ShakePosition(cell, new Vector3(0, 10, 0), 0.5f);
            return;
        }
        // Remove returns true if the hero was already chosen, so one call both lets it go and
        // tells which way the sums must move.
        bool add = !donateTargets.Remove(hero);
        if (add) donateTargets.Add(hero);
        // Letting go subtracts what choosing added. A hero worth 5 of a kind takes that sum from 0
        // to 5 and back to 0.
        foreach (var (kind, n) in WorthOf(hero)) donateRewards[kind] = donateRewards.GetValueOrDefault(kind) + (add ? n : -n);
        for (int i = 0; i < GuildDonations.AetherOrder.Count; i++)
        {
            int n = donateRewards.GetValueOrDefault(GuildDonations.AetherOrder[i]);
            UIFactory.SetText(newAetherAmounts[i], n >= 1 ? "+" + N(n) : "");
        }
        ShowCards();
    }

    public void OnDonateClicked()
    {
        // An empty choice opens no confirmation.
        if (donateTargets.Count == 0) return;
        GuildDonateConfirmPopup.Open(m_game, this);
    }

    /// <summary>
    /// The chosen heroes go at once and the guild's amounts count up; the server's reply then sets the guild's real
    /// amounts, and a refusal has the roster read again, as the heroes were never taken there.
    /// </summary>
    public void OnConfirmClicked()
    {
        if (donateTargets.Count == 0 || m_game.Deck is not { } deck) return;
        var guild = m_game.Player?.Guild as Guild;
        // A snapshot taken before the donation starts, so the amounts granted below don't depend
        // on donateRewards, which is zeroed further down.
        var rewards = new Dictionary<string, int>(donateRewards);
        // Gets its own list, because donateTargets is cleared before the reply comes.
        var call = deck.DonateCards(m_game, donateTargets.ToList());
        call.FailureCallback = _ =>
        {
            // The message goes to the overview's status line, and only while this popup is still
            // alive.
            if (IsAlive) GuildOverview?.SetStatus(Loc("guild_donate_refused"), error: true);
        };
        for (int i = 0; i < GuildDonations.AetherOrder.Count; i++)
        {
            string kind = GuildDonations.AetherOrder[i];
            int n = rewards.GetValueOrDefault(kind);
            if (n <= 0 || guild == null) continue;
            // Read before GrantResource raises the amount, so that the count runs from the old
            // value to the new one.
            double from = guild.GetResourceValue(kind);
            var text = currentAetherAmounts[i];
            // Takes a tenth of a second per point, at most one second: 4 points take 0.4 s, and 10
            // or more take 1 s.
            Tween.Value(gameObject, (float)from, (float)(from + n), Math.Min(0.1f * n, 1f), v => UIFactory.SetText(text, N(v))).SetDelay(0.25f);
            guild.GrantResource(kind, n);
        }
        donateTargets.Clear();
        foreach (var kind in GuildDonations.AetherOrder) donateRewards[kind] = 0;
        foreach (var t in newAetherAmounts) UIFactory.SetText(t, "");
        // Read again after DonateCards, so the page is drawn from the deck as the donation left
        // it, starting at the first page.
        Candidates = deck.GetBenchSorted().Where(c => c.GetStats() is { IsCommander: false }).ToList();
        firstCard = 0;
        ShowCards();
        GuildOverview?.Render();
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}

/// <summary>What the chosen heroes give, asked once more before they go.</summary>
public sealed class GuildDonateConfirmPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public GuildDonateConfirmPopup(GameContext game) => m_game = game;

    public const string NAME = "GuildDonateConfirmPopup";
    public GuildDonatePopup? parentPopup;
    /// <summary>
    /// Filled in AetherOrder by Open and written at the same indexes by Setup.
    /// </summary>
    public readonly List<GameTextMesh> aetherAmounts = new();

    public override string PopupName => NAME;

    public static GuildDonateConfirmPopup Open(GameContext game, GuildDonatePopup parent)
    {
        var (root, popup, _) = DialogFrame.Build(new GuildDonateConfirmPopup(game), NAME, null, 720, 420, "guild_donate_confirm_title");
        popup.parentPopup = parent;
        UIFactory.Text(root, "Body", new Vector3(0, 90, -2), 20, "guild_donate_confirm_body", 640, 56, 2);
        for (int i = 0; i < GuildDonations.AetherOrder.Count; i++)
        {
            string kind = GuildDonations.AetherOrder[i];
            // Three columns by two rows: i = 4 is the middle column of the lower row, at 0 and
            // -40.
            var at = new Vector3(-230 + (i % 3) * 230, i < 3 ? 20 : -40, -2);
            var name = UIFactory.Text(root, "Name_" + kind, at + new Vector3(-30, 0, 0), 17, "", 150, 26, 1, bold: true);
            name.color = GuildDonatePopup.AetherColour(kind);
            UIFactory.SetText(name, QZ.Loc(kind, "Resources"));
            popup.aetherAmounts.Add(UIFactory.Text(root, "Amount_" + kind, at + new Vector3(75, 0, 0), 20, "", 80, 26, 1, bold: true));
        }
        UIFactory.Button(root, "DonateButton", new Vector3(-130, -140, -2), 220, 60, "button_green", root, nameof(OnDonateClicked), "guild_donate_heroes_button", 22);
        UIFactory.Button(root, "CancelButton", new Vector3(130, -140, -2), 220, 60, "button_red", root, nameof(OnCloseClicked), "generic_cancel", 22);
        // One layer above the one the donation popup uses, since this question opens over it.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER + 1);
        // Comes after parentPopup and the amount texts are set, as Setup reads the one and writes
        // the other.
        popup.Setup();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public bool Setup()
    {
        // Without a parent there are no rewards to read, so the amounts stay blank and the caller
        // gets false.
        if (parentPopup == null) return false;
        for (int i = 0; i < GuildDonations.AetherOrder.Count; i++)
            UIFactory.SetText(aetherAmounts[i], parentPopup.donateRewards.GetValueOrDefault(GuildDonations.AetherOrder[i]).ToString("N0", LocalFormat.Current));
        return true;
    }

    public void OnDonateClicked()
    {
        // The parent is held in a local and this popup closed first, so the donation runs with the
        // question already gone.
        var parent = parentPopup;
        Close();
        parent?.OnConfirmClicked();
    }

    /// <summary>
    /// Cancelling only closes the question; the heroes stay chosen in the parent.
    /// </summary>
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}
