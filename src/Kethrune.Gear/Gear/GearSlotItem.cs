/*
 * Draws one gear slot and keeps the state its controller reads when the slot is tapped. Build
 * makes the button with all its art once, and each later fill calls a setup method that switches
 * the icon, empty art, lock and lockout on or off. A tap goes through OnClicked to the owner,
 * which decides by IsLocked and IsAvailable what to open.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>One gear slot widget of a hero: the worn item's icon, an empty slot, a lock, or the overlay of a slot that never opens.</summary>
public sealed class GearSlotItem : Behaviour
{
    public GameObject? Background, Icon, Lock, Lockout, EmptyArt;
    public string GearType = "", SlotType = "";
    public string CurrentGearEntityID = "";
    public Dictionary<string, object?>? CurrentGearPersistentData;
    /// <summary>
    /// The owner tests IsLocked before IsAvailable, so a locked slot gets the rank message even
    /// though it is available. isSetup turns true at the first setup, and the owner hides widgets
    /// where it is still false after a fill.
    /// </summary>
    public bool IsAvailable, IsLocked = true, isSetup;
    public int RequiredRank;
    public GearSlotsController? Owner;

    public void Show() { IsAvailable = true; gameObject.SetActive(true); isSetup = true; }
    public void Hide() { IsAvailable = false; gameObject.SetActive(false); isSetup = true; }

    public void SetupWithGear(string templateId, Dictionary<string, object?>? record)
    {
        IsLocked = false;
        Lock?.SetActive(false);
        Lockout?.SetActive(false);
        EmptyArt?.SetActive(false);
        Show();
        CurrentGearEntityID = templateId;
        // The record is either a wrapper with its values under "data" or the values themselves:
        // {"data": {...}} stores the inner dictionary, a record without that key is stored whole.
        if (record != null) CurrentGearPersistentData = record.TryGetValue("data", out var d) ? d as Dictionary<string, object?> : record;
        // Fills repeat on the same widget, so the old icon goes first or icons would pile up. The
        // new one is 96 * 0.7 = 67.2 units wide.
        Icon?.Destroy();
        Icon = Background == null ? null : GearText.Icon(Background, "Icon", templateId, new Vector3(0, 0, -5), GearSlotsController.SLOT_SIZE * 0.7f).gameObject;
    }

    public void SetupWithoutGear()
    {
        IsLocked = false;
        Lock?.SetActive(false);
        Lockout?.SetActive(false);
        EmptyArt?.SetActive(true);
        ClearItem();
        Show();
    }

    /// <summary>
    /// Activates the object itself instead of calling Show, which would set IsAvailable and make
    /// the owner treat a tap as one on an open slot.
    /// </summary>
    public void SetupEmpty()
    {
        IsLocked = false;
        Lock?.SetActive(false);
        Lockout?.SetActive(true);
        EmptyArt?.SetActive(false);
        ClearItem();
        gameObject.SetActive(true);
        isSetup = true;
    }

    /// <summary>
    /// Leaves the item in place: a read-only owner fills the slot first and then locks it, and the
    /// icon and id must survive for the details popup.
    /// </summary>
    public void SetupLocked()
    {
        IsLocked = true;
        EmptyArt?.SetActive(false);
        Show();
        Lock?.SetActive(true);
        Lockout?.SetActive(false);
    }

    private void ClearItem()
    {
        CurrentGearEntityID = "";
        CurrentGearPersistentData = null;
        Icon?.Destroy();
        Icon = null;
    }

    public void OnClicked() => Owner?.OnSlotClicked(this);

    public static GearSlotItem Build(GameObject parent, GearSlotsController owner, string gearType, string slotType, Vector3 at)
    {
        float size = GearSlotsController.SLOT_SIZE;
        var b = UIFactory.Button(parent, "GearSlot_" + slotType, at, size, size, "button_up", parent, "");
        UIFactory.LabelOf(b.gameObject)?.gameObject.Destroy();
        if (b.sprite is SlicedSprite plate) plate.Color = new Color(0.42f, 0.45f, 0.55f, 1);
        var item = b.gameObject.AddComponent<GearSlotItem>();
        // Replaces the parent given to the button above, because OnClicked lives on this
        // component, which sits on the button's own object.
        b.targetObject = b.gameObject;
        b.messageName = nameof(OnClicked);
        item.Owner = owner;
        item.GearType = gearType;
        item.SlotType = slotType;
        item.Background = b.gameObject;
        // The icon set must be there before the empty art below takes a sprite from it.
        WidgetArt.Ensure(parent.Host, WidgetArt.Icons);
        item.EmptyArt = WidgetArt.Sprite(b.gameObject, "Empty", GearText.KindIcon(gearType), new Vector3(0, 0, -2), size * 0.5f, size * 0.5f, WidgetArt.Icons).gameObject;
        if (item.EmptyArt.GetComponent<SpriteRenderer>() is { } e) e.Color = new Color(1, 1, 1, 0.3f);
        var lockText = UIFactory.Text(b.gameObject, "Lock", new Vector3(0, 0, -6), 22, "gear_slot_locked_title", size - 8, 40, 1, bold: true);
        item.Lock = lockText.gameObject;
        item.Lock.SetActive(false);
        var lockout = b.gameObject.AddChild("Lockout");
        lockout.Transform.LocalPosition = new Vector3(0, 0, -7);
        var dim = lockout.AddComponent<SolidRect>();
        dim.Width = size;
        dim.Height = size;
        dim.Color = new Color(0, 0, 0, 0.6f);
        item.Lockout = lockout;
        lockout.SetActive(false);
        return item;
    }
}
