using System.Numerics;
<<<<<<< HEAD
using Kethrune.Accounts.Popups;
=======
using Kethrune.Core;
>>>>>>> main
using Kethrune.UI;

namespace Kethrune.App;

<<<<<<< HEAD
/// <summary>"TownScene" until its screen exists; its "Account" button stands in for the settings popup's account row.</summary>
=======
/// <summary>"TownScene" until its screen exists; its corner menu already opens the settings and the news.</summary>
>>>>>>> main
public sealed class TownScene : PlaceholderScene
{
    public const string NAME = "TownScene";
    public const string TOWN_LOAD_TRIGGER = "e_triggerevents_town_load";
    public override string SceneName => NAME;
    public override bool ShowChat => true;

<<<<<<< HEAD
    public GameButton? AccountButton { get; private set; }
=======
    public GameButton? SettingsButton { get; private set; }
    public GameButton? NewsButton { get; private set; }
>>>>>>> main

    public override void OnShow()
    {
        base.OnShow();
<<<<<<< HEAD
        if (AccountButton != null && AccountButton.IsAlive) return;
        AccountButton = UIFactory.Button(gameObject, "AccountButton", new Vector3(500, 330, -5), 220, 64, "button_gold", gameObject,
            nameof(OnAccountClicked), "account_button");
    }

    public void OnAccountClicked() => AccountPopups.OpenFromSettings();
=======
        if (SettingsButton == null || !SettingsButton.IsAlive)
        {
            SettingsButton = UIFactory.Button(gameObject, "SettingsButton", new Vector3(GameConstants.DESIGN_WIDTH / 2f - 110, GameConstants.DESIGN_HEIGHT / 2f - 50, -10),
                190, 60, "button_gold", gameObject, "OnSettingsClicked", "town_menu_settings", 22);
            NewsButton = UIFactory.Button(gameObject, "NewsButton", new Vector3(GameConstants.DESIGN_WIDTH / 2f - 310, GameConstants.DESIGN_HEIGHT / 2f - 50, -10),
                190, 60, "button_blue", gameObject, "OnNewsClicked", "town_menu_news", 22);
        }
        // The tutorial's moment for the town comes once the doors are open.
        if (ServiceLocator.LoadingScreen is { IsOpen: false } doors) doors.addOpenDoneCallback(TownLoaded);
        else TownLoaded();
    }

    private void TownLoaded()
    {
        if (!IsAlive) return;
        bool tookOver = Tutorial.Process(TOWN_LOAD_TRIGGER, new Dictionary<string, object?>());
        if (!tookOver && MOTDPopupBehavior.CheckForForceOpenMOTD()) MOTDPopupBehavior.Open();
    }

    public void OnSettingsClicked() => SettingsPopup.Open();

    public void OnNewsClicked() => MOTDPopupBehavior.Open();
>>>>>>> main
}
