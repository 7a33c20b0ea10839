using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// The services and session values that the leaf pieces themselves read (the update queue, time, timers, the
/// cameras by layer, the signed-in account), kept per host. The service locator shows the same values.
/// </summary>
public static class CoreServices
{
    public static UpdateQueue? UpdateQueue { get => S.UpdateQueue; set => S.UpdateQueue = value; }
    public static GameTime? time { get => S.time; set => S.time = value; }
    public static TimerManager? TimerManager { get => S.TimerManager; set => S.TimerManager = value; }
    /// <summary>The behaviour on which shared timed routines run (the root object).</summary>
    public static Behaviour? CoroutineEngine { get => S.CoroutineEngine; set => S.CoroutineEngine = value; }

    public static Camera? HUDCamera { get => S.HUDCamera; set => S.HUDCamera = value; }
    public static Camera? GameboardCamera { get => S.GameboardCamera; set => S.GameboardCamera = value; }
    public static Camera? DialogCamera { get => S.DialogCamera; set => S.DialogCamera = value; }
    public static Camera? Dialog2Camera { get => S.Dialog2Camera; set => S.Dialog2Camera = value; }
    public static Camera? Dialog3Camera { get => S.Dialog3Camera; set => S.Dialog3Camera = value; }
    public static Camera? ToasterCamera { get => S.ToasterCamera; set => S.ToasterCamera = value; }
    public static Camera? SpotlightCamera { get => S.SpotlightCamera; set => S.SpotlightCamera = value; }
    public static Camera? SlideOutCamera { get => S.SlideOutCamera; set => S.SlideOutCamera = value; }
    public static Camera? SlideOutMaskCamera { get => S.SlideOutMaskCamera; set => S.SlideOutMaskCamera = value; }
    public static Camera? LoadingScreenCamera { get => S.LoadingScreenCamera; set => S.LoadingScreenCamera = value; }
    /// <summary>Nothing fills it; the top layer falls to the toaster camera.</summary>
    public static Camera? TOPCamera { get => S.TOPCamera; set => S.TOPCamera = value; }

    /// <summary>Short unique id of the process, made once and sent with every batch and log upload.</summary>
    public static string SessionId { get => S.SessionId; set => S.SessionId = value; }
    /// <summary>The credentials record; replaced by an empty one at every restart.</summary>
    public static Authentication Authentication { get => S.Authentication; set => S.Authentication = value; }

    /// <summary>The credentials record of the host whose items these are.</summary>
    public static Authentication AuthenticationIn(HostItems items) => items.Get<HostCoreState>().Authentication;

    /// <summary>The session id of the host whose items these are.</summary>
    public static string SessionIdIn(HostItems items) => items.Get<HostCoreState>().SessionId;

    private static HostCoreState S => HostItems.Current.Get<HostCoreState>();
}

/// <summary>One host's values of <see cref="CoreServices"/>, as an object living on the host, or a fixture setting it up, reads them.</summary>
public sealed class HostCoreState
{
    public static HostCoreState Of(EngineHost host) => host.Items.Get<HostCoreState>();

    public UpdateQueue? UpdateQueue;
    public GameTime? time;
    public TimerManager? TimerManager;
    public Behaviour? CoroutineEngine;
    public Camera? HUDCamera, GameboardCamera, DialogCamera, Dialog2Camera, Dialog3Camera, ToasterCamera, SpotlightCamera,
        SlideOutCamera, SlideOutMaskCamera, LoadingScreenCamera, TOPCamera;
    public string SessionId = "";
    public Authentication Authentication = new();
}
