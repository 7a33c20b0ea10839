using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Progression;

/// <summary>
/// The achievements: one entry per chain, in the chains' display order, in a scrolling list; the exit button and
/// Escape close it, and closing refreshes the feature menu's badge.
/// </summary>
public sealed class AchievementPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public AchievementPopup(GameContext game) => m_game = game;

    public const string NAME = "AchievementPopup";
    public const float ENTRY_HEIGHT = 144.0f;
    public const float SCROLL_FUDGE = 40.0f;
    public const float Width = 800, Height = 700, ViewHeight = 560;

    public ScrollPanel? ScrollPanel;
    public int entryCount;
    /// <summary>The achievement each place of the list shows; an entry that moves on along its chain updates its place.</summary>
    public readonly List<AchievementComponent> Shown = new();
    private readonly Dictionary<GameObject, int> m_rowIndex = new();

    public override string PopupName => NAME;

    public static AchievementPopup? Open(GameContext game)
    {
        var popup = Build(game, null);
        popup.SetupUI();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>Lets the feature tab menu's achievements entry open the popup (the menu itself asks that no popup is open).</summary>
    public static void AttachToFeatureMenu(GameContext game)
    {
        if (FeatureTabMenuManager.Instance.FeatureTabMenu is not { IsAlive: true } menu) return;
        menu.SetEntry(FeatureTabMenu.ACHIEVEMENTS, () => Open(game));
    }

    public void SetupUI()
    {
        Shown.Clear();
        var available = AchievementManager.Of(m_game)?.AvailableAchievements() ?? new List<AchievementComponent>();
        Shown.AddRange(available.OrderBy(a => a.DisplayRank));
        entryCount = Shown.Count;
        if (ScrollPanel == null) return;
        ScrollPanel.Source = new ScrollItems(() => Shown.Count, CreateEntry, BindEntry);
    }

    private GameObject CreateEntry(GameObject parent)
    {
        var entry = AchievementEntry.Build(m_game, parent);
        entry.parentPopup = this;
        entry.AchievementChanged += e =>
        {
            if (m_rowIndex.TryGetValue(e.gameObject, out int i) && i < Shown.Count && e.achievement != null) Shown[i] = e.achievement;
        };
        entry.gameObject.SetLayerRecursively(gameObject.Layer);
        return entry.gameObject;
    }

    private void BindEntry(GameObject row, int index)
    {
        m_rowIndex[row] = index;
        row.GetComponent<AchievementEntry>()?.Setup(Shown[index]);
    }

    /// <summary>The entry showing a place of the list, while it is in view.</summary>
    public AchievementEntry? EntryAt(int index) => ScrollPanel?.RowFor(index)?.GetComponent<AchievementEntry>();

    public override void HandleEscapeIntent() => onExitClicked();

    public void OnCloseClicked() => onExitClicked();

    public void onExitClicked()
    {
        FeatureTabMenuManager.Instance.FeatureTabMenu?.CheckForAchievementsButtonBadge();
        Close();
    }

    public override void StatsLogShow()
    {
        base.StatsLogShow();
        m_game.Get<IAnalytics>().CountSample("Nav.Achievements", "");
    }

    public override void CleanUp()
    {
        if (FeatureTabMenuManager.Instance.FeatureTabMenu is { IsAlive: true } menu) menu.CheckForAchievementsButtonBadge();
        gameObject.Destroy();
    }

    public static AchievementPopup Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new AchievementPopup(game), NAME, parent, Width, Height, "Achievements:|achievements_title");
        var view = root.AddChild("ScrollPanel");
        view.Transform.LocalPosition = new Vector3(0, -34, -2);
        var rect = view.AddComponent<UIRect>();
        rect.Width = AchievementEntry.Width;
        rect.Height = ViewHeight;
        var panel = view.AddComponent<ScrollPanel>();
        panel.CellSize = new Vector2(AchievementEntry.Width, AchievementEntry.Height);
        panel.Spacing = new Vector2(0, ENTRY_HEIGHT - AchievementEntry.Height);
        _ = panel.Clip;
        popup.ScrollPanel = panel;
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
