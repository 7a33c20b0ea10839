using Kethrune.Player;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>
/// What the name-and-PIN popups share: they are not on the popup stack but single scene objects per host, made
/// inactive from their template, shown and hidden by themselves and destroyed on hide.
/// </summary>
public abstract class NameAndPinPopup : Behaviour
{
    protected NameAndPinPopup(GameContext game) => Game = game;

    /// <summary>What the popup reads of the shell, handed over by its layout.</summary>
    protected GameContext Game { get; }

    public const float BackDepth = 0f;

    protected virtual float ForwardDepth => -2000f;

    public virtual void Show()
    {
        SetHud(false);
        gameObject.SetActive(true);
        BringForward();
        // Shown over a tutorial step, it would lie under the step's darkness with its fields out of reach.
        SpotlightMaskPopup.CoverStep(gameObject);
    }

    public void BringForward() => SetDepth(ForwardDepth);

    public void PushBack() => SetDepth(BackDepth);

    public virtual void Hide(bool hud)
    {
        SetHud(hud);
        gameObject.Destroy();
    }

    /// <summary>
    /// The HUD, and with it the side menu and chat: these popups are not on the popup stack, which hides those for its
    /// own, so a drawer left open would lie over them and its settings could open beside them.
    /// </summary>
    protected void SetHud(bool enabled)
    {
        Game.Get<IHud>().SetEnabled(enabled);
        if (!enabled)
        {
            Game.Get<IHud>().HideFeatureMenu();
            Game.Get<Kethrune.Contracts.IChat>().HideChat();
        }
        else Game.SceneManager?.ShowChatIfAble();
    }

    private void SetDepth(float z)
    {
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    private UserIdentificationManager? _manager;
    private Callback? _identified;
    private Action<int>? _failed;

    /// <summary>Listens to the identification service's outcome until the popup hides.</summary>
    protected void Subscribe(Callback identified, Action<int> failed)
    {
        Unsubscribe();
        _manager = UserIdentificationManager.Of(Game);
        if (_manager == null) return;
        (_identified, _failed) = (identified, failed);
        _manager.UserIdentified += identified;
        _manager.UserIdentifyFailed += failed;
    }

    protected void Unsubscribe()
    {
        if (_manager == null) return;
        _manager.UserIdentified -= _identified;
        _manager.UserIdentifyFailed -= _failed;
        _manager = null;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>The live instance in a slot, or a new one made inactive from its template.</summary>
    protected static T? Single<T>(ref T? slot, string template) where T : NameAndPinPopup
    {
        if (slot != null && slot.IsAlive) return slot;
        slot = AccountPopupLayouts.Create<T>(template);
        slot?.gameObject.SetActive(false);
        return slot;
    }

    /// <summary>This host's instances.</summary>
    internal sealed class Instances
    {
        public AccountSetupPopup? Setup;
        public AccountCreationPopup? Creation;
        public LoginPopup? Login;
        public AccountCredentialInputAnchor? Input;
    }

    internal static Instances S(GameContext game) => game.State<Instances>();
}
