/*
 * Shows the arena opponents on offer and starts the fight against the one picked. Open builds the
 * dialog with a loading text and no rows, then gives Show to the manager as the callback for the
 * opponent set. Show rebuilds the rows and fills Entries in the same order, so the index kept in a
 * fight button leads back to its opponent. OnFightClicked sets Fighting and passes the opponent to
 * the manager together with Refused, which clears the flag so that another choice can be made.
 * Show and Refused check IsAlive because the popup may be gone when they are called.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// The opponents on offer, each with its honor, title, squad size and the honor at stake either way; choosing one
/// pays one arena energy on the server and begins the fight. A refusal is told and the choice stays open.
/// </summary>
public sealed class ArenaOpponentPopup : PopupBehavior
{
    public const string NAME = "ArenaOpponentPopup";
    public const float Width = 1000, Height = 620, RowHeight = 130;

    private readonly GameContext m_game;
    private PvpManager? m_pvp;
    public GameTextMesh? StatusText;
    public GameObject? Rows;
    public readonly List<(PvpPlayerData Opponent, GameButton Button)> Entries = new();
    /// <summary>
    /// True from an accepted click until Refused clears it, so further clicks cannot start a second
    /// fight meanwhile.
    /// </summary>
    public bool Fighting;

    public ArenaOpponentPopup(GameContext game) => m_game = game;

    public override string PopupName => NAME;

    public static ArenaOpponentPopup Open(GameContext game, PvpManager pvp)
    {
        var (root, popup, _) = DialogFrame.Build(new ArenaOpponentPopup(game), NAME, null, Width, Height, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), ArenaTexts.Loc("arena_choose_title"));
        popup.m_pvp = pvp;
        popup.StatusText = UIFactory.Text(root, "StatusText", new Vector3(0, 0, -2), 26, "", Width - 120, 40, 1);
        UIFactory.SetText(popup.StatusText, ArenaTexts.Loc("arena_loading"));
        popup.Rows = root.AddChild("Rows");
        popup.Rows.Transform.LocalPosition = new Vector3(0, Height / 2 - 150, -2);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        // Comes after Rows and StatusText are assigned, because Show returns without drawing
        // anything while Rows is null, even if the callback were to run at once.
        pvp.LoadOpponentSet(popup.Show);
        return popup;
    }

    public void Show(List<PvpPlayerData> opponents)
    {
        if (!IsAlive || Rows == null) return;
        // ToList takes a copy, so destroying a child cannot disturb the loop over Children.
        // Entries is cleared along with the rows, or the new button indexes would point at the
        // previous opponents.
        foreach (var c in Rows.Children.ToList()) c.Destroy();
        Entries.Clear();
        UIFactory.SetText(StatusText, opponents.Count == 0 ? ArenaTexts.Loc("arena_no_opponents") : "");
        // The weakest first, whatever order the server named them in.
        opponents = opponents.OrderBy(o => ArenaTexts.Stake(o, "opponentScore")).ToList();
        // At most three rows are drawn. As the list is already sorted, these are the lowest
        // scores; an opponent with no readable score counts as 0 and so comes first.
        for (int i = 0; i < opponents.Count && i < 3; i++)
        {
            var o = opponents[i];
            // Rows step down by 130 while each panel is 118 high, which leaves a gap of 12: the
            // three sit at y 0, -130 and -260.
            var row = UIFactory.Panel(Rows, "OpponentRow" + i, Width - 80, RowHeight - 12, new Vector3(0, -i * RowHeight, 0), "panel").gameObject;
            // The commander's portrait with its level and class, then the rest of the squad, each with its level.
            var commander = o.Squad.Commander;
            var rules = m_game.Get<Kethrune.Player.IHeroCardRules>();
            UIFactory.Panel(row, "CommanderFrame", 80, 80, new Vector3(-400, 12, -0.5f), "frame_rare");
            // Without a commander object the portrait falls back to CommanderEntityId, and the
            // line below it stays empty, since level 0 and a missing class both give "".
            Slot(row, "Commander", commander, commander?.GetEntityTemplateId() ?? o.CommanderEntityId, new Vector3(-400, 12, -1), 70);
            // Inside the row's frame (its left edge at -460): a long class name shrinks rather than crossing it.
            var commanderLine = UIFactory.Text(row, "CommanderLevel", new Vector3(-385, -40, -1), 16, "", 130, 22, 1);
            UIFactory.SetText(commanderLine, Level(commander != null ? rules.GetLevel(commander) : 0) + ClassOf(commander));
            var name = UIFactory.Text(row, "Name", new Vector3(-190, 28, -1), 26, "", 300, 36, 1, bold: true);
            UIFactory.SetText(name, o.ScreenName);
            var honor = UIFactory.Text(row, "Honor", new Vector3(-190, -8, -1), 19, "", 300, 28, 1);
            UIFactory.SetText(honor, ArenaTexts.Loc("arena_honor", ArenaTexts.Stake(o, "opponentScore").ToString("N0", LocalFormat.Current))
                                     + "  ·  " + ArenaTexts.TitleName(ArenaTexts.Stake(o, "opponentTitleLevel")));
            var stakes = UIFactory.Text(row, "Stakes", new Vector3(-190, -38, -1), 19, "", 300, 28, 1);
            // Loc fills only "{0}", the honor won; "{1}", the honor lost, has to be replaced here.
            UIFactory.SetText(stakes, ArenaTexts.Loc("arena_stakes", ArenaTexts.Signed(ArenaTexts.Stake(o, "winHonorDelta")))
                .Replace("{1}", ArenaTexts.Signed(ArenaTexts.Stake(o, "loseHonorDelta")), StringComparison.Ordinal));
            var squad = UIFactory.Text(row, "Squad", new Vector3(110, 34, -1), 19, "", 230, 26, 1);
            // Counts slots, not heroes: a slot whose EntityInstance is no GameObject counts here
            // but gets no portrait below.
            UIFactory.SetText(squad, o.Squad.Slots.Count == 1 ? ArenaTexts.Loc("arena_squad_size_one") : ArenaTexts.Loc("arena_squad_size", o.Squad.Slots.Count));
            // The heroes standing in the squad's slots, the commander aside.
            var heroes = o.Squad.Slots.Select(slot => slot.EntityInstance).OfType<GameObject>().Where(c => c != commander).Take(5).ToList();
            for (int k = 0; k < heroes.Count; k++)
            {
                // Centres the portraits on x 110, 48 apart: three heroes stand at 62, 110 and 158,
                // five run from 14 to 206.
                var at = new Vector3(110 - (heroes.Count - 1) * 24 + k * 48, -4, -1);
                Slot(row, "Hero" + k, heroes[k], heroes[k].GetEntityTemplateId(), at, 40);
                var level = UIFactory.Text(row, "HeroLevel" + k, at + new Vector3(0, -32, 0), 14, "", 44, 18, 1);
                UIFactory.SetText(level, rules.GetLevel(heroes[k]).ToString("N0", LocalFormat.Current));
            }
            var fight = UIFactory.Button(row, "FightButton", new Vector3(330, 0, -1), 200, 76, "button_green", gameObject, nameof(OnFightClicked));
            // Equals the index of the entry added below, as each pass adds exactly one to the
            // cleared list.
            fight.Data = i;
            UIFactory.SetText(UIFactory.LabelOf(fight.gameObject), ArenaTexts.Loc("arena_fight"));
            Entries.Add((o, fight));
        }
        // Repeats the call made in Open, because these rows did not exist then.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>The affinity a hero fights with, as its plate behind the portrait, and its class in the corner.</summary>
    public static GameObject Slot(GameObject row, string name, GameObject? card, string? template, Vector3 at, float size)
    {
        // A null card leaves stats null, which gives the default class icon; the portrait depends
        // only on the template.
        var stats = card?.GetComponent<Kethrune.Content.StatisticsComponent>();
        var slot = row.AddChild(name);
        slot.Transform.LocalPosition = at;
        Kethrune.Heroes.Widgets.HeroCardArt.Ensure(row.Host);
        Kethrune.Heroes.Widgets.HeroCardArt.Sprite(slot, "BackgroundAffinity", Kethrune.Heroes.Widgets.SquadDragElement.AffinityPlate(stats?.Affinity), new Vector3(0, 0, 0.2f), size + 4, size + 4);
        WidgetArt.TemplatePortrait(slot, "Portrait", template, Vector3.Zero, size - 6);
        string icon = stats?.ClassIcon ?? Kethrune.Content.StatisticsComponent.DefaultClassIcon;
        if (!Kethrune.Heroes.Widgets.HeroCardArt.Has(row.Host, icon)) icon = Kethrune.Content.StatisticsComponent.DefaultClassIcon;
        // A size of 70 gives a badge of 25.2; a size of 40 would give 14.4 and is raised to 16.
        float badge = Math.Max(16, size * 0.36f);
        // Pushes the badge 2 units past the top right corner: with size 40 and badge 16 its centre
        // is at 14 and its edge at 22, against the slot's 20.
        Kethrune.Heroes.Widgets.HeroCardArt.Sprite(slot, "ClassSprite", icon, new Vector3(size / 2 - badge / 2 + 2, size / 2 - badge / 2 + 2, -0.3f), badge, badge);
        return slot;
    }

    private static string Level(int level) => level > 0 ? QZ.LocWithParams("buddies_list_level", "Social", [new KeyValuePair<string, string?>("num", level.ToString("N0", LocalFormat.Current))]) : "";

    // The commander's class in the player's words, after its level.
    private static string ClassOf(GameObject? commander) =>
        commander?.GetComponent<Kethrune.Content.StatisticsComponent>()?.ClassFriendlyName is { Length: > 0 } name ? " · " + name : "";

    public void OnFightClicked(object? data)
    {
        if (Fighting || m_pvp == null || data is not int i || i < 0 || i >= Entries.Count) return;
        // Set before Fight is called, so a refusal arriving during that call clears the flag last
        // and the buttons work again.
        Fighting = true;
        UIFactory.SetText(StatusText, ArenaTexts.Loc("arena_starting"));
        m_game.Get<IAnalytics>().Count("Arena.Fight");
        m_pvp.Fight(Entries[i].Opponent, Refused);
    }

    private void Refused(string why)
    {
        GameLog.warn("The arena fight was refused: " + why, "Pvp");
        // The reason is logged even when the popup is gone; the player, if still here, sees only a
        // general text.
        if (!IsAlive) return;
        Fighting = false;
        UIFactory.SetText(StatusText, "");
        OKPopupBehavior.Open(ArenaTexts.Loc("arena_refused_title"), ArenaTexts.Loc("arena_refused_body"));
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
