/*
 * Turns typed text into a friend invitation in two server steps. OnFindClicked rejects empty text
 * and known friends, then queues a FindFriendTransaction whose answer arrives in OnFound. OnFound
 * sends the invitation through SocialManager if a player was found. SearchingText carries the
 * progress, the errors and the result in turn.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;
using static Kethrune.Social.SocialScreens;

namespace Kethrune.Social;

/// <summary>Looks a player up (by name, friend code or id) and sends the one found a friend invitation.</summary>
public sealed class FindFriendsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public FindFriendsPopup(GameContext game) => m_game = game;

    public const string NAME = "FindFriendsPopup";
    public const float Width = 720, Height = 420;

    public TextField? TextField;
    public GameTextMesh? SearchingText;
    public GameButton? FindButton;

    public override string PopupName => NAME;

    public static FindFriendsPopup Open(GameContext game)
    {
        GameLog.debug("Open FindFriendsPopup", "Social");
        var popup = Build(game, null);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public static FindFriendsPopup Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new FindFriendsPopup(game), NAME, parent, Width, Height, "Social:|find_title");
        Text(root, "Caption", new Vector3(0, 70, -2), 22, Loc("find_caption"), Width - 80);
        popup.TextField = Field(root, "TextField", new Vector3(-80, 0, -2), 380, Loc("find_placeholder"), root);
        popup.FindButton = Button(root, "FindButton", new Vector3(230, 0, -2), 170, "button_green", root, nameof(OnFindClicked), Loc("find_button"));
        popup.SearchingText = Text(root, "SearchingText", new Vector3(0, -80, -2), 22, "", Width - 80);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }

    public void OnCloseClicked() => onExitClicked();
    public override void HandleEscapeIntent() => onExitClicked();
    public void onExitClicked() => Close();
    public override void CleanUp() => gameObject.Destroy();

    public void OnTextFieldSubmit() => OnFindClicked();

    public void OnFindClicked()
    {
        string text = TextField?.Text.Trim() ?? "";
        if (text.Length == 0) return;
        // Friends is keyed by user id, so the text is tried as typed and in upper case; screen
        // names are compared without regard to case. A match is answered here without asking the
        // server.
        if (m_game.Player is { } p && (p.Friends.ContainsKey(text.ToUpperInvariant()) || p.Friends.ContainsKey(text)
            || p.FriendsSocialData.Any(f => string.Equals(f.ScreenName, text, StringComparison.OrdinalIgnoreCase))))
        {
            UIFactory.SetText(SearchingText, Loc("buddy_error_3"));
            return;
        }
        UIFactory.SetText(SearchingText, Loc("server_searching_body"));
        var t = new FindFriendTransaction(text) { TransactionCompleteCallback = OnFound };
        PlayerTransactions.Queue(t);
    }

    public void OnFound(Dictionary<string, object?> result)
    {
        // The answer can come after the popup was closed, when its texts must no longer be
        // touched.
        if (!IsAlive) return;
        if (result.GetValueOrDefault("errorMessage") is string error)
        {
            GameLog.debug("errormessage: " + error, "Social");
            UIFactory.SetText(SearchingText, error);
            return;
        }
        if (result.GetValueOrDefault("id") is string id)
        {
            // The invited text below appears without waiting for the server. When the callback
            // runs later, its failure message, or an empty text, replaces it.
            SocialManager.Find(m_game)?.SendFriendInvite(id, t => { if (IsAlive) UIFactory.SetText(SearchingText, t.FailureMessage ?? ""); });
            UIFactory.SetText(SearchingText, Loc("find_invited", "name", result.GetValueOrDefault("screenName") as string ?? "_no_sn_"));
            return;
        }
        // The transaction passes on an empty dictionary when the reply had no data, so this line
        // is what takes the searching text away in that case.
        UIFactory.SetText(SearchingText, "");
    }
}
