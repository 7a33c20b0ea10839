/*
 * Shows the player's friends in pages of four and reports the one picked. Open builds the dialog
 * and puts it on screen; its caller then sets OnSelected to receive the user id. Setup rebuilds
 * the visible rows from firstRow, and the page buttons move firstRow and call it again. A click on
 * a row's button goes through SelectFriendsEntry.OnSelectClicked to Select, which notifies the
 * caller and closes the popup.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;
using static Kethrune.Social.SocialScreens;

namespace Kethrune.Social;

/// <summary>The friend picker: one row per friend; the picked friend's user id goes to whoever opened it.</summary>
public sealed class SelectFriendsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public SelectFriendsPopup(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.SelectFriendsPopup;
    public const float ENTRY_HEIGHT = 105, Width = 640, Height = 640;
    public const int RowsShown = 4;

    public Action<string>? OnSelected;
    public GameObject? ScrollPanel;
    public int entryCount;
    /// <summary>
    /// Index of the first friend shown. Paging keeps it at a multiple of RowsShown.
    /// </summary>
    public int firstRow;
    public readonly List<SelectFriendsEntry> Entries = new();

    public override string PopupName => NAME;

    public static SelectFriendsPopup Open(GameContext game)
    {
        GameLog.debug("Open SelectFriendsPopup", "Social");
        var popup = Build(game, null);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public static SelectFriendsPopup Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new SelectFriendsPopup(game), NAME, parent, Width, Height, "Social:|select_friend_title");
        Text(root, "Caption", new Vector3(0, Height / 2 - 100, -2), 20, Loc("select_friend_caption"), Width - 80);
        popup.ScrollPanel = root.AddChild("ScrollPanel");
        popup.ScrollPanel.Transform.LocalPosition = new Vector3(0, Height / 2 - 180, -2);
        // Needs ScrollPanel in place, as Setup returns at once without it. The layer is set
        // afterwards so that it reaches the new rows too.
        popup.Setup();
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }

    /// <summary>The friends in the map's order, a page at a time.</summary>
    public void Setup()
    {
        if (ScrollPanel == null) return;
        // Goes over a copy, so destroying children cannot disturb the loop.
        foreach (var child in ScrollPanel.Children.ToList()) child.Destroy();
        Entries.Clear();
        var ids = m_game.Player?.Friends.Keys.ToList() ?? new List<string>();
        entryCount = ids.Count;
        if (entryCount == 0)
        {
            Text(ScrollPanel, "NoFriendsText", new Vector3(0, -100, 0), 22, Loc("friends_none"), Width - 80);
            return;
        }
        int i = 0;
        foreach (var id in ids.Skip(firstRow).Take(RowsShown))
        {
            Entries.Add(SelectFriendsEntry.Create(m_game, ScrollPanel, this, id, new Vector3(0, -ENTRY_HEIGHT * i, 0)));
            i++;
        }
        if (entryCount > RowsShown)
        {
            // The -1 here and the 1 below are the tags OnPageClicked reads as the direction to
            // move.
            Button(ScrollPanel, "PageUp", new Vector3(-60, -ENTRY_HEIGHT * RowsShown + 20, 0), 100, "button_blue", gameObject, nameof(OnPageClicked), "<", -1, 48);
            Button(ScrollPanel, "PageDown", new Vector3(60, -ENTRY_HEIGHT * RowsShown + 20, 0), 100, "button_blue", gameObject, nameof(OnPageClicked), ">", 1, 48);
        }
        // Rows made on a page turn come after Build has set the layers, so they take the popup's
        // layer here.
        ScrollPanel.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>The scroll length the rows need.</summary>
    public float ScrollLength => entryCount * ENTRY_HEIGHT * 1.02f;

    public void OnPageClicked(GameButton b)
    {
        int step = TagOf(b) is int s ? s : 0;
        // The upper limit is the start of the last page, found by integer division. With 10
        // friends it is 9 / 4 * 4 = 8, so the pages start at 0, 4 and 8, and a further step to 12
        // is held at 8. With 8 friends it is 7 / 4 * 4 = 4, which avoids an empty third page.
        firstRow = Math.Clamp(firstRow + step * RowsShown, 0, Math.Max(0, entryCount - 1) / RowsShown * RowsShown);
        Setup();
    }

    /// <summary>A row was picked: its caller is told once, and the picker closes.</summary>
    public void Select(string userId)
    {
        var handler = OnSelected;
        // Cleared before the call, so a second pick, even one made from inside the handler,
        // reports nothing.
        OnSelected = null;
        handler?.Invoke(userId);
        Close();
    }

    public void OnCloseClicked() => onExitClicked();
    public override void HandleEscapeIntent() => onExitClicked();
    public void onExitClicked() => Close();
    public override void CleanUp() => gameObject.Destroy();
}

/// <summary>A friend in the picker: portrait, name and the select button; inert without a profile.</summary>
public sealed class SelectFriendsEntry : Behaviour
{
    public string playerId = "";
    public SocialData? friendData;
    public GameTextMesh? NameTextObject;
    public GameObject? ChicletObject;
    public GameButton? SelectButton;
    public SelectFriendsPopup? parentPopup;
    private readonly GameContext m_game;

    public SelectFriendsEntry(GameContext game) => m_game = game;

    public static SelectFriendsEntry Create(GameContext game, GameObject parent, SelectFriendsPopup popup, string userId, Vector3 at)
    {
        var row = Row(parent, "SelectFriendsEntry_" + userId, at, SelectFriendsPopup.Width - 60, 92);
        var entry = row.AddComponent(new SelectFriendsEntry(game));
        entry.parentPopup = popup;
        entry.ChicletObject = row.AddChild("ChicletObject");
        entry.ChicletObject.Transform.LocalPosition = new Vector3(-220, 0, -1);
        entry.NameTextObject = Text(row, "NameTextObject", new Vector3(-160, 0, -1), 24, "", 260, bold: true, anchor: GameTextMeshAnchor.MiddleLeft);
        entry.SelectButton = Button(row, "SelectButton", new Vector3(190, 0, -1), 170, "button_green", row, nameof(OnSelectClicked), Loc("select_friend_button"), null, 52);
        entry.Setup(userId);
        return entry;
    }

    public void Setup(string userId)
    {
        playerId = userId;
        // A null result means there is no profile to show; OnSelectClicked then ignores clicks on
        // this row.
        friendData = FillFriendRow(m_game, userId, ChicletObject, NameTextObject, SelectButton, 76);
    }

    public void OnSelectClicked()
    {
        if (friendData == null || parentPopup == null) return;
        // Hidden first, so the row cannot be clicked again while the pick is handled.
        SelectButton?.gameObject.SetActive(false);
        parentPopup.Select(playerId);
    }
}
