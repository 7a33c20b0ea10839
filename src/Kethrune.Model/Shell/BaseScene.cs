using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>The behaviour of one game screen; the scene manager shows one at a time.</summary>
public abstract class BaseScene : Behaviour
{
    /// <summary>Resource folder of the scene's objects.</summary>
    public string ResourcePath = "";
    /// <summary>Z presses counted in this scene.</summary>
    public int GodCount;

    public virtual bool HUDEnabled => false;
    /// <summary>How far from the screen's top (logical pixels) the scene's own top row reaches: a toaster settles below it.</summary>
    public virtual float ToasterClearance => 0f;
    public virtual void HandleEscapeIntent() { }
    /// <summary>Whether chat and the feature tab menu show in this scene.</summary>
    public virtual bool ShowChat => false;
    /// <summary>Whether the scene opens the loading doors itself once it is ready, rather than whoever showed it.</summary>
    public virtual bool OpensOwnDoors => false;
    public virtual void OnAwake() => gameObject.SetActive(false);
    public virtual void OnHide() => gameObject.SetActive(false);
    public virtual void OnShow() { }
    public virtual void OnUpdate() { }

    public virtual void addObjectToScene(GameObject? obj)
    {
        obj?.SetParent(gameObject);
    }

    public virtual void postInitQueue() { }
    public virtual void enqueueAlways() { }
    public virtual void OnInfoClicked(GameObject card) { }

    protected sealed override void Awake() => OnAwake();

    protected override void Update()
    {
        if (Host.Input.GetKeyDown(Key.Z) && TextField.FocusedIn(Host) == null)
        {
            GodCount++;
            if (GodCount >= 2 && DeveloperCallsAllowed) RequestGodMode();
        }
        OnUpdate();
    }

    private static bool DeveloperCallsAllowed => DeveloperBuild.IsDeveloperBuild && GameConstants.ENABLE_DEVELOPER_CALLS;

    private void RequestGodMode()
    {
        if (!ModelServices.Of(Host).Get<IDeveloperTools>().RequestGodMode())
            GameLog.warn("AdminGodMe requested; no developer transactions in this build", "BaseScene");
    }
}
