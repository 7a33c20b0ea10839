using System.Numerics;
using Kethrune.Accounts.Popups;
using Kethrune.UI;

namespace Kethrune.App;

/// <summary>"TownScene" until its screen exists; its "Account" button stands in for the settings popup's account row.</summary>
public sealed class TownScene : PlaceholderScene
{
    public const string NAME = "TownScene";
    public override string SceneName => NAME;
    public override bool ShowChat => true;

    public GameButton? AccountButton { get; private set; }

    public override void OnShow()
    {
        base.OnShow();
        if (AccountButton != null && AccountButton.IsAlive) return;
        AccountButton = UIFactory.Button(gameObject, "AccountButton", new Vector3(500, 330, -5), 220, 64, "button_gold", gameObject,
            nameof(OnAccountClicked), "account_button");
    }

    public void OnAccountClicked() => AccountPopups.OpenFromSettings();
}
