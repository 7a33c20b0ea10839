/*
 * Builds the town's corner menu when the scene is shown, then gives the tutorial its town moment
 * before the news popup may open unasked. OnShow attaches the shop's buttons and makes the three
 * menu buttons, whose clicks reach the public handlers by method name. TownLoaded runs at once
 * unless a loading screen is still closed, in which case it waits as that screen's open callback.
 */
using System.Numerics;
using Kethrune.Accounts.Popups;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.App;

/// <summary>"TownScene" until its screen exists; its corner menu opens the settings, the news and the account popups, and the shop adds the VIP button, the dungeon gate and the wallet amounts.</summary>
public sealed class TownScene : PlaceholderScene
{
    public const string NAME = "TownScene";
    public const string TOWN_LOAD_TRIGGER = "e_triggerevents_town_load";
    public override string SceneName => NAME;
    public override bool ShowChat => true;

    public GameButton? SettingsButton { get; private set; }
    public GameButton? NewsButton { get; private set; }
    public GameButton? AccountButton { get; private set; }

    public override void OnShow()
    {
        base.OnShow();
        Shop.TownShopButtons.Attach(gameObject);
        // SettingsButton stands for all three: while it is alive, a repeated showing keeps the
        // existing buttons.
        if (SettingsButton == null || !SettingsButton.IsAlive)
        {
            // Centres are 200 apart, so 190-wide buttons leave gaps of 10.
            SettingsButton = UIFactory.Button(gameObject, "SettingsButton", new Vector3(GameConstants.DESIGN_WIDTH / 2f - 110, GameConstants.DESIGN_HEIGHT / 2f - 50, -10),
                190, 60, "button_gold", gameObject, "OnSettingsClicked", "town_menu_settings", 22);
            NewsButton = UIFactory.Button(gameObject, "NewsButton", new Vector3(GameConstants.DESIGN_WIDTH / 2f - 310, GameConstants.DESIGN_HEIGHT / 2f - 50, -10),
                190, 60, "button_blue", gameObject, "OnNewsClicked", "town_menu_news", 22);
            AccountButton = UIFactory.Button(gameObject, "AccountButton", new Vector3(GameConstants.DESIGN_WIDTH / 2f - 510, GameConstants.DESIGN_HEIGHT / 2f - 50, -10),
                190, 60, "button_gold", gameObject, nameof(OnAccountClicked), "account_button", 22);
        }
        // The tutorial's moment for the town comes once the doors are open.
        if (ServiceLocator.LoadingScreen is { IsOpen: false } doors) doors.addOpenDoneCallback(TownLoaded);
        else TownLoaded();
    }

    private void TownLoaded()
    {
        // As a door callback this can run after the scene was destroyed.
        if (!IsAlive) return;
        bool tookOver = Tutorial.Process(TOWN_LOAD_TRIGGER, new Dictionary<string, object?>());
        // When the tutorial took over, the forced-open check is not even run.
        if (!tookOver && MOTDPopupBehavior.CheckForForceOpenMOTD()) MOTDPopupBehavior.Open();
    }

    /// <summary>
    /// OnShow passes this name as a string, so a rename must be made there too.
    /// </summary>
    public void OnSettingsClicked() => SettingsPopup.Open();

    public void OnNewsClicked() => MOTDPopupBehavior.Open();

    public void OnAccountClicked() => AccountPopups.OpenFromSettings();
}
