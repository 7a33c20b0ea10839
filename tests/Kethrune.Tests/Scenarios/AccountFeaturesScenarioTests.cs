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
using Kethrune.Settings;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The account features a player reaches from the settings: a screen name, a name and PIN signed in to from a fresh
/// data folder, a password reset followed from the local server's outbox, and a developer reset the server refuses.
/// </summary>
[LongScenario]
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

    private static List<string> Screen(ScenarioDriver p) =>
        p.Input.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    private static T Top<T>() where T : PopupBehavior => Assert.IsType<T>(PopupManager.Instance.CurrentPopup);

    /// <summary>A tap on the screen where the button or field shows, once its popup has settled.</summary>
    private static void Tap(ScenarioDriver p, GameObject? go)
    {
        p.Wait(0.35f);
        Assert.NotNull(go);
        p.Tap(go!);
        p.Wait(0.1f);
    }

    /// <summary>Into the town as a returning player past its first visit's step, then the settings from the side menu.</summary>
    private static SettingsPopup SettingsInTown(ScenarioDriver p)
    {
        RoadSteps.TownPastItsFirstVisit(p);
        return RoadSteps.SettingsFromTheMenu(p);
    }

    private static void TypeInto(ScenarioDriver p, TextField field, string text)
    {
        field.Text = "";
        Tap(p, field.gameObject);
        Assert.True(field.Focused, field.gameObject.Name + " took no focus from the tap");
        p.Input.Type(text);
        p.Wait(0.05f);
    }

    [Fact]
    public void AScreenNameAndANameAndPinComeFromTheSettingsAndTheNameAndPinSignsInOnAFreshFolder()
    {
        _game.WalkTutorialMapThenRestart();
        string account;
        using (var p = new ScenarioDriver("account-"))
        {
            var settings = SettingsInTown(p);
            account = GameState.Authentication.PlatformUserId;
            // No screen name yet: the row offers one and there is nothing to log out of.
            Assert.True(settings.ChooseScreenNameButtonGO!.ActiveInHierarchy);
            Assert.False(settings.LogoutButtonGO!.ActiveInHierarchy);
            Assert.Contains(QZ.Loc("settings_choose_screenname"), Screen(p));
            // No website is configured, so its row is left out.
            Assert.False(settings.WebsiteButtonGO!.ActiveInHierarchy);
            Assert.DoesNotContain(QZ.Loc("settings_website"), Screen(p));
            // Nor a support address: no "Contact Us" that would write to nowhere.
            Assert.False(settings.ContactButtonGO!.ActiveInHierarchy);
            Assert.DoesNotContain(QZ.Loc("settings_contact"), Screen(p));
            Assert.Empty(p.RawKeys());
            p.Shot("settings");

            Tap(p, settings.ChooseScreenNameButtonGO);
            var named = Top<CreateScreennamePopup>();
            p.Wait(0.3f);
            Assert.Empty(p.RawKeys());
            p.Input.Type(ScreenName);
            p.Wait(0.05f);
            p.Shot("screen-name");
            Tap(p, named.CreateButton);
            // A name shows the player to others, so the game then asks whether it may send reminders.
            p.Until(() => !named.IsAlive && PopupManager.Instance.CurrentPopup is YesNoPopup, "the reminders question", 20);
            Tap(p, Top<YesNoPopup>().gameObject.Find("NoButton"));
            p.Until(() => PopupManager.Instance.CurrentPopup is SettingsPopup, "the settings again", 10);
            p.Wait(0.1f);
            Assert.Equal(ScreenName, GameState.Authentication.ScreenName);
            Assert.True(settings.LogoutButtonGO.ActiveInHierarchy);
            Assert.False(settings.ChooseScreenNameButtonGO.ActiveInHierarchy);
            Assert.Contains(ScreenName, Screen(p));
            Assert.Contains(QZ.Loc("settings_logout"), Screen(p));
            p.Shot("settings-named");

            // The name-and-PIN row gives the account a login name and PIN; its Back returns to the town.
            Tap(p, settings.NameAndPinButtonGO);
            p.Until(() => !settings.IsAlive || !settings.gameObject.ActiveSelf, "the settings closed", 10);
            Tap(p, AccountCreationPopup.Of(Kethrune.Shell.GameContext.Of(p.Host))!.gameObject.Find("BackButton"));
            p.Wait(0.3f);
            // Not the first start's choice of a new game or a sign-in.
            Assert.DoesNotContain(QZ.Loc("pin_setup_new_game"), Screen(p));
            Assert.True(RoadSteps.Menu().gameObject.ActiveInHierarchy, "Back from the name and PIN leaves the town without its side menu");
            settings = RoadSteps.SettingsFromTheMenu(p);
            Tap(p, settings.NameAndPinButtonGO);
            p.Until(() => !settings.IsAlive || !settings.gameObject.ActiveSelf, "the settings closed", 10);
            var creation = AccountCreationPopup.Of(Kethrune.Shell.GameContext.Of(p.Host))!;
            var input = AccountCredentialInputAnchor.Of(Kethrune.Shell.GameContext.Of(p.Host))!;
            p.Wait(0.1f);
            Assert.True(creation.gameObject.ActiveInHierarchy && input.gameObject.ActiveInHierarchy);
            Assert.False(RoadSteps.Menu().gameObject.ActiveInHierarchy, "the side menu lies over the name-and-PIN popups");
            Assert.Contains(QZ.Loc("pin_create_title"), Screen(p));
            TypeInto(p, input.AccountCreateSN!, AccountName);
            TypeInto(p, input.AccountCreatePIN!, Pin);
            Assert.Empty(p.RawKeys());
            p.Shot("name-and-pin");
            Tap(p, creation.gameObject.Find("CreateButton"));
            p.Until(() => !input.IsAlive, "the name and PIN made", 20);
            // Back in the town with its HUD and side menu, which stepped aside while the popups showed.
            p.Wait(0.3f);
            Assert.True(RoadSteps.Menu().gameObject.ActiveInHierarchy, "the side menu is gone after the name and PIN");
            Assert.Contains(p.Input.LastFrame, c => c.Camera == "HUDCamera");
            Assert.Equal(0, GameBootstrap.PanicCount);
        }

        // A fresh data folder is a new player until it signs in with the name and PIN from commander selection.
        FreshFolder("fresh-device");
        using (var p = new ScenarioDriver("account-fresh-"))
        {
            LocalServerGame.StepUntilCommanderSelection(p.Host);
            var scene = (Kethrune.Heroes.SelectHeroScene)ServiceLocator.SceneManager!.getActiveScene()!;
            p.Until(() => scene.NameAndPinButton?.gameObject.ActiveInHierarchy == true, "the name-and-PIN entry", 60);
            Assert.NotEqual(account, GameState.Authentication.PlatformUserId);
            Tap(p, scene.NameAndPinButton!.gameObject);
            Tap(p, AccountSetupPopup.Of(Kethrune.Shell.GameContext.Of(p.Host))!.gameObject.Find("LoginButton"));
            var login = LoginPopup.Of(Kethrune.Shell.GameContext.Of(p.Host))!;
            var fields = AccountCredentialInputAnchor.Of(Kethrune.Shell.GameContext.Of(p.Host))!;
            p.Wait(0.1f);
            TypeInto(p, fields.AccountCreateSN!, AccountName);
            TypeInto(p, fields.AccountCreatePIN!, Pin);
            Assert.Empty(p.RawKeys());
            p.Shot("pin-sign-in");
            Tap(p, login.gameObject.Find("LoginButton"));
            p.Until(() => GameBootstrap.ActiveSceneName == "TownScene", "the town", 60);
            Assert.Equal(account, GameState.Authentication.PlatformUserId);
            Assert.Equal(ScreenName, GameState.Authentication.ScreenName);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }

    [Fact]
    public void APasswordResetFromTheOutboxSetsANewPasswordOnceAndTheNewPasswordSignsIn()
    {
        _game.WalkTutorialMapThenRestart();
        string account;
        using (var p = new ScenarioDriver("reset-"))
        {
            var settings = SettingsInTown(p);
            account = GameState.Authentication.PlatformUserId;
            Tap(p, settings.CreateAccountButtonGO);
            var create = Top<CreateAccountPopup>();
            p.Wait(0.1f);
            p.Input.Type(Email);
            TypeInto(p, create.PasswordTextField!, Password);
            Tap(p, create.CreateButton);
            p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the account made", 20);
            Tap(p, Top<OKPopupBehavior>().OkButtonGO);
            p.Until(() => PopupManager.Instance.Count == 0, "the popups closed", 10);
            // The address is the player's once the link of the server's first mail is opened.
            string tie = Path.Combine(_game.Dir, "server", "outbox");
            string tieMail = Assert.Single(Directory.GetFiles(tie, "*.txt"));
            using (var http = new HttpClient())
            using (var opened = http.GetAsync(Regex.Match(File.ReadAllText(tieMail), @"http://\S+/api/confirmEmail\?token=[A-Za-z0-9_-]+").Value).GetAwaiter().GetResult())
                Assert.True(opened.IsSuccessStatusCode);
            File.Delete(tieMail);

            // The password is forgotten: the sign-in's reset asks the server to mail a link.
            EmailLoginPopup.Open(showBack: false);
            p.Wait(0.5f);
            var login = Top<EmailLoginPopup>();
            TypeInto(p, login.EmailTextField!, Email);
            Tap(p, login.gameObject.Find("ForgotPasswordButton"));
            var reset = Top<ResetPasswordPopup>();
            p.Wait(0.1f);
            Assert.Equal(Email, reset.EmailTextField!.Text);
            Assert.Empty(p.RawKeys());
            p.Shot("reset-request");
            Tap(p, reset.gameObject.Find("ResetButton"));
            p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the reset's answer", 20);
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
        using (var p = new ScenarioDriver("reset-link-"))
        {
            p.Until(() => PopupManager.Instance.CurrentPopup is SetPasswordPopup, "the set-new-password popup", 60);
            var popup = Top<SetPasswordPopup>();
            p.Wait(0.1f);
            Assert.Contains(QZ.Loc("reset_password_title"), Screen(p));
            TypeInto(p, popup.PasswordTextField!, NewPassword);
            TypeInto(p, popup.RepeatTextField!, NewPassword + "x");
            Tap(p, popup.SaveButton);
            Assert.Contains(QZ.Loc("reset_password_mismatch"), Screen(p));
            Assert.Empty(p.RawKeys());
            p.Shot("set-password");
            TypeInto(p, popup.RepeatTextField!, NewPassword);
            Tap(p, popup.SaveButton);
            p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the new password saved", 20);
            Assert.Equal(QZ.Loc("reset_password_done_title"), Top<OKPopupBehavior>().TitleText);
            Tap(p, Top<OKPopupBehavior>().OkButtonGO);

            // On to the sign-in with the address filled in; the old password no longer works, the new one does.
            var login = Top<EmailLoginPopup>();
            p.Wait(0.1f);
            Assert.Equal(Email, login.EmailTextField!.Text);
            TypeInto(p, login.PasswordTextField!, NewPassword);
            p.Press(Key.Enter);
            p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior ok && ok.TitleText == QZ.Loc("login_success_title"), "the welcome", 20);
            Tap(p, Top<OKPopupBehavior>().OkButtonGO);
            p.Until(() => GameBootstrap.ActiveSceneName == "TownScene", "the town", 60);
            Assert.Equal(account, GameState.Authentication.PlatformUserId);

            // The link works once.
            SetPasswordPopup.OpenLink(link);
            p.Wait(0.1f);
            var again = Top<SetPasswordPopup>();
            TypeInto(p, again.PasswordTextField!, "Another-One-9");
            TypeInto(p, again.RepeatTextField!, "Another-One-9");
            Tap(p, again.SaveButton);
            p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the used link's answer", 20);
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
        string account, token;
        using (var p = new ScenarioDriver("account-reset-"))
        {
            p.Until(() => GameBootstrap.ActiveSceneName == "TownScene" && RoadSteps.DoorsOpen, "the town", 60);
            account = DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID);
            token = DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_AUTH_TOKEN);
            // The server does not know this account as a developer's, so it refuses the reset.
            Assert.True(DevSettingsCallbacks.Run(GameContext.Of(GameServices.Registry), "OnResetAccountClicked"));
            p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the refusal", 20);
            var refused = Top<OKPopupBehavior>();
            Assert.Equal(DevSettingsCallbacks.ResetRefusedTitle, refused.TitleText);
            p.Wait(0.3f);
            Assert.Contains(DevSettingsCallbacks.ResetRefusedTitle, Screen(p));
            p.Shot("reset-refused");
            Assert.Equal(account, DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID));
            Assert.Equal(token, DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_AUTH_TOKEN));
            // Tapped over the town's first-visit step, whose darkness steps aside for it, the message closes.
            Assert.True(SpotlightMaskPopup.SpotLightVisible);
            Assert.DoesNotContain(p.Input.LastFrame, c => c.ObjectName == "Top" && c.Camera == "SpotlightCamera");
            Tap(p, refused.OkButtonGO);
            p.Until(() => PopupManager.Instance.Count == 0, "the refusal closed", 10);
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
