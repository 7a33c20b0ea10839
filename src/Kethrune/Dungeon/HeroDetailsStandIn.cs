/*
 * Shows one hero in a read-only popup. Open instantiates the template, hands the popup to
 * PopupManager, sets its depth and then calls Show, which fills the texts and the card from the
 * hero and the registered IHeroCardRules. Build makes the object tree and stores the text and card
 * holder references that Show writes to, so it has to run first. The close button and the escape
 * intent both end in Close.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.App;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon;

/// <summary>
/// A hero's card and facts, read-only, opened where a tapped hero would show its full details: the captured heroes
/// of a run's end and the town's squad. Its close button goes back to where it was opened.
/// </summary>
public sealed class HeroDetailsStandIn : PopupBehavior
{
    public const string TEMPLATE_NAME = "HeroDetailsStandIn";
    private const string Section = "HeroDetails";

    public GameTextMesh? NameText, LevelText, ClassText, StatsText;
    public GameObject? CardHolder;
    public GameObject? Hero;
    public SquadDragElement? Card;

    public override string PopupName => TEMPLATE_NAME;

    /// <summary>Opens the hero's details; null (logged) when there is no hero to show.</summary>
    public static HeroDetailsStandIn? Open(GameObject? hero)
    {
        // A hero reference can outlive its object, so a destroyed hero is turned away just like a
        // null one.
        if (hero == null || !hero.IsAlive)
        {
            GameLog.error("No hero to show the details of", Section);
            return null;
        }
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        if (go?.GetComponent<HeroDetailsStandIn>() is not { } popup)
        {
            GameLog.error("The hero details could not be built", Section);
            go?.Destroy();
            return null;
        }
        PopupManager.Instance.OpenPopup(popup);
        var p = popup.transform.Position;
        // Depth follows the number of open popups: a count of 1 caps z at -4650, a count of 2 at
        // -5150. Math.Min leaves a z that is already lower untouched.
        popup.transform.Position = new Vector3(p.X, p.Y, Math.Min(p.Z, -4650 - 500 * (PopupManager.Instance.Count - 1)));
        popup.Show(hero);
        return popup;
    }

    public void Show(GameObject hero)
    {
        Hero = hero;
        var rules = GameServices.Get<IHeroCardRules>();
        UIFactory.SetText(NameText, NameOf(hero));
        UIFactory.SetText(LevelText, LevelLine(rules.GetLevel(hero), rules.GetMaxLevel(hero)));
        // Empty facts are dropped before joining, so a hero without an affinity gets two parts and
        // no dangling separator.
        UIFactory.SetText(ClassText, string.Join("  ·  ", new[] { rules.GetRarityName(hero), rules.GetClassType(hero), rules.GetAffinity(hero) }
            .Where(s => !string.IsNullOrEmpty(s)).Select(Title)));
        UIFactory.SetText(StatsText, StatsLine(hero.GetStats()));
        // Show may run again on the same popup; the earlier card is destroyed first, or two would
        // sit in the holder.
        if (Card != null && Card.gameObject.IsAlive) Card.gameObject.Destroy();
        if (CardHolder != null)
        {
            Card = SquadDragElement.Create(CardHolder, hero);
            Card.Layout();
        }
    }

    /// <summary>The hero's name from the cards sheet; one without a name of its own is called by its class, as its card is.</summary>
    public static string NameOf(GameObject hero)
    {
        // Three steps: the sheet's text for the hero's key, then the class's friendly name, then
        // the bare key, which is empty when the hero has none.
        string key = hero.GetLocId() ?? "";
        if (key.Length > 0 && QZ.HasKey(key, LangConstants.CARDS_SHEET)) return QZ.Loc(key, LangConstants.CARDS_SHEET);
        return hero.GetStats()?.ClassFriendlyName is { Length: > 0 } cls ? cls : key;
    }

    /// <summary>
    /// A maximum of zero or less counts as unknown and is left out: 7 and 40 give "Level 7 / 40", 7
    /// and 0 give "Level 7".
    /// </summary>
    public static string LevelLine(int level, int max) =>
        max > 0 ? string.Create(CultureInfo.InvariantCulture, $"Level {level} / {max}") : string.Create(CultureInfo.InvariantCulture, $"Level {level}");

    /// <summary>
    /// Raises the first letter only and keeps the rest as it came, so "rare" becomes "Rare".
    /// </summary>
    private static string Title(string? s) => string.IsNullOrEmpty(s) ? "" : char.ToUpperInvariant(s[0]) + s[1..];

    private static string StatsLine(StatisticsComponent? stats)
    {
        // Without stats the line is blank rather than a row of zeros.
        if (stats == null) return "";
        int Stat(string s) => stats.CurrentStatValue(s);
        return string.Create(CultureInfo.InvariantCulture,
            $"Health {Stat(StatisticsComponent.STAT_MAXHP)}   Attack {Stat(StatisticsComponent.STAT_ATTACK)}   Defense {Stat(StatisticsComponent.STAT_DEFENSE)}");
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build<HeroDetailsStandIn>(TEMPLATE_NAME, parent, 640, 460, "");
        // The frame is built with an empty title; its title text doubles as the hero's name, which
        // Show fills in.
        popup.NameText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.CardHolder = root.AddChild("Card");
        popup.CardHolder.Transform.LocalPosition = new Vector3(-170, -10, -3);
        popup.LevelText = UIFactory.Text(root, "LevelText", new Vector3(110, 80, -2), 28, "", 360, 40, 1, bold: true);
        popup.ClassText = UIFactory.Text(root, "ClassText", new Vector3(110, 30, -2), 22, "", 360, 34, 1);
        popup.StatsText = UIFactory.Text(root, "StatsText", new Vector3(110, -40, -2), 20, "", 360, 80, 2);
        // The click reaches the popup by method name on the root, so OnCloseClicked must stay a
        // method of the component there.
        var ok = UIFactory.Button(root, "OkButton", new Vector3(110, -160, -3), 220, 64, "button_green", root, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), "OK");
        return root;
    }
}
