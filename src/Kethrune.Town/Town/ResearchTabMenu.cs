/*
 * Builds the research board and fills its row with the buttons of one tab at a time. Build creates
 * the panel, tabs, close button and scroll area once and leaves them hidden until Show. A tab tap
 * reaches its handler by method name, and OpenTab then stores the old tab's scroll offset, makes
 * the new tab current, refills the row and restores the offset kept for it. Refilling groups the
 * research templates again into BaseResearch, which the tab visibility and the row both read.
 * Entries are base names for the levelled families, turned into the id of a level only when looked
 * up or shown.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The research board: one category at a time as a sideways row of research buttons under five tabs. A levelled
/// family shows as one button at the level to research next.
/// </summary>
public sealed class ResearchTabMenu : Behaviour
{
    private readonly GameContext m_game;

    public ResearchTabMenu(GameContext game) => m_game = game;

    public const string TAB_CMD = "cmd", TAB_CLASS = "class", TAB_ARTIFACT = "artifact", TAB_ALCHEMY = "alchemy", TAB_SUMMON = "summon";
    public const float ButtonPitch = 175f;
    /// <summary>
    /// The row order from left to right: PopulateResearchButtons walks this array to close the gaps
    /// of hidden tabs, so it has to agree with the order in which Build places them.
    /// </summary>
    public static readonly string[] Tabs = { TAB_CMD, TAB_CLASS, TAB_ARTIFACT, TAB_ALCHEMY, TAB_SUMMON };

    public ResearchManagementPopup? ResearchManagementPopupObj;
    public GameObject? TabContainer, CloseButton;
    public readonly Dictionary<string, GameButton> TabButtons = new(StringComparer.Ordinal);
    public HorizontalScrollArea? ScrollPanel;
    public string? CurrentTab;
    /// <summary>
    /// Replaced whole by UpdateBaseResearch, so a list taken from it goes stale at the next refill.
    /// It is empty until the first call.
    /// </summary>
    public Dictionary<string, List<string>> BaseResearch = new(StringComparer.Ordinal);
    /// <summary>
    /// Scroll offset by tab, kept as long as the menu object lives, so closing and reopening the
    /// board doesn't lose it.
    /// </summary>
    public readonly Dictionary<string, float> ScrollValues = new(StringComparer.Ordinal);
    public int entryCount;

    private static readonly Dictionary<string, (string label, string speech)> TabTexts = new(StringComparer.Ordinal)
    {
        [TAB_CMD] = ("e_academy_command", "research_tab_command_Description"),
        [TAB_CLASS] = ("e_academy_classes", "research_tab_classes_Description"),
        [TAB_ARTIFACT] = ("e_academy_artifact", "research_tab_artifacts_Description"),
        [TAB_ALCHEMY] = ("e_academy_alchemy", "research_tab_alchemy_Description"),
        [TAB_SUMMON] = ("e_academy_commander_summon", "research_summon_Description"),
    };

    /// <summary>The category of a research id: the word after "e_research_".</summary>
    public static string CategoryOf(string id)
    {
        // With the prefix cut off, "e_research_cmd_haste_2" leaves "cmd_haste_2" and gives "cmd".
        // An id without the prefix is cut at its own first underscore, and one with no underscore
        // left is returned whole.
        string rest = id.StartsWith(ResearchManagementPopup.ResearchPrefix, StringComparison.Ordinal) ? id[ResearchManagementPopup.ResearchPrefix.Length..] : id;
        int cut = rest.IndexOf('_');
        return cut >= 0 ? rest[..cut] : rest;
    }

    /// <summary>Every research by category: artifact and alchemy by full id, the levelled families once by base name.</summary>
    public static Dictionary<string, List<string>> BuildBaseResearch(IEnumerable<string> researchIds)
    {
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (string raw in researchIds)
        {
            string name = raw.Replace("(Clone)", "", StringComparison.Ordinal);
            // Level 0 entries are no research to buy, and other tagged templates whose names don't
            // start this way are passed over.
            if (name.EndsWith("_0", StringComparison.Ordinal) || !name.StartsWith("e_research", StringComparison.Ordinal)) continue;
            string category = CategoryOf(name);
            if (!map.TryGetValue(category, out var list)) map[category] = list = new List<string>();
            if (category is TAB_ARTIFACT or TAB_ALCHEMY) list.Add(name);
            else
            {
                // Dropping the last part folds the levels together: "e_research_cmd_haste_1" and
                // "e_research_cmd_haste_2" both give "e_research_cmd_haste", which is added once,
                // at the place where it was first met.
                int cut = name.LastIndexOf('_');
                string family = cut > 0 ? name[..cut] : name;
                if (!list.Contains(family)) list.Add(family);
            }
        }
        return map;
    }

    public void UpdateBaseResearch()
    {
        // Without templates or their index the map comes out empty rather than failing, and the
        // tabs that depend on it then count as having nothing to show.
        var ids = m_game.EntityTemplates?.Index?.GetEntitiesByTag("research").Select(t => t.Name) ?? Enumerable.Empty<string>();
        BaseResearch = BuildBaseResearch(ids);
    }

    /// <summary>The entries whose shown research exists, is not a "_0" and passes its visibility set, in order.</summary>
    public static List<string> GetVisibleResearch(GameContext game, IEnumerable<string> entries)
    {
        var visible = new List<string>();
        foreach (string entry in entries)
        {
            // The checks are made on the id at its shown level, but the entry itself is returned,
            // because the caller needs the base name again for the button's Setup.
            string shown = ResearchManagementPopup.BaseNameToNameWithLevel(game, entry);
            if (shown.EndsWith("_0", StringComparison.Ordinal)) continue;
            var research = ResearchComponent.Find(game.EntityTemplates, shown);
            if (research == null) continue;
            // Research without a visibility set passes here, unlike in GetVisibleSummonResearch,
            // where a missing set hides it.
            if (research.VisibilityRequirements != null && !research.VisibilityRequirements.Check("VisibilityRequirements").Success) continue;
            visible.Add(entry);
        }
        return visible;
    }

    public static List<string> GetVisibleSummonResearch(GameContext game)
    {
        // Works from the templates tagged "research_summon" and not from BaseResearch, so it gives
        // full ids that need no level added, and it doesn't depend on UpdateBaseResearch having
        // run.
        var list = new List<string>();
        foreach (var t in game.EntityTemplates?.Index?.GetEntitiesByTag("research_summon") ?? new List<GameObject>())
        {
            var r = t.GetComponent<ResearchComponent>();
            if (r?.VisibilityRequirements == null) continue;
            if (GameConstants.FORCE_SHOW_CMD_RESEARCH || r.VisibilityRequirements.Check("VisibilityRequirements").Success) list.Add(t.Name);
        }
        // A total order, so the sort is well defined on equal ranks.
        return list.OrderBy(id => ResearchComponent.Find(game.EntityTemplates, id)?.Rank ?? 0).ThenBy(id => id, StringComparer.Ordinal).ToList();
    }

    /// <summary>Rank of the shown research ascending, then the entry's name: one total order.</summary>
    public static List<string> SortByRank(GameContext game, IEnumerable<string> entries) =>
        entries.OrderBy(e => ResearchComponent.Find(game.EntityTemplates, ResearchManagementPopup.BaseNameToNameWithLevel(game, e))?.Rank ?? int.MaxValue)
            .ThenBy(e => e, StringComparer.Ordinal).ToList();

    public void Show()
    {
        gameObject.SetActive(true);
        CloseButton?.SetActive(true);
        m_game.SoundManager?.PlayClip("UI_research_board_slide_01");
    }

    public void OnCloseClicked()
    {
        // Stored before the menu goes inactive, since closing changes no tab and OpenTab would
        // otherwise be the only place that saves.
        SaveTabPosition();
        m_game.SoundManager?.PlayClip("UI_research_board_slide_01");
        gameObject.SetActive(false);
        ResearchManagementPopupObj?.ResearchersRow?.SetActive(true);
        ResearchManagementPopupObj?.updateResearchersRow();
    }

    public void OnCommandClicked() => OpenTab(TAB_CMD);
    public void OnClassesClicked() => OpenTab(TAB_CLASS);
    public void OnAlchemyClicked() => OpenTab(TAB_ALCHEMY);

    public void OnArtifactsClicked()
    {
        // Reads BaseResearch as last built, so it has to be filled before this tap; with no
        // artifact list or nothing visible in it, the popup opens and the current tab stays.
        if (BaseResearch.TryGetValue(TAB_ARTIFACT, out var list) && GetVisibleResearch(m_game, list).Count > 0) OpenTab(TAB_ARTIFACT);
        else OKPopupBehavior.Open(QZ.Loc("research_noartifacts_title"), QZ.Loc("research_noartifacts_body"));
    }

    public void OnCommanderSummonClicked()
    {
        if (GetVisibleSummonResearch(m_game).Count > 0) OpenTab(TAB_SUMMON);
        else OKPopupBehavior.Open(QZ.Loc("research_no_summon_research_title"), QZ.Loc("research_no_summon_research_title"));
    }

    public void SaveTabPosition()
    {
        // Keyed by the tab still current, so it must run before CurrentTab changes. Before the
        // first tab is opened there is nothing to store.
        if (CurrentTab != null && ScrollPanel != null) ScrollValues[CurrentTab] = ScrollPanel.Offset;
    }

    private void OpenTab(string tab)
    {
        // The order matters: saving after the assignment below would file the old tab's offset
        // under the new tab.
        SaveTabPosition();
        CurrentTab = tab;
        PopulateResearchButtons(tab);
        if (ScrollPanel != null)
        {
            // Scroll moves by an amount, so the present offset is taken back first and the stored
            // one then applied: from 900 with 350 stored, it moves by -900 and then by 350. A tab
            // not opened before has 0 stored.
            ScrollPanel.Scroll(-ScrollPanel.Offset);
            ScrollPanel.Scroll(ScrollValues.GetValueOrDefault(tab));
        }
    }

    public void PopulateResearchButtons(string tab)
    {
        // Counted ahead of the check for a scroll area, so an opening is counted even when no row
        // can be filled.
        m_game.Get<IAnalytics>().CountSample("Research.Open", tab);
        var content = ScrollPanel?.Content;
        if (content == null) return;
        // Walks a copy of the list, because destroying a child may change Children during the
        // loop.
        foreach (var child in content.Children.ToList()) child.Destroy();
        // Has to come before the tab checks and the entry list below, which read the new map.
        UpdateBaseResearch();
        foreach (var (name, button) in TabButtons)
        {
            bool raised = name == tab;
            // The selected tab moves to Z -1 to lie in front of its neighbours; X and Y are kept.
            button.gameObject.Transform.LocalPosition = button.gameObject.Transform.LocalPosition with { Z = raised ? -1 : 0 };
            if (button.sprite is SlicedSprite s) s.SetSprite(WidgetArt.Collection, raised ? "tab_selected" : "tab_deselected");
        }
        if (TabTexts.TryGetValue(tab, out var texts) && ResearchManagementPopupObj != null)
            UIFactory.SetText(ResearchManagementPopupObj.SpeechText, QZ.Loc(texts.speech, LangConstants.RESEARCH_SHEET));
        bool artifacts = m_game.Player?.HasFoundArtifacts ?? false;
        // The artifact tab follows the player's finds, not the visible research, so it can stand
        // here while a tap on it still brings up the "no artifacts" popup. The class and command
        // tabs need at least one visible entry.
        TabButtons.GetValueOrDefault(TAB_ARTIFACT)?.gameObject.SetActive(artifacts);
        TabButtons.GetValueOrDefault(TAB_CLASS)?.gameObject.SetActive(BaseResearch.TryGetValue(TAB_CLASS, out var classes) && GetVisibleResearch(m_game, classes).Count > 0);
        TabButtons.GetValueOrDefault(TAB_CMD)?.gameObject.SetActive(BaseResearch.TryGetValue(TAB_CMD, out var cmd) && GetVisibleResearch(m_game, cmd).Count > 0);
        // The tabs shown stand side by side from the left, with no gap where a hidden one would be.
        int shownTabs = 0;
        // Runs after the tabs are switched on or off, since a place is used up only by an active
        // one. With the class tab hidden, the artifact tab takes place 1 at X -260 instead of
        // place 2 at -50.
        foreach (var name in Tabs)
            if (TabButtons.GetValueOrDefault(name) is { } t && t.gameObject.ActiveSelf)
                t.gameObject.Transform.LocalPosition = t.gameObject.Transform.LocalPosition with { X = TabX(shownTabs++) };
        // Summon entries arrive filtered and sorted. The others are sorted first and then
        // filtered, which keeps the order; a category missing from the map gives an empty row.
        List<string> entries = tab == TAB_SUMMON ? GetVisibleSummonResearch(m_game)
            : BaseResearch.TryGetValue(tab, out var list) ? GetVisibleResearch(m_game, SortByRank(m_game, list)) : new List<string>();
        for (int i = 0; i < entries.Count; i++)
        {
            string entry = entries[i];
            string shown = tab == TAB_SUMMON ? entry : ResearchManagementPopup.BaseNameToNameWithLevel(m_game, entry);
            // Half a pitch is added because X is the button's centre: the first stands at 87.5 and
            // the second at 262.5, measured from the left end of the content.
            var item = ResearchButtonItem.Build(m_game, content, shown, new Vector3(i * ButtonPitch + ButtonPitch / 2, 0, -1));
            item.parentPopup = this;
            var researcher = ResearchManagementPopupObj?.GetNextResearcherToComplete(shown);
            // The earlier buttons were destroyed above, so a researcher working on this research
            // must be pointed at its new one.
            if (researcher != null) researcher.ActiveButton = item.gameObject;
            // Setup takes the entry, a base name for levelled families, while Build above took the
            // id at its level.
            item.Setup(entry, researcher);
        }
        entryCount = entries.Count;
        // Two per cent is added to the row's length: four entries give 700 * 1.02 = 714.
        ScrollPanel?.SetContentLength(entryCount * ButtonPitch * 1.02f);
        // Done last, so that the buttons just created get the dialog layer too.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void OnResearchClicked(ResearchButtonItem item) => ResearchManagementPopupObj?.SingleResearchClicked(item);

    public const float Width = 1180, Height = 420;
    /// <summary>How much shorter than the menu its back is, at the bottom.</summary>
    public const float BackShortfall = 32;

    /// <summary>
    /// Centre of a tab by its place: 0 gives -590 + 120 = -470 and 1 gives -260. At 200 wide, a
    /// step of 210 leaves a gap of 10.
    /// </summary>
    private static float TabX(int place) => -Width / 2 + 120 + place * 210;

    /// <summary>
    /// Makes the whole board under the parent. The back is 388 high and raised by 16, so its top
    /// edge stays at 210, the menu's own, and only the bottom is shorter.
    /// </summary>
    public static ResearchTabMenu Build(GameContext game, GameObject parent, ResearchManagementPopup academy)
    {
        var go = parent.AddChild("TabMenu");
        go.Transform.LocalPosition = new Vector3(0, -135, -8);
        var menu = go.AddComponent(new ResearchTabMenu(game));
        menu.ResearchManagementPopupObj = academy;
        // The back stops short of the purse along the bottom, which would otherwise lie half under it.
        UIFactory.Panel(go, "ButtonContainer", Width, Height - BackShortfall, new Vector3(0, BackShortfall / 2, 0), "panel");
        var tabs = go.AddChild("TabContainer");
        tabs.Transform.LocalPosition = new Vector3(0, Height / 2 + 26, -1);
        menu.TabContainer = tabs;
        (string tab, string handler)[] order =
        {
            (TAB_CMD, nameof(OnCommandClicked)), (TAB_CLASS, nameof(OnClassesClicked)), (TAB_ARTIFACT, nameof(OnArtifactsClicked)),
            (TAB_ALCHEMY, nameof(OnAlchemyClicked)), (TAB_SUMMON, nameof(OnCommanderSummonClicked)),
        };
        // The widget art has to be there before the tab sprites are made from it.
        WidgetArt.Ensure(parent.Host);
        for (int i = 0; i < order.Length; i++)
        {
            var (tab, handler) = order[i];
            var s = WidgetArt.Sliced(tabs, tab + "Tab", "tab_deselected", new Vector3(TabX(i), 0, 0), 200, 56);
            s.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(200, 56);
            var b = s.gameObject.AddComponent<GameButton>();
            b.sprite = s;
            b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = "";
            b.targetObject = go;
            // The tap is sent by name to the menu's object, so each handler must stay a method of
            // this class; nameof keeps a rename in step.
            b.messageName = handler;
            // The indexer throws for a tab without texts, so a tab added to the array above needs
            // its entry in TabTexts.
            UIFactory.Text(s.gameObject, "Label", new Vector3(0, 0, -1), 20, TabTexts[tab].label, 190, 48, 1, bold: true);
            menu.TabButtons[tab] = b;
        }
        // Only the board's own tabs are in this build's research: the summon tab waits for its research.
        menu.TabButtons[TAB_SUMMON].gameObject.SetActive(false);
        var close = UIFactory.Button(go, "CloseButton", new Vector3(Width / 2 - 34, Height / 2 - 30, -3), 50, 50, "button_red", go, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(close.gameObject), "X");
        menu.CloseButton = close.gameObject;
        var area = go.AddChild("ScrollPanel");
        area.Transform.LocalPosition = new Vector3(0, -10, -1);
        var rect = area.AddComponent<UIRect>();
        rect.Width = Width - 40;
        rect.Height = Height - 60;
        menu.ScrollPanel = area.AddComponent<HorizontalScrollArea>();
        // Moves the content's origin to the left edge of the 1140-wide area, X -570, from which
        // the button positions are counted.
        menu.ScrollPanel.Content.Transform.LocalPosition = new Vector3(-(Width - 40) / 2, 0, 0);
        go.SetActive(false);
        return menu;
    }
}
