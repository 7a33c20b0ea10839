/*
 * Answers the battle rules' questions and carries out their side effects by forwarding to the
 * game's services. Members that go through Game resolve the context from the current registry at
 * the moment of the call, while templates, tuning, player and session come from the static
 * ServiceLocator and GameState. A missing template or player gives null, zero, one or no action
 * rather than an exception. BattleRulesBinding binds Instance when the module loads, so services
 * have to be looked up per call and not captured at construction.
 */
using Kethrune.Rules;
using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.Battle.Reports;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Battle.Engine;

/// <summary>
/// The rules' host in the game: the current engine host's templates, tuning, curves, random source and services.
/// Holds nothing itself, so one serves every engine host.
/// </summary>
public sealed class GameBattleHost : BattleHost
{
    public static readonly GameBattleHost Instance = new();

    private static EntityTemplateManager? Templates => ServiceLocator.EntityTemplates;
    // The host running the battle: its registry is the one on this thread.
    private static GameContext Game => GameContext.Of(GameServices.Registry);

    /// <summary>
    /// State is kept in the current context, not here, so battles under different registries do not
    /// share it.
    /// </summary>
    public override T State<T>() => Game.State<T>();
    // The battle's own source: the rigs and the board draw from the game's one every frame, which a replay cannot know.
    public override Random Random => Game.State<Draws>().Source;
    /// <summary>
    /// Replaces the source rather than reseeding it: draws made through the Random property follow
    /// the new sequence, but a caller that kept the earlier Random object goes on with the old one.
    /// </summary>
    public override void Seed(int seed) => Game.State<Draws>().Source = new Random(seed);

    /// <summary>
    /// Being private, this type can only be named here, so the battle's source is reached through
    /// Random and Seed alone.
    /// </summary>
    private sealed class Draws
    {
        public Random Source = new();
    }
    /// <summary>
    /// The first read without a manager creates one and stores it in ServiceLocator, so later reads
    /// get the same tuning.
    /// </summary>
    public override BattleTuning Tuning => ServiceLocator.GameTuningManager ??= new GameTuningManager();

    public override AbilityComponent? Ability(string templateId) =>
        Templates?.getEntityTemplateByName(templateId, true)?.GetComponent<AbilityTemplateComponent>()?.Ability;

    /// <summary>
    /// Null when no entity can be made for the name, so callers must check before placing the unit.
    /// </summary>
    public override IBattleUnit? CreateUnit(string templateId) =>
        Templates?.createEntityByName(templateId, true) is { } entity ? new EntityBattleUnit(entity) : null;

    public override IResistanceCurves? ResistanceCurves =>
        Templates?.getEntityTemplateByName(IResistanceCurves.MASTER_RESISTANCE_CURVE_NAME, true)?.GetComponent<ResistanceCurveComponent>();

    public override double CaptureChance(CaptureContext context) => CaptureCurveManager.CalculateCaptureChance(context);

    // The item's open table gives a capture stat per foe rarity; an item without one adds nothing.
    public override double CaptureItemBonus(string item, string? rarityAbbreviation)
    {
        var rc = Templates?.getEntityTemplateByName(item, true)?.GetComponent<ResourceComponent>();
        // An unknown item, one without a resource component and one without an open table all end
        // in 0. Otherwise the table is parsed anew on this call.
        return rc?.OnOpen == null ? 0 : RollTable.FromData(rc.OnOpen).GetCaptureStatForRarity(rarityAbbreviation);
    }

    /// <summary>
    /// The tuple is thrown away; reading the properties is the whole point, so none may be dropped
    /// as unused.
    /// </summary>
    public override void Warm(AbilityComponent a) => _ = (a.AttackEffect, a.HitEffect, a.MissEffect, a.DischargeEffect, a.ParticleEffect, a.TickEffect);

    public override string? HitTint(AbilityComponent ability) => ability.HitEffect?.PrimaryEffect?.Tint;

    public override bool DoResistanceCheck => GameConstants.DO_RESISTANCE_CHECK;
    public override bool BattleSceneDebug => GameConstants.BATTLE_SCENE_DEBUG;
    public override bool ImmortalKombat => GameConstants.IMMORTAL_KOMBAT;
    public override float TurnBeat => GameConstants.TURN_BEAT_LENGTH;
    public override bool AutoBattleDefault => GameState.Session.AutoBattleEnabled;
    public override bool DualBattleDefault => GameState.Session.DualBattleDebugEnabled;
    /// <summary>
    /// Find may come back empty, unlike the services fetched with Get here, so a context without a
    /// boost source falls back to the shared no-boost one.
    /// </summary>
    public override IBattleBoostSource Boosts => Game.Find<IBattleBoostSource>() ?? NoBattleBoosts.Instance;

    /// <summary>
    /// The analytics call takes exactly four values: missing ones are padded with null and a fifth
    /// or later one is dropped. The three values from CapturedInMission arrive with null in fourth
    /// place.
    /// </summary>
    public override void Count(string name, params string?[] values) =>
        Game.Get<IAnalytics>().Count(name, At(values, 0), At(values, 1), At(values, 2), At(values, 3));

    private static string? At(string?[] values, int i) => i < values.Length ? values[i] : null;

    public override void Purchase(string item, string currency, int amount, int quantity) =>
        Game.Get<IAnalytics>().Purchase(item, currency, amount, quantity);

    /// <summary>
    /// Without a sheet the one-argument overload is called, which leaves the choice of sheet to it.
    /// </summary>
    public override string Text(string key, string? sheet = null) => sheet == null ? QZ.Loc(key) : QZ.Loc(key, sheet);

    public override string TextWithParams(string key, string sheet, params (string Name, string? Value)[] parameters) =>
        QZ.LocWithParams(key, sheet, parameters.Select(p => new KeyValuePair<string, string?>(p.Name, p.Value)));

    public override string Number(long value) => LocalFormat.Number(value);

    public override bool IsKnownTemplate(string templateId) => Templates?.getEntityTemplateByName(templateId, true) != null;

    public override void GrantStolen(string templateId, int quantity) => GameState.Player?.GrantResource(templateId, quantity);

    public override bool CanBuyRosterSpace(string item) => Game.Get<IShop>().MarketRequirementsMet(item);

    // A capture in an event's mission (tutorial maps aside) is counted for that event's kind too.
    public override void CapturedInMission(string? missionName, Slot defender)
    {
        // The match is case-sensitive and finds the marker anywhere in the mission's name.
        if (string.IsNullOrEmpty(missionName) || missionName.Contains("FTUE", StringComparison.Ordinal)) return;
        var mission = Templates?.getEntityTemplateByName(missionName, true) is { } mt ? PlayerServices.MissionTemplateOf(mt) : null;
        if (mission?.MissionType != "event" || string.IsNullOrEmpty(mission.LinkedEvent)) return;
        var ev = Templates?.getEntityTemplateByName(mission.LinkedEvent, true) is { } et ? PlayerServices.EventTemplateOf(et) : null;
        if (ev == null) return;
        // Reached only when mission, linked event and event template all resolve. An event type
        // "X" is counted as "Event.X.CaptureSuccess".
        Count("Event." + ev.EventType + ".CaptureSuccess", mission.LinkedEvent, defender.EntityId, defender.RarityAbbrvFull);
    }

    public override IBattleEventRecord? EventRecord(string eventId) => GameState.Player?.CurrentEvents.GetValueOrDefault(eventId);

    /// <summary>
    /// Without a player the multiplier is 1, which leaves a product unchanged.
    /// </summary>
    public override double EventBonusMultiplier() => GameState.Player is { } p ? p.GetEventBonusMultiplier(p.PrimaryEvent) : 1;

    public override string? MapMissionName() => GameState.Player?.CurrentMap?.MissionName;

    /// <summary>
    /// The reports get the context resolved on the calling thread, so these four must be called
    /// where the battle's registry is current.
    /// </summary>
    public override void Reporting(BattleEngine engine) => BattleReports.FirstWinOfSession(Game, engine);
    public override void FoesSeen(BattleEngine engine) => BattleReports.RecordFoesSeen(Game, engine);
    public override void MapEventPvpCounted(bool won) => BattleReports.CountMapEventPvp(Game, won);
    public override void SendReport(BattleEngine engine, BattleReportKind kind, BattleResult result) => BattleReports.Send(Game, engine, kind, result);
}
