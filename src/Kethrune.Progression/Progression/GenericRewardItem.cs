/*
 * Shows one granted reward as an icon on a backing with its quantity below. Building creates the
 * backing and labels without an icon; setup then writes the quantity and picks the icon by grant
 * type. A card grant tries an instantiated preview first and falls back to a portrait sprite,
 * while other grants use an icon sprite. Each of these ends in the same placement method, which
 * attaches the icon or destroys it if the item has gone.
 */
using Kethrune.Core;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>One reward of the reward popup: its painted icon (a hero's portrait for a card) on a backing, and "x" and the quantity.</summary>
public sealed class GenericRewardItem : Behaviour
{
    private readonly GameContext m_game;

    public GenericRewardItem(GameContext game) => m_game = game;

    public const string LayoutName = "GenericRewardItem";
    public const string CARD_GRANT = "CardGrant";
    public const string LOOT_TABLE_GRANT = "LootTableGrant";
    public const float IconSize = 110;
    public const string CARD_PREVIEW = "CardPreviewChiclet";
    /// <summary>The preview drawn about as large as the other rewards' icons.</summary>
    public const float CardPreviewScale = 1.3f;

    public TextMesh? QuantityGO;
    public GameObject? ItemIconGO;
    public GameObject? ItemBackingGO;
    public TextMesh? OwnedBeforeGO;
    public string GrantType = "";

    public void setup(string? templateId, double quantity, string? grantType)
    {
        // The invariant culture keeps the decimal point whatever the player's language: 2.5 gives
        // "x2.5" and 250 gives "x250".
        if (QuantityGO != null) QuantityGO.Text = "x" + quantity.ToString(CultureInfo.InvariantCulture);
        // Stored before any icon is placed, because the placement method reads it to choose the
        // scale.
        GrantType = grantType ?? "";
        // The preview call also sets the owned-before label, so it has to run for a card even when
        // it returns null and the portrait below is used.
        if (GrantType == CARD_GRANT && CardPreview(templateId) is { } preview)
        {
            OnRewardIconFetched(preview);
            return;
        }
        var icon = new GameObject(Host, "ItemIcon");
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(IconSize, IconSize);
        if (GrantType == CARD_GRANT)
        {
            var (collection, name) = PortraitOf(m_game, Host, templateId);
            sprite.SetSprite(collection, name);
        }
        else sprite.SetSprite(WidgetArt.Icons, GenericIconToaster.IconSprite(Host, templateId));
        OnRewardIconFetched(icon);
    }

    /// <summary>A card's preview (portrait, affinity plate, rarity rim), marked when the player had the hero before; null where no preview is made.</summary>
    private GameObject? CardPreview(string? templateId)
    {
        // Ownership is a history counter named by the template id plus "_owned"; without a player
        // it counts as 0, and the label stays hidden.
        bool ownedBefore = (m_game.Player?.GetPlayerHistoryValue((templateId ?? "") + "_owned") ?? 0) > 0;
        OwnedBeforeGO?.gameObject.SetActive(ownedBefore);
        if (string.IsNullOrEmpty(templateId) || !ObjectTemplates.Has(CARD_PREVIEW)) return null;
        var holder = new GameObject(Host, "ItemIcon");
        var preview = ObjectTemplates.Instantiate(CARD_PREVIEW, holder);
        if (preview == null)
        {
            // The holder was created before the template was known to instantiate, so it is
            // removed here rather than left as an empty object.
            holder.Destroy();
            return null;
        }
        // The scale sits on the preview, not on the holder, since placement may set the holder's
        // own scale.
        preview.Transform.LocalScale = new Vector3(CardPreviewScale, CardPreviewScale, 1);
        if (ownedBefore) preview.SendMessage("MarkOwnedBefore");
        preview.SendMessage("LoadPreview", templateId);
        return holder;
    }

    /// <summary>Places an icon on the backing; one that arrives after the item is gone is destroyed.</summary>
    public void OnRewardIconFetched(GameObject? icon)
    {
        if (icon == null) return;
        // Either the item or its backing may be destroyed before an icon arrives. The icon has no
        // parent yet, so nothing else would remove it.
        if (!IsAlive || ItemBackingGO is not { IsAlive: true } backing)
        {
            icon.Destroy();
            return;
        }
        icon.SetParent(backing);
        // The icon was made outside this tree and takes the backing's layer so that both are drawn
        // together.
        icon.SetLayerRecursively(backing.Layer);
        icon.Transform.LocalPosition = new Vector3(0, 0, -5);
        // A loot table's icon is halved, from 110 units to 55.
        if (GrantType == LOOT_TABLE_GRANT) icon.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ItemIconGO = icon;
    }

    /// <summary>A card's portrait from the heroes' collection, else the mystery icon.</summary>
    private static (string Collection, string Name) PortraitOf(GameContext game, EngineHost host, string? templateId)
    {
        WidgetArt.Ensure(host, WidgetArt.Heroes);
        WidgetArt.Ensure(host, WidgetArt.Icons);
        // A missing template, icon component or default key all end as an empty string, which
        // leads to the mystery icon.
        string key = game.EntityTemplates?.getEntityTemplateByName(templateId ?? "", true)?.GetComponent<IconComponent>()?.Default ?? "";
        int colon = key.IndexOf(':');
        // Keeps what follows the first colon, so "Set:face" gives "face"; a key without a colon is
        // used whole.
        string name = colon >= 0 ? key[(colon + 1)..] : key;
        return name.Length > 0 && host.Sprites.ContainsSprite(WidgetArt.Heroes, name) ? (WidgetArt.Heroes, name) : (WidgetArt.Icons, "mystery");
    }

    public static GenericRewardItem Build(GameObject parent)
    {
        AchievementArt.Ensure(parent.Host);
        var root = parent.AddChild(LayoutName);
        var item = root.AddComponent(new GenericRewardItem(GameContext.Of(root.Host)));
        item.ItemBackingGO = AchievementArt.Sprite(root, "ItemBacking", "reward_backing", Vector3.Zero, 150, 150).gameObject;
        var quantity = WidgetArt.Label(root, "Quantity", new Vector3(0, -92, -6), 26, bold: true);
        quantity.Color = new Color(1f, 0.92f, 0.6f);
        item.QuantityGO = quantity;
        var owned = WidgetArt.Label(root, "OwnedBefore", new Vector3(0, 60, -6), 15, bold: true);
        owned.Text = QZ.Loc("reward_owned_before", LangConstants.ACHIEVEMENT_SHEET);
        // Hidden until setup finds that the player had the card before.
        owned.gameObject.SetActive(false);
        item.OwnedBeforeGO = owned;
        return item;
    }
}
