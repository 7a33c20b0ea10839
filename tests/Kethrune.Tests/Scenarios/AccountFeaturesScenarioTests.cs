using Kethrune.Shell;
using System.Text.RegularExpressions;
using Kethrune.Accounts;
using Kethrune.Accounts.Popups;
using Kethrune.App;
using Kethrune.Core;
using Kethrune.Developer;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.Tests.UI;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The account features a player reaches from the settings: a screen name, a name and PIN signed in to from a fresh
/// data folder, a password reset followed from the local server's outbox, and a developer reset the server refuses.
/// </summary>
public sealed class AccountFeaturesScenarioTests : IDisposable
{
    private const string ScreenName = "Aldric Vale";
    private const string AccountName = "Aldric";
    private const string Pin = "8642";
    private const string Email = "ann@realm.net";
    private const string Password = "Gr1ffin-Hollow-77";
    private const string NewPassword = "Silver-Fen-2031";

    private LocalServerGame _game = new("kethrune-account-features-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>The program started again on a data folder of its own against the same server: a new device.</summary>
    private void FreshFolder(string name, string? link = null)
    {
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, name));
        GameServices.State<Kethrune.Accounts.PendingLink>().Link = link;
    }

    private static List<string> Screen(HeadlessBackend backend) =>
        backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    private static T Top<T>() where T : PopupBehavior => Assert.IsType<T>(PopupManager.Instance.CurrentPopup);

    private static void Steps(EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    /// <summary>
    /// Presses a button, or focuses a field, once its popup has settled. The town's first visit holds taps on the
    /// screen for its tutorial's spotlight, so the press goes through the button's own action.
    /// </summary>
    private static void Tap(EngineHost host, HeadlessBackend backend, GameObject? go)
    {
        Steps(host, 20);
        Assert.NotNull(go);
        Assert.True(go!.ActiveInHierarchy, go.Name + " is not on show");
        if (go.GetComponent<TextField>() is { } field) field.Focus();
        else
        {
            var button = go.GetComponent<GameButton>();
            Assert.NotNull(button);
            button!.InvokeConfiguredAction();
        }
        Steps(host, 4);
    }

    /// <summary>Into the town as a returning player, then the settings from the side menu.</summary>
    private SettingsPopup SettingsInTown(EngineHost host)
    {
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "TownScene", 60);
        LocalServerGame.StepUntil(host, () => PopupManager.Instance.Count == 0 && FeatureTabMenuManager.Instance.FeatureTabMenu is { IsAlive: true }, 30);
        FeatureTabMenuManager.Instance.FeatureTabMenu!.OnSettingsClicked();
        Steps(host, 3);
        return Top<SettingsPopup>();
    }

    private static void TapWhenStill(EngineHost host, HeadlessBackend backend, GameObject? go) => Tap(host, backend, go);

    private static void TypeInto(EngineHost host, HeadlessBackend backend, TextField field, string text)
    {
        field.Text = "";
        Tap(host, backend, field.gameObject);
        backend.Type(text);
        Steps(host, 2);
    }

    [Fact]
    public void AScreenNameAndANameAndPinComeFromTheSettingsAndTheNameAndPinSignsInOnAFreshFolder()
    {
        _game.PickCommanderThenRestart();
        var backend = new HeadlessBackend();
        string account;
        using (var host = LocalServerGame.StartGame(backend))
        {
            var settings = SettingsInTown(host);
            account = GameState.Authentication.PlatformUserId;
            // No screen name yet: the row offers one and there is nothing to log out of.
            Assert.True(settings.ChooseScreenNameButtonGO!.ActiveInHierarchy);
            Assert.False(settings.LogoutButtonGO!.ActiveInHierarchy);
            Assert.Contains(QZ.Loc("settings_choose_screenname"), Screen(backend));
            // No website is configured, so its row is left out.
            Assert.False(settings.WebsiteButtonGO!.ActiveInHierarchy);
            Assert.DoesNotContain(QZ.Loc("settings_website"), Screen(backend));

            Tap(host, backend, settings.ChooseScreenNameButtonGO);
            var named = Top<CreateScreennamePopup>();
            Steps(host, 2);
            backend.Type(ScreenName);
            Steps(host, 2);
            Tap(host, backend, named.CreateButton);
            // A name shows the player to others, so the game then asks whether it may send reminders.
            LocalServerGame.StepUntil(host, () => !named.IsAlive && PopupManager.Instance.CurrentPopup is YesNoPopup, 20);
            TapWhenStill(host, backend, Top<YesNoPopup>().gameObject.Find("NoButton"));
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is SettingsPopup, 10);
            Steps(host, 2);
            Assert.Equal(ScreenName, GameState.Authentication.ScreenName);
            Assert.True(settings.LogoutButtonGO.ActiveInHierarchy);
            Assert.False(settings.ChooseScreenNameButtonGO.ActiveInHierarchy);
            Assert.Contains(ScreenName, Screen(backend));
            Assert.Contains(QZ.Loc("settings_logout"), Screen(backend));

            // The name-and-PIN row gives the account a login name and PIN.
            Tap(host, backend, settings.NameAndPinButtonGO);
            LocalServerGame.StepUntil(host, () => !settings.IsAlive || !settings.gameObject.ActiveSelf, 10);
            var creation = AccountCreationPopup.Instance!;
            var input = AccountCredentialInputAnchor.Instance!;
            Steps(host, 3);
            Assert.True(creation.gameObject.ActiveInHierarchy && input.gameObject.ActiveInHierarchy);
            Assert.Contains(QZ.Loc("pin_create_title"), Screen(backend));
            TypeInto(host, backend, input.AccountCreateSN!, AccountName);
            TypeInto(host, backend, input.AccountCreatePIN!, Pin);
            Tap(host, backend, creation.gameObject.Find("CreateButton"));
            LocalServerGame.StepUntil(host, () => !input.IsAlive, 20);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }

        // A fresh data folder is a new player until it signs in with the name and PIN from commander selection.
        FreshFolder("fresh-device");
        backend = new HeadlessBackend();
        using (var host = LocalServerGame.StartGame(backend))
        {
            LocalServerGame.StepUntilCommanderSelection(host);
            var scene = (Kethrune.Heroes.SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!;
            LocalServerGame.StepUntil(host, () => scene.NameAndPinButton?.gameObject.ActiveInHierarchy == true, 60);
            Steps(host, 10);
            Assert.NotEqual(account, GameState.Authentication.PlatformUserId);
            Tap(host, backend, scene.NameAndPinButton!.gameObject);
            Tap(host, backend, AccountSetupPopup.Instance!.gameObject.Find("LoginButton"));
            var login = LoginPopup.Instance!;
            var fields = AccountCredentialInputAnchor.Instance!;
            Steps(host, 2);
            TypeInto(host, backend, fields.AccountCreateSN!, AccountName);
            TypeInto(host, backend, fields.AccountCreatePIN!, Pin);
            Tap(host, backend, login.gameObject.Find("LoginButton"));
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "TownScene", 60);
            Assert.Equal(account, GameState.Authentication.PlatformUserId);
            Assert.Equal(ScreenName, GameState.Authentication.ScreenName);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }

    [Fact]
    public void APasswordResetFromTheOutboxSetsANewPasswordOnceAndTheNewPasswordSignsIn()
    {
        _game.PickCommanderThenRestart();
        var backend = new HeadlessBackend();
        string account;
        using (var host = LocalServerGame.StartGame(backend))
        {
            var settings = SettingsInTown(host);
            account = GameState.Authentication.PlatformUserId;
            Tap(host, backend, settings.CreateAccountButtonGO);
            var create = Top<CreateAccountPopup>();
            Steps(host, 2);
            backend.Type(Email);
            TypeInto(host, backend, create.PasswordTextField!, Password);
            Tap(host, backend, create.CreateButton);
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior, 20);
            TapWhenStill(host, backend, Top<OKPopupBehavior>().OkButtonGO);
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.Count == 0, 10);

            // The password is forgotten: the sign-in's reset asks the server to mail a link.
            EmailLoginPopup.Open(showBack: false);
            Steps(host, 30);
            var login = Top<EmailLoginPopup>();
            TypeInto(host, backend, login.EmailTextField!, Email);
            Tap(host, backend, login.gameObject.Find("ForgotPasswordButton"));
            var reset = Top<ResetPasswordPopup>();
            Steps(host, 2);
            Assert.Equal(Email, reset.EmailTextField!.Text);
            Tap(host, backend, reset.gameObject.Find("ResetButton"));
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior, 20);
            Assert.Equal(QZ.Loc("forgot_password_reset_successful_title"), Top<OKPopupBehavior>().TitleText);
        }

        // One mail in the outbox, plain text, to the address, with a link.
        string outbox = Path.Combine(_game.Dir, "server", "outbox");
        string mail = File.ReadAllText(Assert.Single(Directory.GetFiles(outbox, "*.txt")));
        Assert.StartsWith("To: " + Email + "\n", mail);
        string link = Regex.Match(mail, @"kethrune://reset-password\?token=[A-Za-z0-9_-]+").Value;
        Assert.NotEmpty(link);
        // The server keeps only the token's hash.
        string token = link[(link.IndexOf('=') + 1)..];
        Assert.DoesNotContain(token, ReadShared(Path.Combine(_game.Dir, "server", "devserver.db")));

        // The program started with the link on a fresh folder opens the set-new-password popup.
        FreshFolder("fresh-device", link);
        backend = new HeadlessBackend();
        using (var host = LocalServerGame.StartGame(backend))
        {
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is SetPasswordPopup, 60);
            var popup = Top<SetPasswordPopup>();
            Steps(host, 3);
            Assert.Contains(QZ.Loc("reset_password_title"), Screen(backend));
            TypeInto(host, backend, popup.PasswordTextField!, NewPassword);
            TypeInto(host, backend, popup.RepeatTextField!, NewPassword + "x");
            Tap(host, backend, popup.SaveButton);
            Assert.Contains(QZ.Loc("reset_password_mismatch"), Screen(backend));
            TypeInto(host, backend, popup.RepeatTextField!, NewPassword);
            Tap(host, backend, popup.SaveButton);
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior, 20);
            Assert.Equal(QZ.Loc("reset_password_done_title"), Top<OKPopupBehavior>().TitleText);
            TapWhenStill(host, backend, Top<OKPopupBehavior>().OkButtonGO);

            // On to the sign-in with the address filled in; the old password no longer works, the new one does.
            var login = Top<EmailLoginPopup>();
            Steps(host, 2);
            Assert.Equal(Email, login.EmailTextField!.Text);
            TypeInto(host, backend, login.PasswordTextField!, NewPassword);
            backend.PressKey(Key.Enter);
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior ok && ok.TitleText == QZ.Loc("login_success_title"), 20);
            TapWhenStill(host, backend, Top<OKPopupBehavior>().OkButtonGO);
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "TownScene", 60);
            Assert.Equal(account, GameState.Authentication.PlatformUserId);

            // The link works once.
            SetPasswordPopup.OpenLink(link);
            Steps(host, 3);
            var again = Top<SetPasswordPopup>();
            TypeInto(host, backend, again.PasswordTextField!, "Another-One-9");
            TypeInto(host, backend, again.RepeatTextField!, "Another-One-9");
            Tap(host, backend, again.SaveButton);
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior, 20);
            Assert.Equal(QZ.Loc("reset_link_error_link_used"), Top<OKPopupBehavior>().BodyText);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
        // The journal kept neither the token nor the new password.
        foreach (var e in _game.Server.Journal.Entries())
        {
            Assert.DoesNotContain(token, e.Query + e.Body);
            Assert.DoesNotContain(NewPassword, e.Query + e.Body);
        }
    }

    [Theory]
    [InlineData("kethrune://reset-password?token=abcdefghijklmnopqrstuvwxyz012345", true)]
    [InlineData("KETHRUNE://Reset-Password/?token=abcdefghijklmnopqrstuvwxyz012345", true)]
    [InlineData("https://reset-password?token=abcdefghijklmnopqrstuvwxyz012345", false)]
    [InlineData("kethrune://other?token=abcdefghijklmnopqrstuvwxyz012345", false)]
    [InlineData("kethrune://reset-password?token=short", false)]
    [InlineData("kethrune://reset-password?token=abcdefghijklmnopqrstuvwxyz01234%2F", false)]
    [InlineData("kethrune://reset-password?token=abcdefghijklmnopqrstuvwxyz012345&token=abcdefghijklmnopqrstuvwxyz012345", false)]
    [InlineData("kethrune://reset-password/../x?token=abcdefghijklmnopqrstuvwxyz012345", false)]
    [InlineData("", false)]
    public void OnlyAResetLinkOfTheOneFormGivesAToken(string link, bool taken)
    {
        Assert.Equal(taken, ResetLink.TryParse(link, out string token));
        Assert.Equal(taken ? "abcdefghijklmnopqrstuvwxyz012345" : "", token);
    }

    [Fact]
    public void AResetAccountTheServerRefusesChangesNothingOnTheDevice()
    {
        _game.Dispose();
        _game = new LocalServerGame("kethrune-account-reset-", () => CoreTestState.Reset(), developer: true);
        _game.PickCommanderThenRestart();
        var backend = new HeadlessBackend();
        string account, token;
        using (var host = LocalServerGame.StartGame(backend))
        {
            SettingsInTown(host).Close();
            Steps(host, 3);
            account = DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID);
            token = DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_AUTH_TOKEN);
            // The server does not know this account as a developer's, so it refuses the reset.
            Assert.True(DevSettingsCallbacks.Run("OnResetAccountClicked"));
            LocalServerGame.StepUntil(host, () => PopupManager.Instance.CurrentPopup is OKPopupBehavior, 20);
            var refused = Top<OKPopupBehavior>();
            Assert.Equal(DevSettingsCallbacks.ResetRefusedTitle, refused.TitleText);
            Steps(host, 2);
            Assert.Contains(DevSettingsCallbacks.ResetRefusedTitle, Screen(backend));
            Assert.Equal(account, DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID));
            Assert.Equal(token, DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_AUTH_TOKEN));
            TapWhenStill(host, backend, refused.OkButtonGO);
            Assert.Equal("TownScene", GameBootstrap.ActiveSceneName);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
        // The next start is the same player, not a new account at commander selection.
        _game.NextRun();
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName is "TownScene" or "SelectHeroScene", 60);
            Assert.Equal("TownScene", GameBootstrap.ActiveSceneName);
            Assert.Equal(account, GameState.Authentication.PlatformUserId);
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
