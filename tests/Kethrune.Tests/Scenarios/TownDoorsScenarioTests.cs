using Kethrune.Accounts.Popups;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;

using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A player who has not chosen a screen name yet is asked for one at the town's guild and arena doors: the guild door
/// goes on to the hall once the name is chosen; the arena door asks and goes no further.
/// </summary>
public sealed class TownDoorsScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-doors-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static T Shown<T>(ScenarioDriver p, string what) where T : PopupBehavior
    {
        p.Until(() => PopupManager.Instance.GetShownPopup<T>() is { } s && s.gameObject.ActiveInHierarchy, what);
        p.Wait(0.3f);
        return PopupManager.Instance.GetShownPopup<T>()!;
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheGuildAndArenaDoorsAskForAScreenNameFirst(string language)
    {
        _game.WalkTutorialMapThenRestart();
        // The arena is open to this player: only the name stands in its way.
        _game.EditStored("player_state", "state_json", player => player["counters"]!.AsObject()["e_research_cmd_leadership_2_complete"] = 1);
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("doors-" + language + "-");
        var town = TownPastItsFirstVisit(p);
        Assert.True(string.IsNullOrEmpty(GameState.Authentication.ScreenName));

        // The arena's door asks for the name and goes no further: closed, the town stays.
        p.Tap(town.TownElements!.PVPButton!);
        var asked = Shown<CreateScreennamePopup>(p, "the screen-name question at the arena's door");
        Assert.Equal(TownScene.NAME, p.ActiveScene);
        p.Tap(asked.gameObject, "CloseButton");
        p.Until(() => PopupManager.Instance.GetShownPopup<CreateScreennamePopup>() == null, "the question closed; on top: "
            + PopupManager.Instance.CurrentPopup?.GetType().Name);
        p.Wait(0.5f);
        Assert.Equal(TownScene.NAME, p.ActiveScene);

        // The guild's door asks too, in front of the town: no founding form behind it.
        p.Tap(town.TownElements.GuildsButton!);
        var naming = Shown<CreateScreennamePopup>(p, "the screen-name question at the guild's door");
        Assert.Equal(TownScene.NAME, p.ActiveScene);
        Assert.Null(PopupManager.Instance.GetShownPopup<Kethrune.Guild.GuildManagementTabPopup>());
        Assert.Contains(naming.gameObject.Find("Title")?.GetComponent<GameTextMesh>()?.text ?? "", p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("guild-door-asks");

        // The name chosen, the door goes on to the guild's ground and its hall.
        TownSteps.TypeInto(p, naming.TextField!, "Aldric");
        p.Tap(naming.CreateButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is YesNoPopup or Kethrune.Guild.GuildManagementTabPopup, "the reminders question or the hall", 20);
        if (PopupManager.Instance.CurrentPopup is YesNoPopup) p.Tap(PopupManager.Instance.CurrentPopup!.gameObject.Find("NoButton")!);
        Shown<Kethrune.Guild.GuildManagementTabPopup>(p, "the guild hall after the name");
        Assert.Equal("Aldric", GameState.Authentication.ScreenName);
        Assert.Equal(Kethrune.Guild.GuildManagementScene.NAME, p.ActiveScene);
        p.Until(() => DoorsOpen, "the guild's ground shown", 30);
        p.Wait(0.5f);
        Assert.Empty(p.RawKeys());
        p.Shot("guild-hall-after-the-name");

        // With friends switched off by the live setting, the side menu's friends entry leads a commander of level 15
        // or below to the guild's hall instead; switched on, to friends.
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the hall closed");
        Assert.True(GameState.Deck!.CommanderLevel <= Kethrune.Social.FriendsPopup.FRIENDS_OPEN_LEVEL);
        GameConstants.ENABLE_FRIENDS_FEATURE = false;
        try
        {
            var menu = Menu();
            if (!menu.SlideOutContainer!.IsOut) p.Tap(menu.SideTabButton!.gameObject);
            p.Wait(0.8f);
            p.Tap(menu.FriendsButton!.gameObject);
            Shown<Kethrune.Guild.GuildManagementTabPopup>(p, "the guild hall from the friends entry");
            Assert.Null(PopupManager.Instance.GetShownPopup<Kethrune.Social.FriendsPopup>());
            p.Shot("friends-entry-to-the-guild");
        }
        finally { GameConstants.ENABLE_FRIENDS_FEATURE = true; }
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the hall closed");
        var again = Menu();
        if (!again.SlideOutContainer!.IsOut) p.Tap(again.SideTabButton!.gameObject);
        p.Wait(0.8f);
        p.Tap(again.FriendsButton!.gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<Kethrune.Social.FriendsPopup>() != null
                      || PopupManager.Instance.GetShownPopup<Kethrune.Social.ReferralPopup>() != null, "friends from the friends entry");
    }
    /// <summary>
    /// The reminders question, put when notifications are switched on and answered Cancel, stores nothing: it is put
    /// again when a name is chosen at the guild's door in the same run, and a Cancel there leads on to the hall.
    /// </summary>
    [Fact]
    public void TheRemindersQuestionCancelledIsAskedAgainWhenANameIsChosen()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("reminders-again-");
        var town = TownPastItsFirstVisit(p);
        Assert.True(string.IsNullOrEmpty(GameState.Authentication.ScreenName));
        double townAsked = GameState.Player!.GetFlagValue(Kethrune.Services.PushNotifManager.PN_NAG_FLAG);
        var settings = SettingsFromTheMenu(p);
        p.Tap(settings.NotifOffButton!.gameObject);
        p.Wait(0.3f);
        p.Tap(settings.NotifOnButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is YesNoPopup { TitleText: var t } && t == QZ.Loc("pn_soft_prompt_title", "Notifications"), "the reminders question");
        p.Wait(0.3f);
        p.Shot("asked");
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject.Find("NoButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Settings.SettingsPopup, "the settings again");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the settings closed");
        if (Menu().SlideOutContainer!.IsOut) p.Tap(Menu().SideTabButton!.gameObject);
        p.Wait(0.8f);
        p.Shot("town-again");

        p.Tap(town.TownElements!.GuildsButton!);
        var naming = Shown<CreateScreennamePopup>(p, "the screen-name question at the guild's door");
        TownSteps.TypeInto(p, naming.TextField!, "Brenna");
        p.Tap(naming.CreateButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is YesNoPopup or Kethrune.Guild.GuildManagementTabPopup, "the reminders question or the hall", 20);
        var again = Assert.IsType<YesNoPopup>(PopupManager.Instance.CurrentPopup);
        Assert.Equal(QZ.Loc("pn_soft_prompt_title", "Notifications"), again.TitleText);
        Assert.Equal("Brenna", GameState.Authentication.ScreenName);
        p.Tap(again.gameObject.Find("NoButton")!);
        Shown<Kethrune.Guild.GuildManagementTabPopup>(p, "the guild hall after the name");
        // Neither Cancel stored anything: no time of asking, no registration.
        Assert.Equal(townAsked, GameState.Player!.GetFlagValue(Kethrune.Services.PushNotifManager.PN_NAG_FLAG));
        Assert.False(Kethrune.Services.PushNotifManager.Find(Kethrune.Shell.GameContext.Of(GameServices.Registry))!.IsRegistered);
        p.Wait(0.5f);
        Assert.IsNotType<YesNoPopup>(PopupManager.Instance.CurrentPopup);
        p.Shot("hall-after-the-question");
    }
}
