/*
 * Holds the fixed table of developer operations and the handlers behind them. DevSettingsConfig
 * resolves each button entry through Find when the settings popup is built; a press comes back as
 * a name to Run, which checks the build, finds the operation again and calls its delegate with the
 * pressing host's GameContext. The handlers keep no state of their own: they work on the services,
 * player, deck and scene reached through that context, or set flags in GameConstants. Several
 * admin operations pass a completion callback, where the follow-up, often a restart, takes place.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Services;
using Kethrune.Services.Analytics;
using Kethrune.UI;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Engine;
using Kethrune.Content;

namespace Kethrune.Developer;

/// <summary>
/// The developer settings' operations. The button file may only pick among the names of <see cref="Operations"/>
/// and label them: no operation is ever looked up by a name read from it, and none runs in a player build.
/// </summary>
public static class DevSettingsCallbacks
{
    private const string Section = "Developer";

    /// <summary>Every operation a developer button may run, with its label when the button file gives none.</summary>
    public static readonly IReadOnlyList<DevSettingsOperation> Operations =
    [
        new("OnPrimeStatsPressed", "Prime Stats", game => PrimeStatsCalls.Prime(game)),
        new("OnToastPressed", "Test Toast", game => TestToaster.Create(game)),
        new("OnTestEncounters", "Test Encounters", game => OnTestEncounters(game)),
        new("OnDemigodPressed", "Demigod Me", game => Admin(game).DemiGodMe(() => Restart(game))),
        new("OnGrantAllGear", "Grant All Gear", game => Admin(game).GrantAllGear(() => Restart(game))),
        new("OnResetAchievementsPressed", "Reset Achievements", game => Admin(game).ResetAchievements()),
        new("OnResetInstallPressed", "Reset Install", game => Admin(game).ResetInstall(() => OnInstallReset(game))),
        new("OnResetAccountClicked", "Reset Account", game => OnResetAccountClicked(game)),
        new("OnFlushLoginClicked", "Flush Login", game => Admin(game).ForgetDevice(() => OnLoginFlushed(game))),
        new("OnDelayedConfirm", "Delayed Confirm", game => OnDelayedConfirm(game)),
        new("OnTestPushClicked", "Test Push Prompt", game => PushNotifManager.Find(game)?.PromptGameLevelRegister()),
        new("PushNotifAuthorization", "Push Authorization", game => PushNotifManager.Find(game)?.requestPushNotifPerms()),
        new("UnregisterPushNotifications", "Unregister Push", game => PushNotifManager.Find(game)?.UnregisterForPushNotifs()),
        new("OnCauseFatal", "Cause Fatal", _ => GameLog.fatal("You done goofed!", Section)),
        new("LocalNotifIn5Seconds", "Notif In 5s", game => NotifTest(game, "5secondtest")),
        new("LocalNotifIn30Seconds", "Notif In 30s", game => NotifTest(game, "30secondtest")),
        new("LocalNotifIn5Minutes", "Notif In 5m", game => NotifTest(game, "5minutetest")),
        new("SpeedUpDailyBonus", "Speed Up Daily Bonus", game => Admin(game).SpeedUpDailyBonus(1000)),
        new("ShowRateAppPopup", "Rate App Popup", game => game.Get<IAppReviewManager>().PromptAppReview()),
        new("GoToAppStore", "App Store", static _ => { }),
        new("OnInitFbPressed", "Init Social SDK", _ => Unavailable("No social-network SDK in this build")),
        new("OnLoginFbPressed", "Social Status", _ => OnLoginFbPressed()),
        new("OnGetFbMePressed", "Social Me", game => { Hide(game, true); Kethrune.Accounts.Popups.AccountPopups.OpenFromSettings(); }),
        new("OnEmailLoginClicked", "Email Login", game => { Kethrune.Accounts.Popups.AccountPopups.OpenFromSettings(); Hide(game, true); }),
        new("OnResetOK", "Restart", game => Restart(game)),
        new("MakeMeSomeGOs", "Make 1000 Entities", game => MakeMeSomeGOs(game)),
        new("OnRegForPvP", "Register PvP", game => PlayerTransactions.Queue(new Kethrune.Pvp.RegisterForPvpTransaction(game))),
        new("OnCard1Pressed", "Bounty Popup", game => OnCard1Pressed(game)),
        new("OnCard2Pressed", "Test Card R2", game => { AddTestCard(game, TEST_CARD_R2); Hide(game, true); }),
        new("OnCard3Pressed", "Test Card R3", game => { AddTestCard(game, TEST_CARD_R3); Hide(game, true); }),
        new("OnGuildCapPressed", "Guild Capacity", _ => Unavailable("The local server keeps no guild inventory; no guild capacity granted")),
        new("OnCreateMapping", "Create Mapping", _ => OnCreateMapping("")),
        new("OnCreateScreenNameButtonClicked", "Screen Name", _ => Kethrune.Accounts.Popups.CreateScreennamePopup.Open()),
        new("OnThrowException", "Throw Exception", _ => Uncaught(new InvalidOperationException("Hey you! CATCH!"))),
        new("OnNullReference", "Null Reference", _ => Uncaught(new NullReferenceException())),
        new("OnRuinEverything", "Ruin Everything", game => game.ReplacePlayer(null)),
        new("DrainPlayerEnergy", "Drain Energy", game => DrainPlayerEnergy(game)),
        new("OnUseDoubleDoubleClicked", "Double Double", game => { GameConstants.USE_DOUBLE_DOUBLE = true; Restart(game); }),
        new("SkipEncounters", "Skip Encounters", game => InScene<Kethrune.Dungeon.DungeonExplorerScene>(game, d => d.ToggleSkipEncounters())),
        new("BeatDungeon", "Beat Dungeon", game => InScene<Kethrune.Dungeon.DungeonExplorerScene>(game, d => d.HandleDungeonWinState())),
        new("BeatEncounter", "Beat Encounter", game => InScene<Kethrune.Battle.Scene.BattleScene>(game, b => Kethrune.Battle.Hud.BattleDeveloperKeys.DefeatEnemies(b))),
        new("AlwaysShowResistanceFlyups", "Resistance Flyups", _ => GameConstants.ALWAYS_SHOW_RESISTANCE_FLYUPS = !GameConstants.ALWAYS_SHOW_RESISTANCE_FLYUPS),
        new("ShowMissionNodes", "Mission Nodes", game => InScene<Kethrune.WorldMap.WorldMapScene>(game, m => m.DebugShowAllMissionNodes())),
        new("SurfaceAllLtos", "Surface All LTOs", _ => { GameConstants.SURFACE_ALL_LTOS = true; Unavailable("No limited-time offers in this build to surface"); }),
        new("CheckVideoAvailability", "Video Availability", game => Say("Video ads: " + (game.Get<Kethrune.Contracts.IVideoAds>().IsVideoAvailable() ? "a video is ready" : "no provider has a video"))),
        new("PlayVideoAd", "Play Video Ad", game => PlayVideoAd(game)),
        new("OnCharacterViewer", "Character Viewer", game => { Hide(game, true); game.SceneManager?.showScene(CharacterTestScene.NAME); }),
        new("ForceShowCommanderResearch", "Commander Research", game => InScene<Kethrune.WorldMap.WorldMapScene>(game, _ => GameConstants.FORCE_SHOW_CMD_RESEARCH = !GameConstants.FORCE_SHOW_CMD_RESEARCH)),
    ];

    public const string LOAD_TEST_TEMPLATE = "e_5015_runewoodcircle_kni_r1_1";
    public const string TEST_CARD_R2 = "e_5016_runewoodcircle_kni_r2_1";
    public const string TEST_CARD_R3 = "e_5017_runewoodcircle_kni_r3_1";
    /// <summary>
    /// Counts attempts, not entities made. The button's default label in Operations spells out 1000
    /// as text, so a new value here needs a new label there.
    /// </summary>
    public const int LOAD_TEST_COUNT = 1000;

    /// <summary>
    /// Compares names exactly, case included, so "onToastPressed" finds nothing. Null matches no
    /// entry and gives null, which lets callers pass an unchecked value from the button file.
    /// </summary>
    public static DevSettingsOperation? Find(string? name) => Operations.FirstOrDefault(o => o.Name == name);

    /// <summary>Runs an operation of the list; false in a player build and for a name the list does not hold.</summary>
    public static bool Run(GameContext game, string? name)
    {
        // The build is checked before the name is looked up, so a player build refuses known and
        // unknown names alike and reaches no delegate.
        if (!DeveloperBuild.IsDeveloperBuild)
        {
            GameLog.error("Developer operation '" + name + "' asked for in a player build; refused", Section);
            return false;
        }
        var op = Find(name);
        if (op == null)
        {
            GameLog.warn("No developer operation '" + name + "'", Section);
            return false;
        }
        // True means that the delegate was called, not that it had an effect: an admin call may
        // still be waiting for its answer, and a push operation does nothing when no
        // PushNotifManager is found. An exception from the delegate passes through to the caller.
        op.Run(game);
        return true;
    }

    private static IAdminCalls Admin(GameContext game) => game.Get<IAdminCalls>();

    /// <summary>
    /// Does nothing without a MainGame. The demigod and gear operations pass it as their completion
    /// callback, so the restart waits until the admin call reports back.
    /// </summary>
    private static void Restart(GameContext game) => game.MainGame?.Restart();

    /// <summary>
    /// The test name is set first because Reschedule has to run with it in place; in the other
    /// order the rescheduling would go ahead without it.
    /// </summary>
    private static void NotifTest(GameContext game, string test)
    {
        LocalNotifManager.SetNotifTest(game, test);
        game.Get<INotifications>().Reschedule();
    }

    /// <summary>
    /// Completion callback of ResetInstall, which brings the local player in line: the install date
    /// becomes now and the referral counter 0. The player is read when the callback runs, not at
    /// the press, and may be null by then. No restart follows.
    /// </summary>
    private static void OnInstallReset(GameContext game)
    {
        var player = game.Player;
        if (player == null) return;
        player.InstallDate = Player.Player.Now;
        player.SetCounterValue("hasEnteredReferralCode", 0);
    }

    // The device forgets its login only after the server has reset the account: a refusal leaves both as they were.
    private static void OnResetAccountClicked(GameContext game) => Admin(game).DeleteAccount(() => OnAccountReset(game), OnAccountResetRefused);

    /// <summary>
    /// Runs as the success callback of DeleteAccount. The flush comes before the popup, because
    /// closing that popup restarts the game.
    /// </summary>
    private static void OnAccountReset(GameContext game)
    {
        game.persistence?.flush();
        Front(game, OKPopupBehavior.Open("Account Reset", "We just cleared your account, click OK to close the app"));
    }

    public const string ResetRefusedTitle = "Account Not Reset";

    /// <summary>
    /// Opens its popup without going through Front, since Front would hook a restart to the closing
    /// and a refused reset has nothing to restart for.
    /// </summary>
    private static void OnAccountResetRefused(string reason)
    {
        GameLog.warn("deleteAccount refused (" + reason + "); the device keeps its login", Section);
        var popup = OKPopupBehavior.Open(ResetRefusedTitle, "The server did not reset the account: " + reason + ". Nothing on this device was changed.");
        if (popup != null) UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, -4000f);
    }

    private static void OnLoginFlushed(GameContext game)
    {
        game.persistence?.flush();
        Front(game, OKPopupBehavior.Open("Login Flushed", "We just wiped your local login. You can either login again or make a new account"));
    }

    // The OK of a reset restarts the game.
    private static void Front(GameContext game, OKPopupBehavior? popup)
    {
        // Without a popup there is nothing to close, so no restart is hooked and the game runs on.
        if (popup == null) return;
        popup.OnPopupClosed += () => Restart(game);
        UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, -4000f);
    }

    /// <summary>A developer is told on screen, and in the log, what this build cannot do.</summary>
    private static void Unavailable(string what)
    {
        GameLog.warn(what, Section);
        DebugText.Show(what);
    }

    /// <summary>
    /// Uses the same two outlets as Unavailable, log and screen, but at info level, for ordinary
    /// results.
    /// </summary>
    private static void Say(string what)
    {
        GameLog.info(what, Section);
        DebugText.Show(what);
    }

    /// <summary>
    /// hudOn says whether the HUD is enabled once the settings are gone. With no settings popup
    /// showing, the call does nothing and the HUD stays as it is.
    /// </summary>
    private static void Hide(GameContext game, bool hudOn) => DevSettingsPopup.Showing(game)?.Hide(hudOn);

    /// <summary>
    /// Runs the action when the active scene is a T or derives from it; otherwise, or with no scene
    /// manager, it only tells the developer. Pressing Beat Dungeon on the world map shows "Only in
    /// the DungeonExplorerScene".
    /// </summary>
    private static void InScene<T>(GameContext game, Action<T> run) where T : BaseScene
    {
        if (game.SceneManager?.getActiveScene() is T scene) run(scene);
        else Say("Only in the " + typeof(T).Name);
    }

    private static void OnLoginFbPressed()
    {
        GameLog.debug("App Platform: " + Environment.OSVersion.Platform, Section);
        GameLog.debug("FACEBOOK: access token present: False", Section);
        GameLog.debug("Facebook is session valid: False", Section);
        Say("No social-network session on this platform");
    }

    // A load test: the entities stay until the game restarts.
    private static void MakeMeSomeGOs(GameContext game)
    {
        var templates = game.EntityTemplates;
        // Picks in three steps: the load-test template if the content has it, else the template of
        // the first card in the squad, else the load-test name again, so that the report has a
        // name even with no deck or an empty squad.
        string template = templates?.getEntityTemplateByName(LOAD_TEST_TEMPLATE, true) != null ? LOAD_TEST_TEMPLATE
            : game.Deck?.Squad.Cards.FirstOrDefault()?.GetEntityTemplateId() ?? LOAD_TEST_TEMPLATE;
        int made = 0;
        // A failed creation is not counted and the loop goes on, so the report can give fewer than
        // 1000. With no template store it gives 0.
        for (int i = 0; i < LOAD_TEST_COUNT; i++)
            if (templates?.createEntityByName(template) != null) made++;
        Say("Made " + made + " entities of " + template);
    }

    private static void AddTestCard(GameContext game, string templateId)
    {
        // Both the template and a deck must be there before anything is granted; if either is
        // missing, the developer is told and no card is added.
        if (game.EntityTemplates?.getEntityTemplateByName(templateId, true) == null || game.Deck is not { } deck)
        {
            GameLog.error("TownElementsBehavior::CreateTestCard() : testCard != null (" + templateId + ")", Section);
            Unavailable("No card template " + templateId + " in the content");
            return;
        }
        if (deck.AddTestCard(templateId) is { } card)
            Kethrune.UI.OKPopupBehavior.Open("Card Granted", "A " + game.Get<IHeroCardRules>().GetCardName(card) + " was added to your library");
    }

    public static void OnCreateMapping(string mappingId)
    {
        if (string.IsNullOrEmpty(mappingId)) GameLog.fatal("ALREADY EXISTS!!!!", Section);
    }

    // What the uncaught-error hook would have seen, without letting the error take the frame down.
    private static void Uncaught(Exception error)
    {
        // The error is really thrown because .NET fills in StackTrace only on a throw; an
        // exception merely constructed would reach the log with an empty trace. The hook receives,
        // for example, "InvalidOperationException: Hey you! CATCH!".
        try { throw error; }
        catch (Exception ex) { GameLog.HandleEngineLog(ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? "", EngineMessageType.Exception); }
    }

    private static void DrainPlayerEnergy(GameContext game)
    {
        if (game.Player is not { } player) return;
        // Both energies go to zero before Reschedule, so the rescheduling runs against the drained
        // player.
        player._setResourceRaw(Kethrune.Content.ResourceComponent.RESOURCE_ENERGY, 0);
        player._setResourceRaw(Kethrune.Content.ResourceComponent.RESOURCE_PVP_ENERGY, 0);
        game.Get<INotifications>().Reschedule();
    }

    private static void PlayVideoAd(GameContext game)
    {
        // Checked before the settings are hidden, so with no video the settings stay open.
        if (!game.Get<Kethrune.Contracts.IVideoAds>().IsVideoAvailable())
        {
            OKPopupBehavior.Open("No videos available", "No videos available");
            return;
        }
        DevSettingsPopup.Showing(game)?.Hide(true);
        string provider = game.Get<Kethrune.Contracts.IVideoAds>().PlayVideo();
        // An empty provider name means that nothing played, which is possible even after the
        // availability check, so the result is tested again.
        Say(provider.Length > 0 ? "Playing a rewarded video from " + provider : "No video played");
    }

    private static void OnCard1Pressed(GameContext game)
    {
        Hide(game, true);
        if (BountyEventPopup.Open() == null) Unavailable("No bounty event popup in this build");
    }

    private static void OnTestEncounters(GameContext game)
    {
        // The one operation here that hides the settings with the HUD off: another developer popup
        // opens right after.
        DevSettingsPopup.Showing(game)?.Hide(false);
        EncounterTestPopup.Open(game);
    }

    private static void OnDelayedConfirm(GameContext game)
    {
        DevSettingsPopup.Showing(game)?.Hide(true);
        DelayedConfirmPopup.Open("titleText", "bodyText", 1f, () => GameLog.warn("Delayed yes", Section));
    }
}
