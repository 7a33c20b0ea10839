/*
 * Build assembles the button object, and Setup then ties it to one message and the popup that
 * shows it. Until Setup has set ParentPopup, a click does nothing. A click marks the message seen,
 * makes this the popup's active button, has the popup show the entry and takes on the selected
 * look; Deselect puts the normal look back.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>One message's button in the news row: its picture, its label and the mark of an unseen message.</summary>
public sealed class MOTDButton : Behaviour
{
    public const string TEMPLATE_NAME = "MOTDButton";
    public const string Selected = "button_gold", Normal = "button_blue";

    public GameButton? Button;
    public GameObject? IconContainer;
    public GameTextMesh? Label;
    public string MOTDId = "";
    public GameObject? NewBanner;
    public MOTDPopupBehavior? ParentPopup;

    public void Setup(string? motd, string label, string id, bool isNew, MOTDPopupBehavior parent)
    {
        ParentPopup = parent;
        MOTDId = id;
        UIFactory.SetText(Label, label);
        NewBanner?.SetActive(isNew);
        if (MOTDMatrix.PictureUrl(motd, "button.png") is { } url && IconContainer != null)
            RemotePicture.Fetch(this, url, collection =>
            {
                // An existing renderer is reused, so a second Setup swaps the picture instead of
                // adding another renderer.
                var r = IconContainer.GetComponent<SpriteRenderer>() ?? IconContainer.AddComponent<SpriteRenderer>();
                r.SetSprite(collection, RemotePicture.Sprite);
                r.Size = new Vector2(130, 80);
            });
    }

    public void OnClick()
    {
        // Being the active button is not enough to ignore a click: if the popup's current message
        // differs from this one, the entry is set up again.
        if (ParentPopup == null || (ParentPopup.ActiveButton == this && ParentPopup.currentMotdID == MOTDId)) return;
        MOTDMatrix.MarkSeen(MOTDId);
        NewBanner?.SetActive(false);
        ParentPopup.SetActiveButton(this);
        ParentPopup.SetupEntry(MOTDId);
        Look(Selected, 5);
    }

    public void OnPressed() => OnClick();

    public void Deselect() => Look(Normal, 0);

    // The row's panel places the button; the selected one lifts its picture and label instead.
    private void Look(string sprite, float rise)
    {
        if (Button != null)
        {
            Button.buttonUpSprite = Button.buttonDownSprite = Button.buttonPressedSprite = sprite;
            if (Button.sprite != null) Button.sprite.SpriteName = sprite;
            Button.UpdateSpriteIds();
        }
        // Heights are set from fixed bases, not added to: a rise of 5 gives 17 and -31, a rise of
        // 0 gives back Build's 12 and -36, so repeated selection never drifts.
        if (IconContainer != null) IconContainer.Transform.LocalPosition = new Vector3(0, 12 + rise, -1);
        if (Label != null) Label.transform.LocalPosition = new Vector3(0, -36 + rise, -1);
        transform.LocalScale = Vector3.One;
    }

    public static GameObject Build(GameObject? parent)
    {
        var host = parent?.Host ?? EngineHost.Current;
        var holder = new GameObject(host, "MOTDButtonHolder", parent) { Layer = parent?.Layer ?? Kethrune.Core.GameConstants.DIALOG_LAYER };
        // Not "OnClick": the button's own handler of that name would receive its message again and again.
        var b = UIFactory.Button(holder, TEMPLATE_NAME, Vector3.Zero, 150, 110, Normal, holder, nameof(OnPressed), "", 20);
        var go = b.gameObject;
        // The button must leave the holder before that is destroyed, or it would go with its
        // parent. Its target was the holder too, so it is pointed at its own object, where the
        // MOTDButton added below receives OnPressed.
        go.SetParent(parent);
        holder.Destroy();
        b.targetObject = go;
        var button = go.AddComponent<MOTDButton>();
        button.Button = b;
        button.Label = UIFactory.LabelOf(go);
        if (button.Label != null) button.Label.transform.LocalPosition = new Vector3(0, -36, -1);
        button.IconContainer = go.AddChild("IconContainer");
        button.IconContainer.Transform.LocalPosition = new Vector3(0, 12, -1);
        var badge = button.NewBanner = go.AddChild("NewBanner");
        badge.Transform.LocalPosition = new Vector3(58, 42, -2);
        var dot = badge.AddComponent<SolidRect>();
        dot.Width = dot.Height = 18;
        dot.Color = new Color(0.95f, 0.25f, 0.2f);
        return go;
    }
}
