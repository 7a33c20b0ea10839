/*
 * Builds three kinds of compact row, each a Behaviour on its own GameObject. The Create methods
 * follow one pattern: make the frame, attach the component, add the child texts and buttons, then
 * call Setup, which fills in what now exists. A friend row takes its profile from FillFriendRow
 * and its record from the player's Friends entry, while the own row reads the deck, the login and
 * the player's resources. The optional popup passed to Create is kept so that a row can close the
 * screen it sits on.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;
using static Kethrune.Social.SocialScreens;

namespace Kethrune.Social;

/// <summary>
/// The compact friend rows: a friend with his win/loss record and a spar button, the player himself, and the friend
/// count against the cap. Profiles come from the kept friend profiles, not from the player's list.
/// </summary>
public static class CompactFriendRows
{
    public const float Width = 560, Height = 84;

    public static GameObject Frame(GameObject parent, string name, Vector3 at) => Row(parent, name, at, Width, Height);

    /// <summary>"wins - losses" from the player's record of the friend, "W:-- L:--" when there is none.</summary>
    public static string RecordText(global::Kethrune.Player.Player? player, string userId)
    {
        // A missing player, a missing entry and an entry of another type all fail this pattern, so
        // the three cases give the same placeholder.
        if (player?.Friends.GetValueOrDefault(userId) is not Dictionary<string, object?> record) return "W:-- L:--";
        int wins = (int)JsonValues.ToDouble(record.GetValueOrDefault("totalWins"), 0);
        int matches = (int)JsonValues.ToDouble(record.GetValueOrDefault("totalMatches"), 0);
        // Whatever is not a win counts as a loss: 10 matches with 7 wins read "7 - 3". A record
        // without the two fields reads "0 - 0", because each missing value falls back to 0.
        return wins.ToString(CultureInfo.InvariantCulture) + " - " + (matches - wins).ToString(CultureInfo.InvariantCulture);
    }
}

public sealed class FriendsEntry : Behaviour
{
    private readonly GameContext m_game;

    public FriendsEntry(GameContext game) => m_game = game;

    public string playerId = "";
    /// <summary>
    /// Stays null when Setup finds no profile for the id, and OnSparClicked does nothing while it
    /// is null.
    /// </summary>
    public SocialData? friendData;
    public GameTextMesh? NameTextObject, HonorTextObject, WinLossTextObject, SparAgainTextObject;
    public GameObject? ChicletObject;
    public GameButton? SparButton;
    public PopupBehavior? parentPopup;

    /// <summary>
    /// The children must exist before Setup runs, since Setup writes into them. The spar button
    /// targets the row itself, which is where this component and its OnSparClicked sit.
    /// </summary>
    public static FriendsEntry Create(GameContext game, GameObject parent, string userId, Vector3 at, PopupBehavior? popup = null)
    {
        var row = CompactFriendRows.Frame(parent, "FriendsEntry_" + userId, at);
        var e = row.AddComponent(new FriendsEntry(game));
        e.parentPopup = popup;
        e.ChicletObject = row.AddChild("ChicletObject");
        e.ChicletObject.Transform.LocalPosition = new Vector3(-230, 0, -1);
        e.NameTextObject = Text(row, "NameTextObject", new Vector3(-180, 14, -1), 22, "", 220, bold: true, anchor: GameTextMeshAnchor.MiddleLeft);
        e.HonorTextObject = Text(row, "HonorTextObject", new Vector3(-180, -16, -1), 17, "", 160, anchor: GameTextMeshAnchor.MiddleLeft);
        e.WinLossTextObject = Text(row, "WinLossTextObject", new Vector3(60, 0, -1), 20, "", 120, bold: true);
        e.SparAgainTextObject = Text(row, "SparAgainTextObject", new Vector3(200, -30, -1), 13, "", 150);
        e.SparButton = Button(row, "SparButton", new Vector3(200, 4, -1), 130, "button_gold", row, nameof(OnSparClicked), Loc("buddies_spar"), null, 46, 18);
        e.Setup(userId);
        return e;
    }

    public void Setup(string userId)
    {
        playerId = userId;
        friendData = FillFriendRow(m_game, userId, ChicletObject, NameTextObject, SparButton, 64);
        // Without a profile the honor and record texts are left as they were, which on a new row
        // means empty.
        if (friendData == null) return;
        UIFactory.SetText(HonorTextObject, Loc("friends_honor", "honor", Num(friendData.HonorScore)));
        UIFactory.SetText(WinLossTextObject, CompactFriendRows.RecordText(m_game.Player, userId));
    }

    /// <summary>The arena takes the spar; the friends screen gives way to its loading.</summary>
    public void OnSparClicked()
    {
        if (friendData == null) return;
        var navigation = m_game.Get<INavigation>();
        // The route is checked before anything is hidden or closed, so a player without an arena
        // screen keeps the popup and the button.
        if (!navigation.IsRouted(ScreenNames.ArenaOpponent)) return;
        SparButton?.gameObject.SetActive(false);
        parentPopup?.Close();
        navigation.Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(playerId, ArenaOpponentAction.Spar));
    }
}

public sealed class SelfFriendEntry : Behaviour
{
    private readonly GameContext m_game;

    public SelfFriendEntry(GameContext game) => m_game = game;

    public GameTextMesh? NameTextObject, HonorTextObject;
    public GameObject? ChicletObject;
    public PopupBehavior? parentPopup;

    public static SelfFriendEntry Create(GameContext game, GameObject parent, Vector3 at, PopupBehavior? popup = null)
    {
        var row = Row(parent, "SelfFriendEntry", at, CompactFriendRows.Width, CompactFriendRows.Height, "frame_legendary");
        var e = row.AddComponent(new SelfFriendEntry(game));
        e.parentPopup = popup;
        e.ChicletObject = row.AddChild("ChicletObject");
        e.ChicletObject.Transform.LocalPosition = new Vector3(-230, 0, -1);
        e.NameTextObject = Text(row, "NameTextObject", new Vector3(-180, 14, -1), 22, "", 260, bold: true, anchor: GameTextMeshAnchor.MiddleLeft);
        e.HonorTextObject = Text(row, "HonorTextObject", new Vector3(-180, -16, -1), 17, "", 200, anchor: GameTextMeshAnchor.MiddleLeft);
        e.Setup();
        return e;
    }

    /// <summary>
    /// Relies on Create having stored the child objects. Without a primary commander the portrait
    /// is left out, and without a player the honor reads as 0.
    /// </summary>
    public void Setup()
    {
        var commander = m_game.Get<IDeck>().PrimaryCommander;
        if (commander != null && ChicletObject != null) Portrait(ChicletObject, "Portrait", commander.GetEntityTemplateId(), Vector3.Zero, 64);
        string name = m_game.Authentication.ScreenName ?? "";
        // An account with no screen name yet is shown with the general "you" text instead of a
        // blank row.
        UIFactory.SetText(NameTextObject, name.Length > 0 ? name : Loc("friends_you"));
        UIFactory.SetText(HonorTextObject, Loc("friends_honor", "honor", Num(m_game.Player?.GetResourceValue("e_resource_honor") ?? 0)));
    }
}

public sealed class InviteFriendsEntry : Behaviour
{
    public GameTextMesh? FriendCountTextObject;
    public GameButton? InviteButton;
    public PopupBehavior? parentPopup;
    private readonly GameContext m_game;

    public InviteFriendsEntry(GameContext game) => m_game = game;

    public static InviteFriendsEntry Create(GameContext game, GameObject parent, Vector3 at, PopupBehavior? popup = null)
    {
        var row = CompactFriendRows.Frame(parent, "InviteFriendsEntry", at);
        var e = row.AddComponent(new InviteFriendsEntry(game));
        e.parentPopup = popup;
        e.FriendCountTextObject = Text(row, "FriendCountTextObject", new Vector3(-90, 0, -1), 22, "", 300, bold: true);
        e.InviteButton = Button(row, "InviteButton", new Vector3(180, 0, -1), 150, "button_blue", row, nameof(OnFindClicked), Loc("friends_invite"), null, 46, 18);
        e.Setup();
        return e;
    }

    /// <summary>
    /// The count is read only when Setup runs, so call it again after friends are added or removed.
    /// It is 0 while there is no SocialManager, and it is shown against the fixed FRIEND_CAP, not
    /// the player's capacity resource that FriendsPopup uses.
    /// </summary>
    public void Setup() =>
        UIFactory.SetText(FriendCountTextObject, Loc("friends_count", "count", (SocialManager.Find(m_game)?.CurrentFriendCount ?? 0) + " / " + SocialManager.FRIEND_CAP));

    public void OnFindClicked() { }
}
