using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;
using static Kethrune.Social.SocialScreens;

namespace Kethrune.Social;

/// <summary>
/// The inbox in three tabs: battle logs, gifts (hero cards handed over among them) and spars with friend invitations.
/// A message acted on leaves the inbox at once; its row stays, marked, until the tab is built again.
/// </summary>
public sealed class PlayerInboxPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public PlayerInboxPopup(GameContext game) => m_game = game;

    public const string NAME = "PlayerInboxPopup";
    public const float ENTRY_HEIGHT = 80;
    // The friends screen's frame: opened over it, the inbox covers it whole, its close button included.
    public const float Width = FriendsPopup.Width, Height = FriendsPopup.Height;
    /// <summary>Rows the list shows at once; the rest of the tab scrolls into view.</summary>
    public const int RowsShown = 6;
    public const float RowWidth = 840, RowHeight = 72;
    public const string BATTLE_TAB = "battle", GIFT_TAB = "gift", SPAR_TAB = "spar";

    public string currentTab = BATTLE_TAB;
    public readonly Dictionary<string, GameButton> TabButtons = new(StringComparer.Ordinal);
    /// <summary>The tab's list: a row for each of its entries, scrolled by drag or wheel.</summary>
    public ScrollPanel? ScrollPanel;
    /// <summary>The list's rows, each named "Entry_" and its message id.</summary>
    public GameObject? Page => ScrollPanel?.Content;
    // The tab's entries as it was built, and what was done to those acted on: a row keeps its mark until the tab is built again.
    private readonly List<Dictionary<string, object?>> m_shown = new();
    private readonly Dictionary<string, (string Text, bool Refused)> m_done = new(StringComparer.Ordinal);
    public GameTextMesh? EmptyTextRoot;
    public GameTextMesh? StatusText;
    public int entryCount;

    public override string PopupName => NAME;

    public static PlayerInboxPopup Open(GameContext game)
    {
        var popup = Build(game, null);
        popup.currentTab = InboxManager.Of(game).GetMessagesByType(InboxManager.MESSAGE_PVP).Count == 0 ? GIFT_TAB : BATTLE_TAB;
        popup.SetupUI();
        PopupManager.Instance.OpenPopup(popup);
        // What arrived since start-up shows once the server has answered.
        InboxManager.Of(game).FetchNewMessagesFromServer(() =>
        {
            if (popup.IsAlive) popup.SetupUI();
        });
        return popup;
    }

    public static PlayerInboxPopup Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new PlayerInboxPopup(game), NAME, parent, Width, Height, "Social:|inbox_title");
        // The spars' tab names two things, and most languages need more room for them than for a battle or a gift.
        float left = -400;
        foreach (var (tab, key, width) in new[] { (BATTLE_TAB, "inbox_tab_battle", 200f), (GIFT_TAB, "inbox_tab_gifts", 200f), (SPAR_TAB, "inbox_tab_spar", 380f) })
        {
            popup.TabButtons[tab] = Button(root, "Tab_" + tab, new Vector3(left + width / 2, Height / 2 - 104, -2), width, "button_blue", root, nameof(OnTabClicked), Loc(key), tab);
            left += width + 10;
        }
        var list = root.AddChild("InboxList");
        list.Transform.LocalPosition = new Vector3(0, 150 + ENTRY_HEIGHT / 2 - ENTRY_HEIGHT * RowsShown / 2, -2);
        var rect = list.AddComponent<UIRect>();
        rect.Width = RowWidth + 20;
        rect.Height = ENTRY_HEIGHT * RowsShown;
        var panel = list.AddComponent<ScrollPanel>();
        panel.CellSize = new Vector2(RowWidth + 20, RowHeight);
        panel.Spacing = new Vector2(0, ENTRY_HEIGHT - RowHeight);
        _ = panel.Clip;
        // The list's own face under its rows: a drag or the wheel anywhere on it scrolls it, between buttons too.
        list.AddComponent<BoxCollider2D>().Size = new Vector2(rect.Width, rect.Height);
        popup.ScrollPanel = panel;
        popup.EmptyTextRoot = Text(root, "EmptyText", new Vector3(0, 0, -2), 26, Loc("inbox_empty"), 700);
        popup.StatusText = Text(root, "StatusText", new Vector3(0, -Height / 2 + 34, -2), 20, "", Width - 80);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }

    public void OnCloseClicked() => onExitClicked();
    public override void HandleEscapeIntent() => onExitClicked();
    public void onExitClicked() => Close();

    public override void CleanUp() => gameObject.Destroy();

    public void OnTabClicked(GameButton b)
    {
        if (TagOf(b) is not string tab || tab == currentTab) return;
        currentTab = tab;
        SetupUI();
    }

    /// <summary>Which tab lists an entry type; none for types this device does not know.</summary>
    public static string? TabOf(string? type) => type switch
    {
        InboxManager.MESSAGE_PVP => BATTLE_TAB,
        InboxManager.MESSAGE_GIFT or InboxManager.MESSAGE_TRANSFER => GIFT_TAB,
        InboxManager.MESSAGE_SPAR or InboxManager.MESSAGE_FRIEND_INV => SPAR_TAB,
        _ => null,
    };

    public void SetupUI()
    {
        foreach (var (tab, button) in TabButtons)
        {
            string sprite = tab == currentTab ? "button_gold" : "button_blue";
            if (button.sprite is SlicedSprite s) s.SetSprite(UIResources.Collection, sprite);
            button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = sprite;
            button.UpdateSpriteIds();
        }
        m_shown.Clear();
        m_done.Clear();
        foreach (var entry in InboxManager.Of(m_game).InboxEntries ?? new())
            if (TabOf(InboxManager.TypeOf(entry)) == currentTab && Readable(entry)) m_shown.Add(entry);
        entryCount = m_shown.Count;
        EmptyTextRoot?.gameObject.SetActive(entryCount == 0);
        if (ScrollPanel != null) ScrollPanel.Source = new ScrollItems(() => m_shown.Count, static content => content.AddChild("Entry"), BindRow);
    }

    // An entry the list can show: its message id, a body, and the sender's id and name.
    private static bool Readable(Dictionary<string, object?> entry)
    {
        if (InboxManager.BodyOf(entry) is not { } body || InboxManager.IdOf(entry) is null) return false;
        if (body.GetValueOrDefault("senderId") is not string)
        {
            GameLog.warn("No userId in an inbox entry", "Inbox");
            return false;
        }
        if (body.GetValueOrDefault("screenName") is not string)
        {
            GameLog.warn("No screenname in an inbox entry", "Inbox");
            return false;
        }
        return true;
    }

    // A row scrolled into view shows its entry afresh, with the mark of what was done to it.
    private void BindRow(GameObject row, int index)
    {
        foreach (var child in row.Children.ToList())
        {
            child.Name = "Unbound";
            child.SetActive(false);
            child.Destroy();
        }
        var entry = m_shown[index];
        string id = InboxManager.IdOf(entry)!;
        row.Name = "Entry_" + id;
        BuildRow(entry, row);
        if (m_done.TryGetValue(id, out var done)) Mark(row, done.Text, done.Refused);
        row.SetLayerRecursively(gameObject.Layer);
    }

    public void HandleScrollPanelOnScroll() => GameLog.debug("I'm SCROLLING", "Inbox");

    private void BuildRow(Dictionary<string, object?> entry, GameObject row)
    {
        var body = InboxManager.BodyOf(entry)!;
        string id = InboxManager.IdOf(entry)!, sender = (string)body["senderId"]!, name = (string)body["screenName"]!;
        string type = InboxManager.TypeOf(entry) ?? "";
        var args = body.GetValueOrDefault("args") as Dictionary<string, object?> ?? new();
        UIFactory.Panel(row, "Frame", RowWidth, RowHeight, Vector3.Zero, "frame_common");
        var profile = SocialManager.Find(m_game)?.GetFriendBlob(sender);
        int level = profile?.ChampionLevel ?? (int)Kethrune.Player.JsonValues.ToDouble(args.GetValueOrDefault("championLevel"));
        string title = type switch
        {
            InboxManager.MESSAGE_GIFT => Loc("inbox_gift_title", "name", name),
            InboxManager.MESSAGE_TRANSFER => Loc("inbox_transfer_title", "name", name),
            InboxManager.MESSAGE_FRIEND_INV => Loc("inbox_invite_title", "name", name),
            InboxManager.MESSAGE_SPAR => Loc("inbox_spar_title", "name", name),
            InboxManager.MESSAGE_PVP => Loc("inbox_pvp_attacked", "name", name),
            _ => Loc("inbox_battle_title", "name", name),
        };
        // The sender's commander, as the server named it with the message, else as the sender's kept profile has it.
        string? champion = Kethrune.Player.JsonValues.Text(args.GetValueOrDefault("championId")) ?? profile?.CommanderEntityId;
        var chiclet = row.AddChild("ChicletObject");
        chiclet.Transform.LocalPosition = new Vector3(-378, 0, -1);
        UIFactory.Panel(chiclet, "ChicletBackground", 64, 64, new Vector3(0, 0, 0.5f), "frame_common");
        if (!string.IsNullOrEmpty(champion)) Portrait(chiclet, "Chiclet", champion, Vector3.Zero, 56);
        Text(row, "TitleTextObject", new Vector3(-336, 12, -1), 22, title, 400, bold: true, anchor: GameTextMeshAnchor.MiddleLeft);
        string detail = Loc("buddies_list_level", "num", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (type == InboxManager.MESSAGE_GIFT) detail += "   " + Loc("inbox_expires", "time", ExpiresIn(entry));
        if (type == InboxManager.MESSAGE_TRANSFER && (args.GetValueOrDefault("grantEntity") as Dictionary<string, object?>)?.GetValueOrDefault("template_name") is string hero)
            detail += "   " + HeroName(hero);
        if (type == InboxManager.MESSAGE_PVP) detail += "   " + TimeAgo(args);
        if (type == InboxManager.MESSAGE_SPAR) detail += "   " + SparRecord(sender);
        Text(row, "TimeTextObject", new Vector3(-336, -16, -1), 18, detail, 400, anchor: GameTextMeshAnchor.MiddleLeft);
        switch (type)
        {
            case InboxManager.MESSAGE_PVP:
            {
                // The defence held when someone other than the attacker won (or no winner is named).
                bool held = !args.TryGetValue("winningTeam", out var winner) || winner is not string w || w != sender;
                var result = Text(row, "HonorTextObject", new Vector3(90, 0, -1), 22,
                    (held ? Loc("inbox_pvp_held") : Loc("inbox_pvp_fell")) + "  " + (Kethrune.Player.JsonValues.Text(args.GetValueOrDefault("honorDelta")) ?? Loc("inbox_pvp_no_honor")), 190, bold: true);
                result.color = held ? new Color(0.35f, 0.95f, 0.35f, 1) : new Color(1, 0.35f, 0.3f, 1);
                result.Commit();
                Button(row, "CallbackButtonObject", new Vector3(255, 0, -1), 126, "button_green", gameObject, nameof(OnRevengeClicked), Loc("inbox_revenge"), id, 50, 18);
                Button(row, "ViewSquadButtonObject", new Vector3(364, 0, -1), 84, "button_blue", gameObject, nameof(OnViewSquadClicked), Loc("friends_view_squad"), sender, 50, 16);
                break;
            }
            case InboxManager.MESSAGE_SPAR:
            {
                bool beaten = args.TryGetValue("winningTeam", out var winner) && winner is string w && w == sender;
                var result = Text(row, "WinLossTextObject", new Vector3(90, 0, -1), 22, beaten ? Loc("inbox_spar_beat_you") : Loc("inbox_spar_you_won"), 190, bold: true);
                result.color = beaten ? new Color(1, 0.35f, 0.3f, 1) : new Color(0.35f, 0.95f, 0.35f, 1);
                result.Commit();
                Button(row, "CallbackButtonObject", new Vector3(265, 0, -1), 130, "button_green", gameObject, nameof(OnSparClicked), Loc("inbox_spar_back"), id, 50, 18);
                Button(row, "RejectButtonObject", new Vector3(370, 0, -1), 80, "button_red", gameObject, nameof(OnSparReject), "X", id, 50);
                break;
            }
            case InboxManager.MESSAGE_GIFT:
                Button(row, "CallbackButtonObject", new Vector3(330, 0, -1), 160, "button_green", gameObject, nameof(OnGiftAcceptClicked), Loc("inbox_claim"), id, 50);
                break;
            case InboxManager.MESSAGE_TRANSFER:
                Button(row, "CallbackButtonObject", new Vector3(330, 0, -1), 160, "button_green", gameObject, nameof(OnTransferAcceptClicked), Loc("inbox_take_card"), id, 50);
                break;
            case InboxManager.MESSAGE_FRIEND_INV:
                Button(row, "ViewSquadButtonObject", new Vector3(140, 0, -1), 110, "button_blue", gameObject, nameof(OnViewSquad), Loc("friends_view_squad"), sender, 50, 16);
                Button(row, "CallbackButtonObject", new Vector3(265, 0, -1), 130, "button_green", gameObject, nameof(OnFriendInviteAcceptClicked), Loc("inbox_accept"), id, 50);
                Button(row, "RejectButtonObject", new Vector3(375, 0, -1), 70, "button_red", gameObject, nameof(OnFriendInviteCancelClicked), "X", id, 50);
                break;
        }
    }

    /// <summary>How long ago a battle was fought, by the server's clock; "no timestamp" without one.</summary>
    public string TimeAgo(Dictionary<string, object?> args)
    {
        if (!args.TryGetValue("battleTimestamp", out var at) || at == null) return Loc("inbox_pvp_no_time");
        double seconds = Math.Max(0, (NowMs(m_game.time) - Kethrune.Player.JsonValues.ToDouble(at)) / 1000);
        return Loc("inbox_pvp_ago", "time", TimeSpan.FromSeconds(Math.Floor(seconds)).ToHumanTime());
    }

    /// <summary>The spars won and lost against a friend; "W:-- L:--" for someone who is not one.</summary>
    public string SparRecord(string sender)
    {
        if (m_game.Player?.Friends.GetValueOrDefault(sender) is not Dictionary<string, object?> friend) return "W:-- L:--";
        int wins = (int)Kethrune.Player.JsonValues.ToDouble(friend.GetValueOrDefault("totalWins"));
        int matches = (int)Kethrune.Player.JsonValues.ToDouble(friend.GetValueOrDefault("totalMatches"));
        return wins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " - " + (matches - wins).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private string? SenderOf(string id) => (InboxManager.Of(m_game).GetMessageById(id)?.GetValueOrDefault("body") as Dictionary<string, object?>)?.GetValueOrDefault("senderId") as string;

    /// <summary>An arena fight back against the attacker, for one arena energy, from this battle log.</summary>
    public void OnRevengeClicked(GameButton b)
    {
        if (TagOf(b) is not string id || SenderOf(id) is not { } sender) return;
        m_game.Get<INavigation>().Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(sender, ArenaOpponentAction.Revenge, id));
    }

    public void OnViewSquadClicked(GameButton b)
    {
        if (TagOf(b) is not string sender) return;
        m_game.Get<IAnalytics>().Count("Arena.ViewSquad.BattleLog");
        m_game.Get<INavigation>().Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(sender, ArenaOpponentAction.View));
    }

    /// <summary>The inviter's squad, looked up by the server, before the invitation is answered.</summary>
    public void OnViewSquad(GameButton b)
    {
        if (TagOf(b) is not string sender) return;
        m_game.Get<INavigation>().Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(sender, ArenaOpponentAction.View));
    }

    /// <summary>A spar back against the friend who sparred.</summary>
    public void OnSparClicked(GameButton b)
    {
        if (TagOf(b) is not string id || SenderOf(id) is not { } sender) return;
        m_game.Get<INavigation>().Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(sender, ArenaOpponentAction.Spar));
    }

    /// <summary>The spar is dismissed: the message is processed and its buttons go; the row stays until the tab is built again.</summary>
    public void OnSparReject(GameButton b)
    {
        if (TagOf(b) is not string id) return;
        InboxManager.Of(m_game).ProcessMessage(id);
        Done(b, Loc("friend_invite_rejected"), refused: true);
    }

    private string HeroName(string template) =>
        m_game.EntityTemplates?.getEntityTemplateByName(template, true) is { } t ? m_game.Get<Kethrune.Player.IHeroCardRules>().GetCardName(t) ?? "" : "";

    private string ExpiresIn(Dictionary<string, object?> entry)
    {
        double left = Math.Max(0, InboxManager.GetExpireTime(entry) - NowMs(m_game.time));
        return TimeSpan.FromSeconds(Math.Floor(left / 1000)).ToHumanTime();
    }

    private GameObject? RowOf(GameButton b) => b.gameObject.Parent;

    private void Done(GameButton b, string text, bool refused = false)
    {
        if (RowOf(b) is not { } row) return;
        if (TagOf(b) is string id && row.Name == "Entry_" + id) m_done[id] = (text, refused);
        else if (row.Name.StartsWith("Entry_", StringComparison.Ordinal)) m_done[row.Name["Entry_".Length..]] = (text, refused);
        Mark(row, text, refused);
    }

    private void Mark(GameObject row, string text, bool refused)
    {
        foreach (var child in row.Children.ToList())
            if (child.GetComponent<GameButton>() != null) child.SetActive(false);
        var t = Text(row, "RewardTextObject", new Vector3(320, 0, -1.5f), 20, text, 240, bold: true);
        if (refused) { t.color = new Color(1, 0, 0, 1); t.Commit(); }
        t.gameObject.SetLayerRecursively(gameObject.Layer);
    }

    private void Refused(Net.BaseTransaction t)
    {
        if (!IsAlive) return;
        UIFactory.SetText(StatusText, t.FailureMessage ?? Loc("inbox_refused"));
        // The server kept the message: show it again as it stands there.
        InboxManager.Of(m_game).FetchNewMessagesFromServer(() => { if (IsAlive) SetupUI(); });
    }

    public void OnGiftAcceptClicked(GameButton b)
    {
        if (TagOf(b) is not string id) return;
        GameLog.debug("On Gift Accept", "Inbox");
        if (GiftManager.Of(m_game).AcceptGift(id, Refused)) Done(b, Loc("inbox_claimed"));
    }

    public void OnTransferAcceptClicked(GameButton b)
    {
        if (TagOf(b) is not string id) return;
        if (GiftManager.Of(m_game).AcceptTransferredCard(id, Refused) != null) Done(b, Loc("inbox_card_taken"));
    }

    public void OnFriendInviteAcceptClicked(GameButton b)
    {
        if (TagOf(b) is not string id || InboxManager.Of(m_game).GetMessageById(id)?.GetValueOrDefault("body") is not Dictionary<string, object?> body) return;
        string sender = body.GetValueOrDefault("senderId") as string ?? "";
        GameLog.debug("Accepted friend invite: " + sender, "Inbox");
        SocialManager.Find(m_game)?.AcceptFriendInvite(sender);
        SocialManager.Find(m_game)?.GetFriendDataFromServer();
        InboxManager.Of(m_game).ProcessMessage(id);
        Done(b, Loc("friend_invite_accepted"));
    }

    public void OnFriendInviteCancelClicked(GameButton b)
    {
        if (TagOf(b) is not string id) return;
        GameLog.debug("Rejected friend invite", "Inbox");
        InboxManager.Of(m_game).ProcessMessage(id);
        Done(b, Loc("friend_invite_rejected"), refused: true);
    }
}
