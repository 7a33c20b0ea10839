using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;
using static Kethrune.Social.SocialScreens;

namespace Kethrune.Social;

/// <summary>
/// A new player's one chance, in the first day after install, to enter the code of the friend who invited them:
/// both become friends, and the hero the server gives is revealed.
/// </summary>
public sealed class ReferralPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public ReferralPopup(GameContext game) => m_game = game;

    public const string NAME = "ReferralPopup";
    public const float Width = 760, Height = 460;

    public TextField? FriendCodeTextField;
    public GameTextMesh? OfferExpires, ErrorText;
    public GameObject? RewardCard;
    private float lastUpdate = -1;

    public override string PopupName => NAME;

    /// <summary>Whether the offer stands for the player: no code entered yet, and within a day of the install.</summary>
    public static bool Offered(GameContext game) =>
        game.Player is { } player && player.GetCounterValue("hasEnteredReferralCode") == 0 && NowMs(game.time) < player.InstallDate + FriendsPopup.ReferralWindowMs;

    public static ReferralPopup Open(GameContext game)
    {
        var popup = Build(game, null);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public static ReferralPopup Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new ReferralPopup(game), NAME, parent, Width, Height, "Social:|referral_title");
        Text(root, "Caption", new Vector3(0, 90, -2), 22, Loc("referral_enter_code"), Width - 80);
        popup.FriendCodeTextField = Field(root, "FriendCodeTextField", new Vector3(-90, 20, -2), 360, "ABC - DEFG", root);
        Button(root, "SubmitButton", new Vector3(210, 20, -2), 180, "button_green", root, nameof(onReferralEntered), Loc("referral_submit"));
        popup.ErrorText = Text(root, "ErrorText", new Vector3(0, -50, -2), 20, "", Width - 80);
        popup.ErrorText.color = new Color(1f, 0.45f, 0.4f);
        popup.ErrorText.Commit();
        popup.OfferExpires = Text(root, "OfferExpires", new Vector3(0, -Height / 2 + 60, -2), 20, "", Width - 80);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        popup.UpdateExpiry();
        return popup;
    }

    protected override void Update()
    {
        if (Time.realtimeSinceStartup - lastUpdate < 0.1f) return;
        lastUpdate = Time.realtimeSinceStartup;
        UpdateExpiry();
    }

    private void UpdateExpiry()
    {
        var player = m_game.Player;
        double left = player == null ? 0 : (player.InstallDate + FriendsPopup.ReferralWindowMs - NowMs(m_game.time)) / 1000;
        string time = left >= 1 ? Util.FormatTime((long)left, true, true) : "";
        UIFactory.SetText(OfferExpires, time.Length > 0 ? Loc("referral_offer_expires", "time", time) : Loc("referral_offer_expired"));
    }

    public void OnCloseClicked() => OnExitClicked();
    public override void HandleEscapeIntent() => OnExitClicked();
    public void OnExitClicked() => Close();
    public override void CleanUp() => gameObject.Destroy();
    public void OnTextFieldSubmit() => onReferralEntered();

    public void onReferralEntered()
    {
        string code = FriendCodeTextField?.Text.Trim().ToUpperInvariant() ?? "";
        if (code.Length == 0) return;
        UIFactory.SetText(ErrorText, Loc("server_searching_body"));
        Enter(m_game, code, gameObject, error => { if (IsAlive) UIFactory.SetText(ErrorText, error); }, card => RewardCard = card);
    }

    /// <summary>The OK of "now friends": the popup goes and the hero given is revealed.</summary>
    public void onReferralClaimOK()
    {
        Close();
        Reveal(m_game, RewardCard);
    }

    public static void Reveal(GameContext game, GameObject? card)
    {
        if (card != null) game.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, card);
    }

    /// <summary>
    /// Sends a referral code. Accepted: the hero the server gave is kept and the OK popup says both are friends, its
    /// OK telling <paramref name="target"/> "onReferralClaimOK"; refused: the reason is shown. The friends screen's
    /// referral tab goes the same way.
    /// </summary>
    public static void Enter(GameContext game, string code, GameObject target, Action<string> say, Action<GameObject?> keepCard)
    {
        var t = new EnterFriendReferralCodeTransaction(game, code);
        t.SuccessCallback = _ =>
        {
            if (!string.IsNullOrEmpty(t.ErrorCode))
            {
                say(Loc("buddy_error_" + t.ErrorCode));
                return;
            }
            game.Player?.SetCounterValue("hasEnteredReferralCode", 1);
            say("");
            keepCard(t.rewardCard);
            OKPopupBehavior.Open(Loc("friend_added_flyup"), Loc("referral_success_claim"), target, nameof(onReferralClaimOK));
        };
        t.FailureCallback = _ => say(t.FailureMessage ?? Loc("buddy_error_1"));
        PlayerTransactions.Queue(t);
    }
}
