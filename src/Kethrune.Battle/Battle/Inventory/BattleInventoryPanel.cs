/*
 * Lays out the capture item entries and fades their frame in and out. Create builds a fixed set of
 * hidden entries, and Setup gives the first of them the offered items, then centres them and fits
 * the frame. FadeIn shows the frame and onFadedIn reveals the entries once the fade is done, so
 * Setup has to come before FadeIn. BuffItems and ItemEntries run in parallel by index, and entries
 * past the end of BuffItems are left out of resets, counts and fades.
 */
using System.Numerics;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Battle.Inventory;

/// <summary>
/// "BattleInventoryPanel": beside the ability bar while a capture is aimed, up to three capture items (the first
/// templates tagged "capture"), each tap queueing one for the coming capture.
/// </summary>
public sealed class BattleInventoryPanel : Behaviour
{
    private readonly GameContext m_game;

    public BattleInventoryPanel(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "BattleInventoryPanel";
    public const string CAPTURE_TAG = "capture";
    public const int MAX_ITEMS = 3;
    public const float FADE_SECONDS = 0.25f;
    public const float ENTRY_SPACING = 104f;

    public BattleScene? controller;
    public SlicedSprite? Background;
    public GameObject? AlphaUnderlay;
    public readonly List<BattleInventoryEntry> ItemEntries = new();
    /// <summary>
    /// Item names now on offer, with BuffItems[i] shown by ItemEntries[i].
    /// </summary>
    public readonly List<string> BuffItems = new();

    /// <summary>Builds the panel under <paramref name="parent"/> with its three entries, linked to the scene.</summary>
    public static BattleInventoryPanel Create(GameObject parent, BattleScene scene, Vector3 at)
    {
        var go = parent.AddChild(TEMPLATE_NAME);
        go.Transform.LocalPosition = at;
        var panel = go.AddComponent(new BattleInventoryPanel(scene.Game));
        panel.controller = scene;
        var underlay = panel.AlphaUnderlay = go.AddChild("AlphaUnderlay");
        var shade = UIFactory.Panel(underlay, "Shade", 344, 132, new Vector3(0, 0, 1), "panel");
        shade.Color = new Color(0, 0, 0, 0.35f);
        panel.Background = UIFactory.Panel(go, "Background", 336, 124, Vector3.Zero, "panel");
        for (int i = 0; i < MAX_ITEMS; i++)
            panel.ItemEntries.Add(BattleInventoryEntry.Create(scene.Game, go, panel, new Vector3((i - 1) * ENTRY_SPACING, 0, -2)));
        underlay.SetActive(false);
        panel.Background.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>The offered items: the first three capture templates in the template index's order.</summary>
    public static List<string> CaptureItems(GameContext game)
    {
        // A template without an id goes by its object name. Duplicates are removed before the cut
        // to MAX_ITEMS, so a repeated name does not use up a place; without an index the list is
        // empty.
        var index = game.EntityTemplates?.Index;
        return (index?.GetEntitiesByTag(CAPTURE_TAG) ?? new List<GameObject>())
            .Select(t => t.GetEntityTemplateId() ?? t.Name).Where(n => !string.IsNullOrEmpty(n)).Distinct().Take(MAX_ITEMS).ToList()!;
    }

    public void Setup()
    {
        BuffItems.Clear();
        BuffItems.AddRange(CaptureItems(m_game));
        int shown = Math.Min(BuffItems.Count, ItemEntries.Count);
        for (int i = 0; i < shown; i++)
        {
            ItemEntries[i].Setup(BuffItems[i]);
            // Centres the row around 0: two items stand at -52 and 52, three at -104, 0 and 104.
            ItemEntries[i].transform.LocalPosition = new Vector3((i - (shown - 1) / 2f) * ENTRY_SPACING, 0, -2);
        }
        // Entries stay hidden here, whatever their content, until onFadedIn turns on those in use.
        foreach (var entry in ItemEntries) entry.gameObject.SetActive(false);
        // The frame holds the offered items only.
        float width = Math.Max(1, shown) * ENTRY_SPACING + 24;
        // Two items give 2 * 104 + 24 = 232, and the shade 240. With none, the width of one entry
        // is kept.
        if (Background != null) Background.Width = width;
        if (AlphaUnderlay?.Find("Shade")?.GetComponent<SlicedSprite>() is { } shade) shade.Width = width + 8;
    }

    public void Reset()
    {
        for (int i = 0; i < BuffItems.Count && i < ItemEntries.Count; i++) ItemEntries[i].Reset();
    }

    /// <summary>
    /// Looks only among entries in use, because a spare one may still carry the name from an
    /// earlier Setup. An item not on offer is ignored.
    /// </summary>
    public void UpdatePending(string item) => ItemEntries.Take(BuffItems.Count).FirstOrDefault(e => e.itemName == item)?.IncrementPending();

    public bool FadedIn { get; private set; }

    /// <summary>
    /// Alpha is set to 0 before the background is switched on, so it does not flash at full
    /// strength. Running tweens are stopped first, so an unfinished fade-out cannot hide the
    /// background afterwards.
    /// </summary>
    public void FadeIn()
    {
        gameObject.SetActive(true);
        AlphaUnderlay?.SetActive(true);
        if (Background == null) return;
        Background.Color = Background.Color with { A = 0 };
        Background.gameObject.SetActive(true);
        Tween.StopAll(gameObject);
        Tween.Value(gameObject, 0, 1, FADE_SECONDS, onBackgroundAlphaUpdate).OnComplete(onFadedIn);
    }

    /// <summary>
    /// Entries vanish at once and FadedIn drops before the fade starts; only the background fades,
    /// from full alpha.
    /// </summary>
    public void FadeOut()
    {
        AlphaUnderlay?.SetActive(false);
        FadedIn = false;
        for (int i = 0; i < BuffItems.Count && i < ItemEntries.Count; i++) ItemEntries[i].Hide();
        Tween.StopAll(gameObject);
        Tween.Value(gameObject, 1, 0, FADE_SECONDS, onBackgroundAlphaUpdate).OnComplete(onFadedOut);
    }

    public void onBackgroundAlphaUpdate(float alpha)
    {
        if (Background != null) Background.Color = Background.Color with { A = alpha };
    }

    public void onFadedIn()
    {
        FadedIn = true;
        for (int i = 0; i < BuffItems.Count && i < ItemEntries.Count; i++) ItemEntries[i].gameObject.SetActive(true);
    }

    /// <summary>
    /// The panel's own object stays active; just the background is switched off.
    /// </summary>
    public void onFadedOut() => Background?.gameObject.SetActive(false);
}
