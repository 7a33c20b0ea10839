/*
 * Shows a hero's portrait on a plate and turns a tap into a message. Create makes the object and
 * its tap area; the caller then sets Card and Rotation and calls Layout, which builds the plate
 * and outline and requests the portrait through a callback. SetHighlightState works only after
 * Layout, since it needs the outline. The portrait is borrowed from HeroPortrait, so it is
 * returned on each new layout and when the button is destroyed.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Engine;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// A hero card as a tappable portrait on a plate with a rarity-coloured highlight. A tap sends
/// <see cref="MessageName"/> with the button to <see cref="MessageRecipient"/>; without a recipient nothing happens.
/// </summary>
public sealed class HeroChickletButton : Behaviour
{
    /// <summary>
    /// Green and red look the same on this button: the hero's rarity, not the state, picks the
    /// outline's sprite.
    /// </summary>
    public const string HIGHLIGHT_STATE_NONE = "none", HIGHLIGHT_STATE_GREEN = "green", HIGHLIGHT_STATE_RED = "red", HIGHLIGHT_STATE_CHECKMARK = "checkmark";
    public const float Size = 104f;

    /// <summary>
    /// Belongs to the caller: the button reads it but does not destroy it in its cleanup.
    /// </summary>
    public GameObject? Card;
    public GameObject? MessageRecipient;
    public string? MessageName;
    /// <summary>Turn of the portrait about the vertical axis; 180 mirrors it.</summary>
    public float Rotation;
    public SlicedSprite? BackgroundContainer;
    public SlicedSprite? Outline;
    /// <summary>
    /// The borrowed portrait, null until the request is answered. Give it back through
    /// HeroPortrait.Return instead of destroying it.
    /// </summary>
    public GameObject? Chiclet;
    public GameObject? ChicletFrame, NameTextMesh, ClassTextMesh, ClassIcon;

    /// <summary>A fresh button object under <paramref name="parent"/>; set its card and recipient, then <see cref="Layout"/>.</summary>
    public static HeroChickletButton Create(GameObject parent, Vector3 at)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild("HeroChickletButton");
        go.Transform.LocalPosition = at;
        // The tap area matches the plate; the outline's extra 6 on each side lies outside it.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(Size, Size);
        go.Layer = parent.Layer;
        return go.AddComponent<HeroChickletButton>();
    }

    /// <summary>
    /// Can be called again after Card or Rotation changes: the plate is rebuilt and the old
    /// portrait returned before a new one is requested.
    /// </summary>
    public void Layout()
    {
        if (BackgroundContainer != null) BackgroundContainer.gameObject.Destroy();
        BackgroundContainer = HeroCardArt.Sliced(gameObject, "ChicletBackground", "ChicletBackground", new Vector3(0, 0, -1), Size, Size);
        ChicletFrame?.Destroy();
        ChicletFrame = null;
        // Made once and kept, so a highlight outlasts a new layout. After a change of Card, set
        // the state again to have the sprite chosen for the new rarity.
        if (Outline == null)
        {
            Outline = HeroCardArt.Sliced(gameObject, "GreenOutLine", "GreenOutLine", new Vector3(0, 0, -200), Size + 12, Size + 12);
            Outline.Visible = false;
        }
        DestroyExtras();
        gameObject.SetLayerRecursively(gameObject.Layer);
        if (Card == null) return;
        HeroPortrait.Request(Card, (portrait, _) =>
        {
            // The answer can come after the button is gone; the portrait must then go back, as no
            // cleanup will follow to return it.
            if (!IsAlive || gameObject.IsDestroyed)
            {
                HeroPortrait.Return(portrait);
                return;
            }
            if (portrait == null) return;
            Chiclet = portrait;
            portrait.SetParent(gameObject);
            portrait.Transform.LocalPosition = new Vector3(0, 0, -5);
            portrait.Transform.LocalScale = Vector3.One;
            SquadDragElement.FitPortrait(portrait, Size - 8);
            // Rotation is brought into -180 to 180 first: 180 mirrors, 360 becomes 0 and does not,
            // and 270 becomes -90, which is just not enough. The flag is written in both cases, so
            // a mirroring from earlier use does not remain.
            if (portrait.GetComponentInChildren<SpriteRenderer>(true) is { } s) s.FlipX = MathF.Abs(MathF.IEEERemainder(Rotation, 360)) > 90;
            portrait.SetActive(true);
            // Layout set the layers before the portrait was attached, so it needs its own pass.
            portrait.SetLayerRecursively(gameObject.Layer);
        });
    }

    /// <summary>"green" and "red" show the outline (gold for common to rare, bright for epic and legendary); any other hides it.</summary>
    public void SetHighlightState(string newState)
    {
        if (Outline == null) return;
        Outline.Visible = false;
        if (newState is not (HIGHLIGHT_STATE_GREEN or HIGHLIGHT_STATE_RED)) return;
        string? letter = Card.GetStats()?.RarityAbbrev;
        // A button without a card gets the gold outline. A letter outside these two groups leaves
        // the outline's present sprite in place.
        if (Card == null || letter is "C" or "U" or "R") Outline.SetSprite(HeroCardArt.Collection, "chiclet_highlight1");
        else if (letter is "L" or "E") Outline.SetSprite(HeroCardArt.Collection, "chiclet_highlight2");
        Outline.Visible = true;
    }

    public void OnGestureSimpleTap(Gesture g) => OnHeroChicletCardBackGroundHit();

    public void OnHeroChicletCardBackGroundHit()
    {
        if (MessageRecipient != null && !string.IsNullOrEmpty(MessageName)) MessageRecipient.SendMessage(MessageName, this);
    }

    private void DestroyExtras()
    {
        if (Chiclet != null) HeroPortrait.Return(Chiclet);
        // Cleared so that a second call, from Layout or the cleanup, does not return the same
        // portrait twice.
        Chiclet = null;
        foreach (var go in new[] { NameTextMesh, ClassTextMesh, ClassIcon }) go?.Destroy();
        NameTextMesh = ClassTextMesh = ClassIcon = null;
    }

    protected override void OnDestroy() => CleanUpParts();

    private void CleanUpParts()
    {
        DestroyExtras();
        BackgroundContainer?.gameObject.Destroy();
        Outline?.gameObject.Destroy();
        ChicletFrame?.Destroy();
    }
}
