/*
 * Checks a screen name, asks the server to reserve it and, once it is granted, runs what was
 * waiting for it. The button and the Return key lead to OnCreateClicked; the answer comes back
 * through Answered to OnCreated. An error leaves the popup open for another try, while success
 * closes it, records the name and then runs the callback and the follow-up calls.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Accounts.Popups;

/// <summary>Chooses the player's public screen name; features that show the player to others ask for one first.</summary>
public sealed class CreateScreennamePopup : AccountPopupBase
{
    public CreateScreennamePopup(GameContext game) : base(game) { }

    public const string NAME = "CreateScreennamePopup";

    public Callback? OnScreenNameCreated;
    public GameObject? CreateButton;
    public TextField? TextField;

    public override string PopupName => NAME;

    public static CreateScreennamePopup? Open() => Open(null);

    public static CreateScreennamePopup? Open(Callback? onCreated)
    {
        var popup = AccountPopupLayouts.Create<CreateScreennamePopup>(NAME);
        if (popup == null) return null;
        // Stored before the popup opens, so it is in place whenever a name is granted. It runs on
        // success alone; closing the popup drops it.
        popup.OnScreenNameCreated = onCreated;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start()
    {
        Hide(SearchingText);
        TextField?.Focus();
    }

    public override void onKeyboardDone() => OnCreateClicked();

    public void OnCreateClicked()
    {
        if (Waiting) return;
        string name = TextField?.Text ?? "";
        string? error = AccountValidation.ScreenNameError(name);
        if (error != null)
        {
            ShowError(SearchingText, QZ.Loc(error));
            return;
        }
        // The id and the data are both derived from the same typed name, after it has passed the
        // check.
        var call = new CreateMappingTransaction(CredentialMappings.ScreenNameId(name), UserIdentificationManager.SCREENAME_MAPPING_TYPE,
            CredentialMappings.ScreenNameData(name));
        call.TransactionCompleteCallback = result => Answered(() => OnCreated(result));
        Send(call, ShowNoAnswer);
    }

    private void OnCreated(string result)
    {
        // As in CreateAccountPopup, an empty result means refusal, and text other than USER_EXISTS
        // is the granted name, which is recorded below.
        if (result == CreateMappingTransaction.USER_EXISTS)
        {
            Count("SYSTEM.Screenname", "Duplicate");
            GameLog.debug("ALREADY EXISTS!!!!", Section);
            ShowError(SearchingText, QZ.Loc("screenname_taken_error_body"));
            return;
        }
        if (result.Length == 0)
        {
            Count("SYSTEM.Screenname", "ERROR");
            ShowError(SearchingText, QZ.Loc("screenname_error_title"));
            return;
        }
        Count("SYSTEM.Screenname", "Success");
        GameLog.debug("You got it: " + result, Section);
        Play("title_up_stinger");
        Close();
        // The name is recorded before the callback, so the feature that asked for it continues
        // after the manager has received it.
        Manager?.RecordScreenname(result);
        // Each follow-up has its own try, so a failing callback stops neither the leaderboard
        // report nor the notification request.
        try { OnScreenNameCreated?.Invoke(); }
        catch (Exception ex) { GameLog.error("Screen-name callback failed: " + ex, Section); }
        try { Game.Get<IExtLeaderboardManager>().Report(); }
        catch (Exception ex) { GameLog.error("Leaderboard report failed: " + ex.Message, Section); }
        try { Game.Find<IPushNotifications>()?.requestPushNotifPerms(); }
        catch (Exception ex) { GameLog.warn("Caught error requesting push notif perms " + ex.Message, Section); }
    }

    public void onExitClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
