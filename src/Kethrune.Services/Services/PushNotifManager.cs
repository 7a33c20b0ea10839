using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Platform;
using Kethrune.UI;

namespace Kethrune.Services;

/// <summary>
/// Asks the player for leave to send push messages (the game's own prompt first), registers the device with the
/// push service and tells the game server the registration id. Switched off on the Amazon build. Every init reply
/// starts it, but one manager serves the host: a second one would leave the first one's message handler behind and
/// show each push twice.
/// </summary>
public sealed class PushNotifManager : IPushNotifications
{
    public const string pnAuthPersistenceKey = "PUSH_NOTIFICATIONS_REGISTERED";
    public const string pnAuthRegisteredValue = "REGISTERED";
    public const string pnAuthNotRegisteredValue = "NOT_REGISTERED";
    private const string Section = "PushNotifManager";
    /// <summary>The player flag holding when the town last asked, in whole seconds of server time.</summary>
    public const string PN_NAG_FLAG = "last_pn_nagtime";
    public const int PN_NAG_DAYS = 5;

    private readonly IPushService _push;
    private bool _awaitingAlert;
    private bool _awaitingRegistration;
    private bool _listening;

    /// <summary>The push project's sender id, passed to the push service at registration.</summary>
    public string SenderId { get; set; } = DEFAULT_SENDER_ID;

    public const string DEFAULT_SENDER_ID = "000000000000";

    private readonly GameContext m_game;

    public PushNotifManager(GameContext game) : this(game, new LocalPushService()) { }

    public PushNotifManager(GameContext game, IPushService push)
    {
        m_game = game;
        _push = push;
    }

    /// <summary>The host's manager, or null before the first init reply.</summary>
    public static PushNotifManager? Find(GameContext game) => game.Find<PushNotifManager>();

    public IPushService Service => _push;

    /// <summary>The running host's manager, for the init reply, which is handed no view.</summary>
    public static PushNotifManager CreateAndRegister() => CreateAndRegister(GameContext.Of(GameServices.Registry));

    /// <summary>The host's manager, made and registered on the first init reply, started again on every one.</summary>
    public static PushNotifManager CreateAndRegister(GameContext game)
    {
        var manager = Find(game);
        if (manager == null)
        {
            manager = new PushNotifManager(game);
            game.Services.Register(manager);
            game.Services.Register<IPushNotifications>(manager);
        }
        manager.init();
        return manager;
    }

    private PersistenceManager? Store => m_game.persistence;

    public void init()
    {
        if (!_listening && !GameConstants.IS_KINDLE)
        {
            _listening = true;
            _push.MessageReceived += androidRemoteNotificationReceived;
        }
        var store = Store;
        if (store == null)
        {
            GameLog.warn("no preference store; the push registration state is not kept", Section);
            return;
        }
        if (string.IsNullOrEmpty(store.getProperty(pnAuthPersistenceKey))) store.setProperty(pnAuthPersistenceKey, pnAuthNotRegisteredValue);
    }

    public bool IsRegistered => Store?.getProperty(pnAuthPersistenceKey) == pnAuthRegisteredValue;

    /// <summary>Prompts unless switched off or already registered; returns whether it prompted.</summary>
    public bool requestPushNotifPerms()
    {
        if (GameConstants.IS_KINDLE || IsRegistered) return false;
        m_game.Get<IAnalytics>().Count("AuthorizePush.Google.Prompt");
        PromptGameLevelRegister();
        return true;
    }

    /// <summary>The game's own two-button prompt; only its "OK" goes on to the registration.</summary>
    public void PromptGameLevelRegister()
    {
        if (GameConstants.IS_KINDLE) return;
        _awaitingAlert = true;
        var popup = YesNoPopup.Open(QZ.Loc("pn_soft_prompt_title", "Notifications"), QZ.Loc("pn_soft_prompt_body", "Notifications"),
            () => alertButtonClickedEvent("OK"), alertCancelledEvent, "OK", "Cancel");
        if (popup == null) alertCancelledEvent();
    }

    public void alertButtonClickedEvent(string button)
    {
        // A second answer to the same prompt finds nothing waiting for it.
        if (!_awaitingAlert) return;
        _awaitingAlert = false;
        GameLog.debug("alertButtonClickedEvent: " + button, Section);
        if (button != "OK") return;
        m_game.Get<IAnalytics>().Count("AuthorizePush.Google.UserAccept");
        RequestRegisterFromUser();
    }

    public void alertCancelledEvent()
    {
        if (!_awaitingAlert) return;
        _awaitingAlert = false;
        GameLog.debug("alertCancelledEvent", Section);
    }

    public void RequestRegisterFromUser()
    {
        if (GameConstants.IS_KINDLE) return;
        _awaitingRegistration = true;
        try { _push.Register(SenderId, registrationSucceededEvent, registrationFailedEvent); }
        catch (Exception ex) { registrationFailedEvent(ex.Message); }
    }

    public void registrationSucceededEvent(string registrationId)
    {
        if (!_awaitingRegistration) return;
        _awaitingRegistration = false;
        m_game.Get<IAnalytics>().Count("AuthorizePush.Google.Success");
        GameLog.debug("registrationSucceededEvent: " + registrationId, Section);
        Store?.setProperty(pnAuthPersistenceKey, pnAuthRegisteredValue);
        var channel = m_game.TransactionManager;
        if (channel == null) GameLog.error("no write channel to send the push registration", Section);
        else channel.addTransaction(new RegisterPNTokenTransaction(registrationId));
    }

    public void registrationFailedEvent(string error)
    {
        if (!_awaitingRegistration) return;
        _awaitingRegistration = false;
        m_game.Get<IAnalytics>().Count("AuthorizePush.Google.Fail");
        GameLog.warn("registrationFailedEvent: " + error, Section);
        var popup = OKPopupBehavior.Open("Register Failed", "remoteRegistrationFailed : " + error);
        UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, -4000f);
    }

    /// <summary>A received message: logged, then shown at once when it has a title, a body and a ticker text.</summary>
    public void androidRemoteNotificationReceived(IReadOnlyDictionary<string, object?> payload)
    {
        foreach (var (key, value) in payload) GameLog.warnSample(key + " = " + value);
        if (!payload.ContainsKey("Title") || !payload.ContainsKey("Body") || !payload.ContainsKey("Ticker")) return;
        m_game.Get<INotifications>().ShowNow(payload["Title"] as string ?? "", payload["Body"] as string ?? "", payload["Ticker"] as string ?? "");
    }

    public void unregistrationFailedEvent(string error) => GameLog.warn("unregistrationFailedEvent: " + error, Section);

    public void unregistrationSucceededEvent() => GameLog.debug("UnregistrationSucceededEvent", Section);

    public void UnregisterForPushNotifs()
    {
        if (GameConstants.IS_KINDLE) return;
        Store?.setProperty(pnAuthPersistenceKey, pnAuthNotRegisteredValue);
    }
}
