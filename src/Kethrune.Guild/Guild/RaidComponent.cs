using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Guild;

/// <summary>
/// A raid template's settings: the backdrop and music of its battle ("package:asset" each), the encounter its guild
/// fights (an encounter record whose "foes" list the raid's units by template ("Name") and "Level", the first the
/// boss), the boss, party size, duration (ms), the guild's keys a summon takes ("Consumes") and the rewards.
/// </summary>
public sealed class RaidComponent : BaseComponent
{
    public string? BattleBackground;
    public string? EncounterMusic;
    public Dictionary<string, object?>? Encounter;
    public string RaidBossId = "";
    public int RaidBossLevel = 1, RaidPartySize = 10;
    public double Duration = 86_400_000;
    public readonly List<(string Resource, double Value)> Consumes = new();
    public Dictionary<string, object?>? Rewards;
    /// <summary>The boss's health, from its template's statistics; 0 until first asked for.</summary>
    public int RaidBossMaxHP;

    public static readonly ComponentKind Kind = ComponentKind.For("Raid", static () => new RaidComponent())
        .Text("BattleBackground", c => c.BattleBackground, (c, v) => c.BattleBackground = v)
        .Text("EncounterMusic", c => c.EncounterMusic, (c, v) => c.EncounterMusic = v)
        .Any("Encounter", c => c.Encounter, (c, v) => c.Encounter = v as Dictionary<string, object?>)
        .Text("RaidBossId", c => c.RaidBossId, (c, v) => c.RaidBossId = v ?? "")
        .Int("RaidBossLevel", c => c.RaidBossLevel, (c, v) => c.RaidBossLevel = v)
        .Int("RaidPartySize", c => c.RaidPartySize, (c, v) => c.RaidPartySize = Math.Max(1, v))
        .Double("Duration", c => c.Duration, (c, v) => c.Duration = v)
        .Any("Consumes", c => c.m_consumes, (c, v) => c.ReadConsumes(v))
        .Any("Rewards", c => c.Rewards, (c, v) => c.Rewards = v as Dictionary<string, object?>)
        .Build();

    private object? m_consumes;

    private void ReadConsumes(object? value)
    {
        m_consumes = value;
        Consumes.Clear();
        if (value is List<object?> costs)
            foreach (var c in costs)
                if (c is Dictionary<string, object?> r && r.SafeGetString("CounterName", null) is { Length: > 0 } counter)
                    Consumes.Add((counter, Player.JsonValues.ToDouble(r.GetValueOrDefault("Value"))));
    }

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        BattleBackground = componentData.SafeGetString("BattleBackground", null);
        EncounterMusic = componentData.SafeGetString("EncounterMusic", null);
        Encounter = componentData.GetSubtree("Encounter");
        string? firstFoe = (Encounter?.GetValueOrDefault("foes") as List<object?>)?.FirstOrDefault() is Dictionary<string, object?> foe ? foe.SafeGetString("Name", null) : null;
        RaidBossId = componentData.SafeGetString("RaidBossId", null) ?? "";
        RaidBossLevel = componentData.SafeGetInt("RaidBossLevel", 1);
        RaidPartySize = Math.Max(1, componentData.SafeGetInt("RaidPartySize", 10));
        Duration = Player.JsonValues.ToDouble(componentData?.GetValueOrDefault("Duration"), Duration);
        Rewards = componentData.GetSubtree("Rewards");
        ReadConsumes(componentData?.GetValueOrDefault("Consumes"));
        if (RaidBossId.Length == 0) RaidBossId = firstFoe ?? "";
    }
}
