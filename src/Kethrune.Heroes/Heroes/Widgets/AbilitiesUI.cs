/*
 * Builds the strip as a row of tiles and redraws it from the hero's ability script. Create makes
 * the tiles, locks, cost labels and frame anchors once; the icons and frames come later, from
 * setup. Assign EntityInstance before calling setup, and call setup again when the hero or its
 * unlocks change. shineHighestAbility reads the lock states and numAbilities that setup left
 * behind, so it belongs after it.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// A hero's ability strip: up to three tiles with the ability's icon, its cost, a lock while it is locked and the
/// frame of its damage type; locked abilities show grey. Positions past the hero's abilities keep their look.
/// </summary>
public sealed class AbilitiesUI : Behaviour
{
    private readonly GameContext m_game;

    public AbilitiesUI(GameContext game) => m_game = game;

    public const int Positions = 3;
    public const float TileSize = 72f, Spacing = 86f;

    public GameObject? EntityInstance;
    /// <summary>
    /// The arrays run in parallel: index i means the same position in each. abilityIcons and
    /// resistanceIcons stay null until setup fills them.
    /// </summary>
    public GameObject?[] abilityTiles = new GameObject?[Positions];
    public GameObject?[] abilityIcons = new GameObject?[Positions];
    public GameObject?[] abilityLocks = new GameObject?[Positions];
    public TextMesh?[] abilityTexts = new TextMesh?[Positions];
    public GameObject?[] resistanceIcons = new GameObject?[Positions];
    public GameObject?[] resistanceAnchors = new GameObject?[Positions];
    /// <summary>
    /// The hero's full ability count from the last setup; it may exceed Positions, so loops over
    /// tiles need their own bound.
    /// </summary>
    public int numAbilities;
    public SpriteRenderer? shineAnimation, starburstAnimation;

    public static AbilitiesUI Create(GameObject parent, Vector3 at)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild("AbilitiesUI");
        go.Transform.LocalPosition = at;
        var ui = go.AddComponent(new AbilitiesUI(GameContext.Of(go.Host)));
        for (int i = 0; i < Positions; i++)
        {
            // Offsets are -86, 0 and 86, which centres the row on the strip's own origin.
            var tile = HeroCardArt.Sprite(go, "ability" + (i + 1), "ability_tile", new Vector3((i - 1) * Spacing, 0, -1), TileSize, TileSize).gameObject;
            ui.abilityTiles[i] = tile;
            var anchor = tile.AddChild("Ability" + (i + 1) + "ResistanceIconAnchor");
            anchor.Transform.LocalPosition = Vector3.Zero;
            ui.resistanceAnchors[i] = anchor;
            var lockIcon = HeroCardArt.Sprite(tile, "ability" + (i + 1) + "Lock", "ability_lock", new Vector3(0, 0, -8), 34, 34).gameObject;
            lockIcon.SetActive(false);
            ui.abilityLocks[i] = lockIcon;
            var cost = WidgetArt.Label(tile, "ability" + (i + 1) + "Text", new Vector3(TileSize / 2 - 10, -TileSize / 2 + 10, -9), 16, bold: true);
            cost.Color = new Color(0.6f, 0.85f, 1f);
            cost.OutlineWidth = 2;
            cost.OutlineColor = new Color(0, 0, 0.15f);
            ui.abilityTexts[i] = cost;
        }
        ui.shineAnimation = HeroCardArt.Sprite(go, "Shine", "levelup_shine", new Vector3(0, 0, -20), TileSize * 1.4f, TileSize * 1.4f);
        ui.shineAnimation.Visible = false;
        ui.starburstAnimation = WidgetArt.Sprite(go, "Starburst", "sparkle", new Vector3(0, 0, -20), TileSize * 1.6f, TileSize * 1.6f);
        ui.starburstAnimation.Visible = false;
        // Done last, so that the children added above get the parent's layer too.
        go.SetLayerRecursively(parent.Layer);
        return ui;
    }

    /// <summary>Fills the first three ability positions from the hero's ability script.</summary>
    public void setup(bool clearOldFrames = false)
    {
        // Without an entity or an ActionComponent the list is empty: numAbilities becomes 0 and no
        // tile is touched.
        var abilities = EntityInstance?.GetComponent<ActionComponent>()?.GetAbilitiesFromScript() ?? new List<AbilityInstanceConfiguration>();
        numAbilities = abilities.Count;
        for (int i = 0; i < Positions && i < abilities.Count; i++)
        {
            var entry = abilities[i];
            // An unknown template leaves ability null; the tile then shows cost 0, the
            // ability_Strike icon and no frame.
            var ability = m_game.EntityTemplates?.getEntityTemplateByName(entry.AbilityName ?? "")?.GetComponent<AbilityTemplateComponent>()?.Ability;
            var tile = abilityTiles[i];
            if (tile == null) continue;
            tile.SetActive(true);
            if (abilityTexts[i] is { } text) text.Text = (ability?.Cost ?? 0).ToString(CultureInfo.InvariantCulture);
            // The old icon goes first, or repeated calls would stack icons on the tile.
            abilityIcons[i]?.Destroy();
            var icon = HeroCardArt.Sprite(tile, "ability" + (i + 1) + "Icon", IconOf(ability), new Vector3(0, 0, -5), TileSize - 16, TileSize - 16);
            icon.Shader = entry.Unlocked ? ShaderMode.Normal : ShaderMode.Greyscale;
            abilityIcons[i] = icon.gameObject;
            // "Fire" gives "ResistanceFireAbilityFrame". With no damage type, or no such sprite,
            // the anchor is hidden and its old frame is kept until the next one replaces it.
            string frame = "Resistance" + ability?.DamageType + "AbilityFrame";
            if (string.IsNullOrEmpty(ability?.DamageType) || !HeroCardArt.Has(Host, frame))
                resistanceAnchors[i]?.SetActive(false);
            else if (resistanceAnchors[i] is { } anchor)
            {
                resistanceIcons[i]?.Destroy();
                anchor.SetActive(true);
                resistanceIcons[i] = HeroCardArt.Sprite(anchor, frame, frame, new Vector3(0, 0, -6), TileSize + 4, TileSize + 4).gameObject;
            }
            if (resistanceIcons[i]?.GetComponent<SpriteRenderer>() is { } f) f.Shader = entry.Unlocked ? ShaderMode.Normal : ShaderMode.Greyscale;
            // Cost and lock exclude each other: a locked ability shows the lock and no cost.
            abilityTexts[i]?.gameObject.SetActive(entry.Unlocked);
            abilityLocks[i]?.SetActive(!entry.Unlocked);
            // The icon and frame made above are new objects, so the layer is applied again.
            tile.SetLayerRecursively(gameObject.Layer);
        }
    }

    /// <summary>The ability's painted icon: its own when the collection has it, else the one of its damage type.</summary>
    public string IconOf(AbilityComponent? ability) => IconOf(Host, ability);

    public static string IconOf(EngineHost host, AbilityComponent? ability)
    {
        string own = "ability_" + ability?.Icon;
        // The length test keeps an empty icon name from being looked up as the bare prefix
        // "ability_".
        if (ability?.Icon is { Length: > 0 } && HeroCardArt.Has(host, own)) return own;
        return ability?.DamageType switch
        {
            "Slashing" => "ability_Slash",
            "Piercing" => "ability_Shot",
            "Fire" or "Ice" or "Lightning" or "Arcane" => "ability_Bolt",
            "Light" or "Holy" => "ability_Heal",
            "Crushing" => "ability_Guard",
            _ => "ability_Strike",
        };
    }

    /// <summary>A shine over the highest unlocked ability, then a starburst for a second.</summary>
    public void shineHighestAbility()
    {
        if (shineAnimation == null || starburstAnimation == null) return;
        // The first tile is the fallback and is not tested for a lock.
        var target = abilityTiles[0];
        // Later matches overwrite earlier ones, so the highest wins: with three abilities and the
        // third locked, the second tile is chosen. The numAbilities test is needed because unused
        // tiles keep their look and can seem active and unlocked.
        for (int i = 1; i < Positions; i++)
            if (abilityTiles[i] is { ActiveSelf: true } t && abilityLocks[i] is { ActiveSelf: false } && numAbilities > i) target = t;
        if (target == null) return;
        foreach (var fx in new[] { shineAnimation.gameObject, starburstAnimation.gameObject })
        {
            // Both effects move under the chosen tile; setup destroys icons and frames but not
            // tiles, so they survive a redraw.
            fx.SetParent(target);
            fx.Transform.LocalPosition = new Vector3(0, 0, -20);
            fx.SetLayerRecursively(target.Layer);
        }
        shineAnimation.Visible = true;
        // The previous fade left alpha at 0; without this reset a second shine would be invisible.
        shineAnimation.Color = Color.White;
        // The shine fades for 0.4 s, and the starburst starts when that ends.
        Tween.AlphaTo(shineAnimation, 0, 0.4f).OnComplete(() =>
        {
            shineAnimation.Visible = false;
            starburstAnimation.Visible = true;
            Kethrune.Core.MonoBehaviorExtensions.SetTimeout(this, 1f, () => starburstAnimation.Visible = false);
        });
    }
}
