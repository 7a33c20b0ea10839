using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A simple hero chiclet: the hero's portrait in its rarity's frame on a stone plate, its class and level below. A
/// draggable element, so strips and trays can move it; rebound to another card when a strip reuses it.
/// </summary>
public sealed class HeroChiclet : DraggableElement
{
    public const float Width = 118f;
    public const float Height = 160f;

    [Slot] public SpriteRenderer? Portrait;
    [Slot] public TextMesh? NameText;
    [Slot] public TextMesh? LevelText;
    public GameObject? Card;
    public bool inSquad;

    /// <summary>A chiclet object under <paramref name="parent"/>, not yet showing a card.</summary>
    public static HeroChiclet Create(GameObject parent, string name = "Chiclet")
    {
        WidgetArt.Ensure(parent.Host);
        WidgetArt.Ensure(parent.Host, WidgetArt.Heroes);
        var go = parent.AddChild(name);
        WidgetArt.Sliced(go, "Plate", "chiclet_plate", Vector3.Zero, Width, Height);
        // The painted portrait carries the rarity's frame.
        var portrait = WidgetArt.Sprite(go, "Portrait", "mystery", new Vector3(0, 18, -1), 104, 104, WidgetArt.Icons);
        var nameText = WidgetArt.Label(go, "NameText", new Vector3(0, -46, -2), 15, bold: true);
        nameText.Color = new Color(0.96f, 0.92f, 0.82f);
        nameText.ShrinkToFit = true;
        nameText.ShrinkBox = new Vector2(108, 20);
        var level = WidgetArt.Label(go, "LevelText", new Vector3(0, -66, -2), 13);
        level.Color = new Color(1f, 0.84f, 0.42f);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(Width, Height);
        var c = go.AddComponent<HeroChiclet>();
        c.Portrait = portrait;
        c.NameText = nameText;
        c.LevelText = level;
        c.allowMovement = false;
        go.SetLayerRecursively(parent.Layer);
        return c;
    }

    /// <summary>Shows a card: its portrait, its rarity's frame, its class and level.</summary>
    public void Layout(GameObject? card)
    {
        Card = card;
        var stats = card?.GetComponent<StatisticsComponent>();
        string portrait = PortraitOf(card);
        if (Portrait != null)
        {
            bool hero = portrait.Length > 0 && Host.Sprites.ContainsSprite(WidgetArt.Heroes, portrait);
            Portrait.SetSprite(hero ? WidgetArt.Heroes : WidgetArt.Icons, hero ? portrait : "mystery");
        }
        if (NameText != null) NameText.Text = stats?.ClassFriendlyName ?? "";
        if (LevelText != null) LevelText.Text = QZ.Loc("battle_level_short", "Battle") + " " + LocalFormat.Number(LevelOf(card));
        var p = transform.Position;
        Home = p;
    }

    public static int LevelOf(GameObject? card) => card.GetData()?.LevelUp.currentLevel ?? 1;
    public static int RarityOf(GameObject? card) => card?.GetComponent<StatisticsComponent>()?.Rarity ?? 0;

    /// <summary>A card's portrait name in the heroes' collection: its icon's, else its template id.</summary>
    public static string PortraitOf(GameObject? card)
    {
        string? key = card?.GetComponent<IconComponent>()?.Default;
        if (string.IsNullOrEmpty(key)) return card.GetEntityTemplateId() ?? "";
        int colon = key.IndexOf(':');
        return colon >= 0 ? key[(colon + 1)..] : key;
    }
}
