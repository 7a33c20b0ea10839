/*
 * Attach reuses or adds the component on a target and passes it to configCallback, which stores
 * the scene, message and node and sets up a button and collider on the same object. The button
 * sends its click back to this object's handleInteractableClick, which forwards the node to the
 * scene. Popup events switch the button off and on in between, until OnDestroy unsubscribes.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Dungeon;

/// <summary>
/// Makes a node's figure or marker a tap target: a tap sends the named message with the node to the scene, unless a
/// popup is open.
/// </summary>
public sealed class TerrainChunkInteractable : Behaviour
{
    public MapNode? Node;
    public GameObject? sceneObj;
    public string sceneCallbackFunction = "";
    public GameButton? Button;
    /// <summary>
    /// Attach may configure the same object again; this flag keeps each popup handler subscribed
    /// once.
    /// </summary>
    private bool _subscribed;

    /// <summary>The tap area in the parent's units, standing on the object's origin whatever its scale.</summary>
    public static readonly Vector2 TapArea = new(80, 160);

    public static TerrainChunkInteractable Attach(GameObject target, GameObject scene, string message, MapNode node)
    {
        var i = target.GetComponent<TerrainChunkInteractable>() ?? target.AddComponent<TerrainChunkInteractable>();
        i.configCallback(scene, message, node);
        return i;
    }

    public void configCallback(GameObject targetGameObj, string targetFunction, MapNode terrainNode)
    {
        sceneObj = targetGameObj;
        sceneCallbackFunction = targetFunction ?? "";
        Node = terrainNode;
        Button = gameObject.GetComponent<GameButton>() ?? gameObject.AddComponent<GameButton>();
        Button.targetObject = gameObject;
        Button.messageName = nameof(handleInteractableClick);
        Button.m_playClickSound = false;
        if (gameObject.GetComponent<SpriteRenderer>() is { } sprite && sprite.SpriteName is { Length: > 0 } name)
        {
            Button.sprite = sprite;
            Button.buttonUpSprite = Button.buttonDownSprite = Button.buttonPressedSprite = name;
        }
        var scale = transform.LocalScale;
        // A scale near zero counts as 1, so the divisions below stay finite; the absolute value
        // keeps a mirrored figure's box size positive.
        float sx = MathF.Abs(scale.X) < 1e-4f ? 1 : MathF.Abs(scale.X), sy = MathF.Abs(scale.Y) < 1e-4f ? 1 : MathF.Abs(scale.Y);
        var box = gameObject.GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        // Dividing cancels the object's scale: at 0.5 the box is 160 by 320 locally, which scales
        // back to 80 by 160.
        box.Size = new Vector2(TapArea.X / sx, TapArea.Y / sy);
        box.Center = new Vector2(-10 / sx, TapArea.Y / 2 / sy);
        if (!_subscribed)
        {
            PopupManager.Instance.PopupOpened += Popups_PopupOpened;
            PopupManager.Instance.PopupClosed += Popups_PopupClosed;
            _subscribed = true;
        }
        Refresh();
    }

    public void Popups_PopupOpened() => Refresh();

    public void Popups_PopupClosed() => Refresh();

    private void Refresh()
    {
        if (Button != null) Button.enabled = !PopupManager.Instance.HasPopupOpened();
    }

    public void handleInteractableClick()
    {
        // Asks again here, because Button.enabled changes only when Refresh runs.
        if (PopupManager.Instance.HasPopupOpened() || Node == null) return;
        Messages.Send(sceneObj, sceneCallbackFunction, Node);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        // Left subscribed, the popup manager would keep calling Refresh on a destroyed component.
        PopupManager.Instance.PopupOpened -= Popups_PopupOpened;
        PopupManager.Instance.PopupClosed -= Popups_PopupClosed;
        _subscribed = false;
    }
}
