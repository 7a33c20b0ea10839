/*
 * Drives the account popups as a player would, by filling fields and clicking, and checks what is
 * shown, sent and stored. Two channels replace the server: transactions are collected in a list
 * and answered by calling their handlers, while plain GET requests go to a scripted server whose
 * replies are queued before the click. Popups that use the waiting screen need frames stepped
 * before their result appears, whereas the name and PIN popups show theirs at once. Most popups
 * are found through the popup manager, but the name and PIN ones are reached through their own Of
 * method.
 */
using Kethrune.Accounts;
using Kethrune.Accounts.Popups;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.Tests.UI;
using Kethrune.Settings;

namespace Kethrune.Tests.Accounts.Popups;

/// <summary>The account popups on the real root scene, with the server calls taken by the test.</summary>
public sealed class AccountPopupTests : IDisposable
{
    private readonly CoreHost _core;
    /// <summary>
    /// Transactions in the order they were sent; nothing answers them until a test does.
    /// </summary>
    private readonly List<BaseTransaction> _sent = new();
    private readonly ScriptedServer _server = new();

    public AccountPopupTests()
    {
        // The popups read static state, so it is cleared before the scene is built.
        UITestState.Reset();
        _core = CoreHost.WithRootScene();
        _core.Steps(6);
        // Set after the scene's first frames, so these replacements are the ones in place when a
        // test starts.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = _sent.Add };
        ServerGet.Send = _server.Send;
        // A manager already installed while the scene started is kept, and a new one is made only
        // if there is none.
        if (UserIdentificationManager.Current == null) UserIdentificationManager.Install(new UserIdentificationManager(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
    }

    public void Dispose() => _core.Dispose();

    private static UserIdentificationManager Manager => UserIdentificationManager.Current!;

    /// <summary>
    /// Reads the last drawn frame, so a frame has to be stepped after a change before its text is
    /// found here.
    /// </summary>
    private IEnumerable<string> Texts() => _core.Backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    // Past the waiting screen's shortest showing.
    private void Settle() => _core.Steps(75);

    /// <summary>
    /// Looks at the whole hierarchy, so a label under a hidden parent counts as not shown.
    /// </summary>
    private static bool Shown(GameTextMesh? label) => label != null && label.gameObject.ActiveInHierarchy;

    /// <summary>
    /// Runs the success handler directly. A refusal comes this way too, as an errorMessage in the
    /// body; only a missing answer uses the failure handler.
    /// </summary>
    private static void Reply(BaseTransaction call, string json) => call.onHandleSuccess(Json.ParseObject(json)!);

    [Fact]
    public void AccountCreationValidatesBothFieldsAtOnceAndSendsOnlyAValidPair()
    {
        var popup = AccountPopups.OpenFromSettings()!;
        _core.Steps(2);
        Assert.False(Shown(popup.EmailErrorGO));
        Assert.False(popup.gameObject.Find("FBRoot")!.ActiveSelf);

        // Both fields are empty, and both errors must appear from one click instead of one after
        // the other.
        popup.OnCreateClicked();
        Assert.Equal(QZ.Loc("login_error_email_missing"), popup.EmailErrorGO!.text);
        Assert.Equal(QZ.Loc("login_error_password_missing"), popup.PasswordErrorGO!.text);
        Assert.True(Shown(popup.EmailErrorGO) && Shown(popup.PasswordErrorGO));

        // Correcting the email clears its error while the three-character password keeps one; a
        // fourth character is enough below.
        popup.EmailTextField!.Text = "ann@realm.net";
        popup.PasswordTextField!.Text = "abc";
        popup.OnCreateClicked();
        Assert.False(Shown(popup.EmailErrorGO));
        Assert.Equal(QZ.Loc("login_error_password_too_short"), popup.PasswordErrorGO.text);
        Assert.Empty(_sent);

        popup.PasswordTextField.Text = "abcd";
        popup.OnCreateClicked();
        // The second click comes while the first call is unanswered and must not send again, which
        // Assert.Single confirms.
        popup.OnCreateClicked();
        var call = Assert.IsType<CreateMappingTransaction>(Assert.Single(_sent));
        Assert.Equal("createMapping", call.Method);
        Assert.Equal("ann@realm.net", call.Args["mappingId"]);
        Assert.Equal("EMAIL", call.Args["mappingType"]);
        // The mapping data travels as JSON text inside a string argument, so the comparison is
        // exact to the character.
        Assert.Equal("""{"password":"abcd"}""", call.Args["mappingData"]);
        Assert.NotNull(WaitingScreen.Instance);

        // Taken: the line under the fields says so, in red, and the popup stays.
        Reply(call, """{"errorMessage": "2"}""");
        Settle();
        Assert.Null(WaitingScreen.Instance);
        Assert.True(Shown(popup.SearchingText));
        Assert.Equal(QZ.Loc("error_message_email_taken"), popup.SearchingText!.text);

        // A refusal must leave the popup ready for another try; the newest transaction is the one
        // to answer.
        popup.OnCreateClicked();
        Reply(_sent[^1], """{"data": "ann@realm.net"}""");
        Settle();
        Assert.False(popup.IsAlive);
        // The email is kept on the device under the mapping type as its key.
        Assert.Equal("ann@realm.net", DeviceStore.Current.GetString(UserIdentificationManager.EMAIL_MAPPING_TYPE));
        var done = Assert.IsType<OKPopupBehavior>(PopupManager.Instance.CurrentPopup);
        Assert.Equal(QZ.Loc("account_created_success_title"), done.TitleText);
    }

    [Fact]
    public void TheSettingsAccountRowAndTheTutorialsNamedPopupsOpenTheAccountPopups()
    {
        var settings = SettingsPopup.Open(Kethrune.Shell.GameContext.Of(_core.Host))!;
        _core.Steps(2);
        settings.OnEmailLoginClicked();
        _core.Steps(2);
        Assert.False(settings.IsAlive);
        // Closed at once, so that the next check of the current popup cannot find this one.
        Assert.IsType<CreateAccountPopup>(PopupManager.Instance.CurrentPopup).Close();

        // The tutorial screens are layers that each wrap an inner one, so the test unwraps them
        // one by one down to the account layer.
        var screens = GameServices.Get<ITutorialScreens>();
        // The world map's narratives, the academy's researcher pick and the battle's ability targets sit over the account screens and hand them every other step.
        var townScreens = Assert.IsType<Kethrune.Town.TownTutorialScreens>(Assert.IsType<Kethrune.WorldMap.WorldMapTutorialScreens>(screens).Inner);
        var battleScreens = Assert.IsType<Kethrune.Battle.Scene.BattleTutorialScreens>(townScreens.Inner);
        Assert.IsType<AccountTutorialScreens>(battleScreens.Inner);
        screens.OpenNamedPopup("CreateScreennamePopup");
        Assert.IsType<CreateScreennamePopup>(PopupManager.Instance.CurrentPopup).Close();
        // With a screen name already set, the same request must open nothing.
        GameState.Authentication.ScreenName = "Aldric";
        screens.OpenNamedPopup("CreateScreennamePopup");
        Assert.Null(PopupManager.Instance.CurrentPopup);
        screens.OpenNamedPopup("AccountCreationPopup");
        // This popup is not the manager's current popup, so it and its input fields are checked
        // through Of.
        Assert.True(AccountCreationPopup.Of(Kethrune.Shell.GameContext.Of(_core.Host))!.gameObject.ActiveSelf);
        Assert.True(AccountCredentialInputAnchor.Of(Kethrune.Shell.GameContext.Of(_core.Host))!.gameObject.ActiveSelf);
    }

    [Fact]
    public void ACallThatGetsNoAnswerEndsTheWaitAndSaysSo()
    {
        var popup = CreateAccountPopup.Open()!;
        _core.Steps(2);
        popup.EmailTextField!.Text = "ann@realm.net";
        popup.PasswordTextField!.Text = "abcd";
        popup.OnCreateClicked();
        // The failure handler stands for a call without any answer, unlike a refusal, which has a
        // body.
        _sent[0].onHandleFailure();
        Settle();
        Assert.Null(WaitingScreen.Instance);
        // The popup stays open under the message and no longer waits, so the player can try again.
        Assert.True(popup.IsAlive);
        Assert.False(popup.Waiting);
        Assert.Equal(QZ.Loc("server_no_answer_body"), Assert.IsType<OKPopupBehavior>(PopupManager.Instance.CurrentPopup).BodyText);
    }

    [Fact]
    public void ThePasswordIsDrawnMaskedAndTheLoginLogsNoToken()
    {
        var lines = new List<string>();
        // Collects each log line from here on, so the whole login can be searched for secrets
        // afterwards.
        GameLog.Sink = (_, l) => lines.Add(l);
        var popup = AccountPopups.OpenFromCommanderSelection()!;
        _core.Steps(2);
        // Opened from the commander selection, the login offers no way back.
        Assert.False(popup.BackButton!.ActiveSelf);
        popup.EmailTextField!.Text = "ann@realm.net";
        popup.PasswordTextField!.Text = "hunter22";
        _core.Steps(2);
        // Eight characters give eight asterisks. The drawn frame is searched as well, since a
        // correct DisplayText alone would not show what reached the screen.
        Assert.Equal("********", popup.PasswordTextField.DisplayText);
        Assert.DoesNotContain(Texts(), t => t.Contains("hunter22", StringComparison.Ordinal));
        Assert.Contains("ann@realm.net", Texts());

        popup.OnLoginClicked();
        var call = Assert.IsType<CheckCredentialsTransaction>(Assert.Single(_sent));
        Assert.Equal("verifyCredentials", call.Method);
        Reply(call, """{"data": {"platformUserId": "u-42", "authHash": "tok-secret-42", "platformId": 1}}""");
        Settle();
        Assert.Equal("u-42", GameState.Authentication.PlatformUserId);
        Assert.Equal("tok-secret-42", GameState.Authentication.AuthenticationToken);
        Assert.Equal("ann@realm.net", DeviceStore.Current.GetString(UserIdentificationManager.EMAIL_MAPPING_TYPE));
        // The user id may appear in the log, but the line for the auth hash must end right after
        // its label.
        Assert.Contains(lines, l => l.Contains("logincomplete platformUserId: u-42", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("logincomplete authHash: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("tok-secret-42", StringComparison.Ordinal) || l.Contains("hunter22", StringComparison.Ordinal));
        // Queued log text is held apart from the sink's lines, so it is checked on its own.
        Assert.DoesNotContain("hunter22", GameLog.QueuedText);

        // The success message has no cross: its button restarts the game on the new account.
        var ok = Assert.IsType<OKPopupBehavior>(PopupManager.Instance.CurrentPopup);
        Assert.Equal(QZ.Loc("login_success_title"), ok.TitleText);
        Assert.False(ok.CloseButtonGO!.ActiveSelf);
        // The root is remembered before the click, because the restart destroys it and the test
        // has to ask that same object.
        var root = _core.Root;
        ok.OnOkayClicked();
        _core.Steps(3);
        Assert.False(root.IsAlive);
        // The sink is static, so it is released to keep later tests from logging into this list.
        GameLog.Sink = null;
    }

    [Fact]
    public void AnUnknownLoginShowsTheErrorAndStoresNothingAndTheLinksBetweenPopupsWork()
    {
        var popup = EmailLoginPopup.Open()!;
        _core.Steps(2);
        popup.EmailTextField!.Text = "ann@realm.net";
        popup.PasswordTextField!.Text = "wrong";
        popup.OnLoginClicked();
        // The refusal arrives as an answered call with an error code, and no email may be stored
        // for it.
        Reply(_sent[0], """{"errorMessage": "3"}""");
        Settle();
        Assert.Equal(QZ.Loc("login_error_body"), Assert.IsType<OKPopupBehavior>(PopupManager.Instance.CurrentPopup).BodyText);
        Assert.Equal("", DeviceStore.Current.GetString(UserIdentificationManager.EMAIL_MAPPING_TYPE));
        // The error message is closed first, leaving the login popup free for its links.
        PopupManager.Instance.ClosePopup();

        popup.OnForgotPasswordClicked();
        _core.Steps(2);
        var reset = Assert.IsType<ResetPasswordPopup>(PopupManager.Instance.CurrentPopup);
        // The address typed at the login is carried over to the reset popup.
        Assert.Equal("ann@realm.net", reset.EmailTextField!.Text);
        reset.Close();

        // Back closes the login and opens account creation, whose link for existing accounts leads
        // to the login again.
        popup.OnBackClicked();
        Assert.False(popup.IsAlive);
        var create = Assert.IsType<CreateAccountPopup>(PopupManager.Instance.CurrentPopup);
        create.OnExistingClicked();
        Assert.IsType<EmailLoginPopup>(PopupManager.Instance.CurrentPopup);
    }

    /// <summary>
    /// Only a reply with success set to true counts as a success, and only invalid_email together
    /// with success false has its own text. Other codes, a missing field on either side, and no
    /// answer at all end in the unknown error.
    /// </summary>
    [Theory]
    [InlineData("""{"success": true, "errorMessage": ""}""", "forgot_password_reset_successful_body")]
    [InlineData("""{"success": false, "errorMessage": "invalid_email"}""", "forgot_password_error_body_invalid_email")]
    [InlineData("""{"success": false, "errorMessage": "2"}""", "forgot_password_error_body_unknown")]
    [InlineData("""{"errorMessage": "invalid_email"}""", "forgot_password_error_body_unknown")]
    [InlineData("""{"success": false}""", "forgot_password_error_body_unknown")]
    [InlineData(null, "forgot_password_error_body_unknown")]
    public void ThePasswordResetShowsEachAnswer(string? reply, string bodyKey)
    {
        var popup = ResetPasswordPopup.Open("ann@realm")!;
        _core.Steps(2);
        // The address passed to Open is refused before anything is sent, so the URL list must
        // still be empty.
        popup.OnResetClicked();
        Assert.Equal(AccountValidation.ResetEmailInvalid, popup.EmailErrorGO!.text);
        Assert.Empty(_server.Urls);

        popup.EmailTextField!.Text = "ann.x@realm.net";
        // The reply is queued before the click, because the request takes it as soon as it is
        // sent.
        if (reply == null) _server.Fail();
        else _server.Reply(reply);
        popup.OnResetClicked();
        Settle();
        // The @ must arrive escaped as %40, and exactly one request may have gone out.
        Assert.EndsWith("requestPasswordReset?email=ann.x%40realm.net", Assert.Single(_server.Urls));
        var ok = Assert.IsType<OKPopupBehavior>(PopupManager.Instance.CurrentPopup);
        Assert.Equal(QZ.Loc(bodyKey), ok.BodyText);
        ok.OnOkayClicked();
        // Confirming the message closes the reset popup after a success only; after each error it
        // stays open for another try.
        Assert.Equal(bodyKey == "forgot_password_reset_successful_body", !popup.IsAlive);
    }

    [Fact]
    public void AScreenNameIsSentUpperCasedAndTheCallbackSeesItRecorded()
    {
        // Filled by the callback from the game state, so a value here proves the name was recorded
        // before the callback ran.
        string? seen = null;
        var popup = CreateScreennamePopup.Open(() => seen = GameState.Authentication.ScreenName)!;
        _core.Steps(2);
        // Four characters are too few and are refused without a call, while the six of "Aldric"
        // pass.
        popup.TextField!.Text = "Aldr";
        popup.OnCreateClicked();
        Assert.Equal(QZ.Loc("sn_invalid_short"), popup.SearchingText!.text);
        Assert.Empty(_sent);

        popup.TextField.Text = "Aldric";
        popup.OnCreateClicked();
        var call = Assert.IsType<CreateMappingTransaction>(Assert.Single(_sent));
        // The upper-cased name is the id, and the spelling as typed travels beside it as
        // readableName.
        Assert.Equal("ALDRIC", call.Args["mappingId"]);
        Assert.Equal("SCREENNAME", call.Args["mappingType"]);
        Assert.Equal("""{"readableName":"Aldric"}""", call.Args["mappingData"]);
        Reply(call, """{"errorMessage": "2"}""");
        Settle();
        Assert.Equal(QZ.Loc("screenname_taken_error_body"), popup.SearchingText.text);
        // A taken name must not run the callback.
        Assert.Null(seen);

        popup.OnCreateClicked();
        Reply(_sent[1], """{"data": "Aldric"}""");
        Settle();
        Assert.False(popup.IsAlive);
        Assert.Equal("Aldric", seen);
        // Success also sends a player update, besides the two mapping calls answered above.
        Assert.Contains(_sent, t => t is UpdatePlayerTransaction);
    }

    [Fact]
    public void TheNameAndPinCreationChecksThePinFirstSendsTheCallAndShowsARefusal()
    {
        var hud = FakeHud.Installed();
        var huds = new List<bool>();
        // Records each switch of the HUD, so the last entry is its present state.
        hud.Enabled = huds.Add;
        AccountCreationPopup.ShowWithInput(Kethrune.Shell.GameContext.Of(_core.Host));
        var popup = AccountCreationPopup.Of(Kethrune.Shell.GameContext.Of(_core.Host))!;
        var input = AccountCredentialInputAnchor.Of(Kethrune.Shell.GameContext.Of(_core.Host))!;
        _core.Steps(2);
        Assert.True(popup.gameObject.ActiveSelf && input.gameObject.ActiveSelf);
        Assert.False(huds[^1]);
        // Popup and input fields are separate objects at different depths, so both positions are
        // checked.
        Assert.Equal(500f, popup.transform.LocalPosition.Z);
        Assert.Equal(-2000f, input.transform.LocalPosition.Z);
        // A name is suggested; the PIN field holds only what is typed, and shows it masked.
        Assert.NotEmpty(input.GetUserId());
        // The PIN starts out empty although a name is suggested, so the player has to choose it.
        Assert.Equal("", input.GetUserPIN());
        Assert.True(input.AccountCreatePIN!.Password);

        // Three digits are refused while the suggested name is still in place, so this error
        // concerns the PIN alone.
        input.AccountCreatePIN.Text = "123";
        popup.OnCreateAccountClicked();
        Assert.Equal(AccountValidation.EnterPin4, popup.StatusText!.text);
        Assert.Equal(PinStatusLine.Error, popup.StatusText.color);
        Assert.Empty(_sent);

        input.AccountCreateSN!.Text = "Aldric";
        input.AccountCreatePIN.Text = "4321";
        popup.OnCreateAccountClicked();
        // The second click falls into the running attempt and must not send a second account
        // request.
        popup.OnCreateAccountClicked();
        var call = Assert.IsType<CreateAccountTransaction>(Assert.Single(_sent));
        Assert.Equal("Aldric", call.Args["networkUserId"]);
        Assert.Equal("4321", call.Args["networkUserPIN"]);
        // The progress text is checked after a few frames, while the call is still unanswered.
        _core.Steps(3);
        Assert.Equal(AccountCreationPopup.Creating, popup.StatusText.text);

        Reply(call, """{"errorMessage": "2"}""");
        // No frame is stepped after the reply: the handler itself ends the processing, which
        // allows the next click.
        Assert.False(popup.m_isProcessing);
        // The error code is appended to the text, so code 2 gives the name-taken text followed by
        // "2".
        Assert.Equal(AccountCreationPopup.NameTaken + "2", popup.StatusText.text);
        Assert.True(popup.IsAlive);

        popup.OnCreateAccountClicked();
        // An empty object carries no errorMessage and counts as success, which removes both the
        // popup and its input fields.
        Reply(_sent[^1], "{}");
        _core.Steps(2);
        Assert.False(popup.IsAlive);
        Assert.False(input.IsAlive);
        // The HUD stays switched off after the popup has gone; closing it does not turn the HUD
        // back on.
        Assert.False(huds[^1]);
        // A fresh one is made on the next use.
        Assert.NotSame(popup, AccountCreationPopup.Of(Kethrune.Shell.GameContext.Of(_core.Host)));
    }

    [Fact]
    public void TheNameAndPinLoginShowsEachRefusalAndAnAnswerlessCallEndsTheWait()
    {
        var setup = AccountPopups.OpenNameAndPin(Kethrune.Shell.GameContext.Of(_core.Host))!;
        // Going from set-up to login closes the set-up popup but needs the shared input fields,
        // which must be active again.
        setup.OnLoginClicked();
        var popup = LoginPopup.Of(Kethrune.Shell.GameContext.Of(_core.Host))!;
        var input = AccountCredentialInputAnchor.Of(Kethrune.Shell.GameContext.Of(_core.Host))!;
        _core.Steps(2);
        Assert.True(popup.gameObject.ActiveSelf && input.gameObject.ActiveSelf);
        Assert.False(setup.IsAlive);

        // Nothing has been typed yet, so the click is refused for the missing PIN.
        popup.OnLoginClicked();
        Assert.Equal(AccountValidation.EnterPin, popup.StatusText!.text);

        input.AccountCreateSN!.Text = "Aldric";
        input.AccountCreatePIN!.Text = "0000";
        // Three outcomes are queued for the three clicks below, in this order: code 3, code 4, no
        // answer.
        _server.Reply("""{"errorCode": 3}""").Reply("""{"errorCode": 4}""").Fail();
        popup.OnLoginClicked();
        // The answer is handled within the click, so the text can be read without stepping a
        // frame.
        Assert.Equal(LoginPopup.NotFound, popup.StatusText.text);
        Assert.StartsWith("http", _server.Urls[0]);
        Assert.Contains("platformUserId=Aldric&userPIN=0000", _server.Urls[0]);

        // Code 4 keeps the text, red.
        popup.OnLoginClicked();
        Assert.Equal(LoginPopup.NotFound, popup.StatusText.text);
        Assert.Equal(PinStatusLine.Error, popup.StatusText.color);

        popup.OnLoginClicked();
        // A missing answer must also end the processing, or the popup would ignore later clicks.
        Assert.False(popup.m_isProcessing);
        Assert.Equal(LoginPopup.NoAnswer, popup.StatusText.text);

        // Going back removes the input fields together with the popup, although they are separate
        // objects.
        popup.OnBackClicked();
        Assert.False(popup.IsAlive);
        Assert.False(input.IsAlive);
    }
}
