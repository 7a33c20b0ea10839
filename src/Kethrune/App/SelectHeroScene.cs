/*
 * Adds two account buttons to a placeholder scene when it is shown, handing each one this object
 * and the name of the public method here that opens its popup.
 */
using System.Numerics;
using Kethrune.Accounts.Popups;
using Kethrune.UI;

namespace Kethrune.App;

/// <summary>"SelectHeroScene" until its screen exists; it already offers the sign-in to an account made on another device.</summary>
public sealed class SelectHeroScene : PlaceholderScene
{
    /// <summary>
    /// ShowcaseScreens repeats this name as a literal, so the two must change together.
    /// </summary>
    public const string NAME = "SelectHeroScene";
    public override string SceneName => NAME;

    public GameButton? ExistingAccountButton { get; private set; }
    public GameButton? NameAndPinButton { get; private set; }

    public override void OnShow()
    {
        base.OnShow();
        // A repeated show keeps the existing buttons instead of stacking duplicates; only the
        // first is checked, so both must be created and destroyed together.
        if (ExistingAccountButton != null && ExistingAccountButton.IsAlive) return;
        ExistingAccountButton = UIFactory.Button(gameObject, "ExistingAccountButton", new Vector3(0, -200, -5), 440, 72, "button_gold", gameObject,
            nameof(OnExistingAccountClicked), "select_hero_existing_account");
        NameAndPinButton = UIFactory.Button(gameObject, "NameAndPinButton", new Vector3(0, -290, -5), 440, 60, "button_blue", gameObject,
            nameof(OnNameAndPinClicked), "select_hero_name_and_pin", 20);
    }

    public void OnExistingAccountClicked() => AccountPopups.OpenFromCommanderSelection();

    public void OnNameAndPinClicked() => AccountPopups.OpenNameAndPin();
}
