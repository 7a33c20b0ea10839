using Kethrune.Rules;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes;

/// <summary>
/// A hero's level and experience: battle XP, XP grants level by level against the hero's curve, the cap that the
/// training rank sets, and the commander's level-up rewards. The device changes its own copy; the server learns of
/// a grant from the call of the action that gave it, never from here.
/// </summary>
public sealed class LevelUpComponent : BaseComponent, IHeroLevel
{
    // The shell of the host the entity lives in, read when used.
    private GameContext Game => GameContext.Of(Host);

    private const string Section = "LevelUp";
    public const int BaseMaxLevel = 10;
    public const int RankMultiplier = 10;
    public const int MaxIterations = 10;
    public const string COMMANDER_LEVEL_HISTORY = "commander_level";
    public const string PREMIUM = "e_resource_premiumgem";

    public int MaxLevel;
    int IHeroLevel.MaxLevel => MaxLevel;
    public string? CurveName;
    public int LevelBonus;
    public int XPToGrant;

    private bool _quiet;

    public static readonly ComponentKind Kind = ComponentKind.For("LevelUp", static () => new LevelUpComponent())
        .Int("MaxLevel", c => c.MaxLevel, (c, v) => c.MaxLevel = v)
        .Text("CurveName", c => c.CurveName, (c, v) => c.CurveName = v)
        .Int("LevelBonus", c => c.LevelBonus, (c, v) => c.LevelBonus = v)
        .Build();

    private LevelUpData? Record => EntityData()?.LevelUp;

    public string Curve => string.IsNullOrEmpty(CurveName) ? GrowthCurveManager.NORMAL_LEVEL_CURVE : CurveName;

    public int CurrentLevel
    {
        get => (Record?.currentLevel ?? 1) + LevelBonus;
        set { if (EntityData() is { } d) d.LevelUp.currentLevel = value; }
    }

    public int XpInLevel
    {
        get => Record?.xpInLevel ?? 0;
        set { if (EntityData() is { } d) d.LevelUp.xpInLevel = value; }
    }

    /// <summary>Progress through the level for bars; a sliver at 0 XP so an empty bar still shows.</summary>
    public double XPRatio
    {
        get
        {
            if (Record is not { } r) return 0;
            if (r.xpInLevel == 0) return 0.001f;
            double need = NeedFor(r.currentLevel + 1);
            return 1 - (need - r.xpInLevel) / need;
        }
    }

    /// <summary>The level cap the training rank sets: 10 plus 10 per rank.</summary>
    public int GetCardMaxLevel() => (EntityData()?.Training.RankLevel ?? 0) * RankMultiplier + BaseMaxLevel;

    public int GetTrueMaxLevel() => MaxLevel;

    private int StoredLevel => Record?.currentLevel ?? 1;

    /// <summary>The experience level <paramref name="level"/> asks for from the level below it.</summary>
    public int XpNeededFor(int level) => NeedFor(level);

    private int NeedFor(int level) =>
        (Game.GrowthCurveManager ?? throw new InvalidOperationException("No growth curves loaded")).GetXpRequiredForLevel(Curve, level);

    /// <summary>The battle XP of this hero against a group of enemies, by the shared battle formula.</summary>
    public int XPFormula(int numEnemies, float avgEnemyLvl, double randomMod, double baseMod) =>
        BattleXp.Formula(Tuning(Game.GameTuningManager), numEnemies, avgEnemyLvl, Record == null ? 1 : StoredLevel, randomMod, baseMod);

    /// <summary>The formula's tuning as the tuning manager holds it; the neutral tuning without one.</summary>
    public static BattleXp.Tuning Tuning(GameTuningManager? t) => t == null ? BattleXp.Tuning.None
        : new BattleXp.Tuning(t.GlobalBaseXP, t.GlobalXPMod, t.MinXpGrant, t.MaxXpGrant, t.KillBonusXp);

    public bool GrantXP(int xpToGrant) => GrantXP(xpToGrant, 0);

    /// <summary>Applies an XP change level by level; false when the cap or level 1 cut it short, or it was refused.</summary>
    public bool GrantXP(int xpToGrant, int numberOfIterations)
    {
        if (numberOfIterations > MaxIterations)
        {
            GameLog.fatal("Quitting, too many levels " + xpToGrant, Section);
            return false;
        }
        XpInLevel += xpToGrant;
        return xpToGrant < 0 ? CheckForLevelDown() : CheckForLevelUp();
    }

    /// <summary>
    /// Where a grant would leave the hero, without rewards, counters or analytics and without changing it: what
    /// previews (such as fortify's) show.
    /// </summary>
    public (int Level, int XpInLevel, bool Whole) PreviewGrant(int xpToGrant)
    {
        if (EntityData() is not { } d) return (CurrentLevel, 0, false);
        int level = d.LevelUp.currentLevel, xp = d.LevelUp.xpInLevel;
        _quiet = true;
        try
        {
            bool whole = GrantXP(xpToGrant);
            return (CurrentLevel, XpInLevel, whole);
        }
        finally
        {
            _quiet = false;
            d.LevelUp.currentLevel = level;
            d.LevelUp.xpInLevel = xp;
        }
    }

    /// <summary>Climbs while the XP covers the next need; false only when a hero already at its cap was held back.</summary>
    public bool CheckForLevelUp()
    {
        // The cap is the card's; the level it is held against carries the battle's bonus.
        int cap = GetCardMaxLevel() - (CurrentLevel - StoredLevel);
        var climb = BattleXp.Grant(StoredLevel, XpInLevel, 0, cap, NeedOrNone);
        Climb(climb.Level, climb.XpInLevel, rewards: true);
        return climb.Whole;
    }

    /// <summary>
    /// The hero stands where the server says a battle left it; each level climbed is counted as a level-up is, but
    /// its gems and refills are not given again, since the wallet the server answered already holds them.
    /// </summary>
    public void TakeServerStanding(int level, int xpInLevel)
    {
        if (EntityData() is not { } d) return;
        if (level < d.LevelUp.currentLevel) d.LevelUp.currentLevel = level;
        Climb(level, xpInLevel, rewards: false);
    }

    private void Climb(int level, int xpInLevel, bool rewards)
    {
        bool gained = false;
        while (StoredLevel < level)
        {
            CurrentLevel = StoredLevel + 1;
            gained = true;
            if (!_quiet) LevelGained(rewards);
        }
        XpInLevel = xpInLevel;
        if (gained && !_quiet && CurrentLevel >= GetCardMaxLevel())
            Game.Get<IAnalytics>().CountSample("Heroes.HitRankMaxLevel", TemplateId, gameObject.GetStats()?.RarityAbbrevFull, Text(CurrentLevel));
    }

    // A level off the curve ends the climb.
    private int? NeedOrNone(int level)
    {
        try { return NeedFor(level); }
        catch (KeyNotFoundException) { return null; }
    }

    public bool CheckForLevelDown()
    {
        while (XpInLevel < 0)
        {
            if (CurrentLevel <= 1)
            {
                XpInLevel = 0;
                return false;
            }
            int need = NeedFor(CurrentLevel);
            CurrentLevel = StoredLevel - 1;
            if (!_quiet) Game.Get<IAnalytics>().Count("Heroes.LevelUp", TemplateId, Text(CurrentLevel));
            XpInLevel += need;
        }
        return true;
    }

    private void LevelGained(bool rewards)
    {
        var analytics = Game.Get<IAnalytics>();
        bool commander = gameObject.GetStats()?.IsCommander == true;
        var player = Game.Player;
        if (commander && player != null)
        {
            // The achievement service raises the history itself: one level, one count.
            Game.Get<Kethrune.Contracts.IAchievementManager>().UpdateAchievementProgress(COMMANDER_LEVEL_HISTORY, 1, CurrentLevel - 1);
        }
        analytics.CountSample("Heroes.LevelUp", TemplateId, Text(CurrentLevel));
        if (!commander) return;
        analytics.Count("Commander.LevelUp", TemplateId, Text(CurrentLevel));
        if (AttributionTokenAt(CurrentLevel) is { } token) analytics.AttributionEvent(token);
        if (player == null) return;
        if (!rewards)
        {
            player.UpdateGuildPresence();
            return;
        }
        player.RefillEnergy();
        player.RefillPvpEnergy();
        player.GrantResource(PREMIUM, BattleXp.CommanderGems(StoredLevel, 1));
        var hud = Game.Get<IHud>();
        foreach (var resource in new[] { PREMIUM, Kethrune.Content.ResourceComponent.RESOURCE_PVP_ENERGY, Kethrune.Content.ResourceComponent.RESOURCE_ENERGY })
            hud.UpdateElement(resource, player.GetResourceValue(resource));
        player.UpdateGuildPresence();
    }

    /// <summary>The attribution event a commander's new level sends: at 10, 25 and 40 only.</summary>
    public static string? AttributionTokenAt(int level) => level switch { 10 => "qr4bey", 25 => "go8kcp", 40 => "wl2eyv", _ => null };

    private string TemplateId => gameObject.GetEntityTemplateId() ?? "";

    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void Describe()
    {
        GameLog.debug("-------------------", Section);
        GameLog.debug("Level Up", Section);
        GameLog.debug("-------------------", Section);
        GameLog.debug("MaxLevel: " + MaxLevel + ", CurveName: " + Curve + ", LevelBonus: " + LevelBonus + ", XPToGrant: " + XPToGrant, Section);
    }
}
