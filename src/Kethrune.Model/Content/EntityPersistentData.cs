namespace Kethrune.Content;

/// <summary>The stored record of an entity: level, statistics, training and gear.</summary>
public sealed class EntityPersistentData
{
    public const string LEVEL_UP_KEY = "LevelUp";
    public const string STATISTICS_KEY = "statistics";
    public const string TRAINING_KEY = "training";
    public const string GEAR_KEY = "GearContainer";

    public LevelUpData LevelUp = new();
    public StatisticsData Stats = new();
    public TrainingData Training = new();
    public GearState GearState = new();

    /// <summary>A record loaded from a "persistentData" object, or at construction values from nothing.</summary>
    public static EntityPersistentData Create(Dictionary<string, object?>? persistentData)
    {
        var data = new EntityPersistentData();
        data.Load(persistentData);
        return data;
    }

    public void Load(Dictionary<string, object?>? p)
    {
        LevelUp = new LevelUpData();
        LoadSub(LevelUp, p, LEVEL_UP_KEY);
        Stats = new StatisticsData();
        LoadSub(Stats, p, STATISTICS_KEY);
        Training = new TrainingData();
        LoadSub(Training, p, TRAINING_KEY);
        GearState = new GearState();
        LoadSub(GearState, p, GEAR_KEY);
    }

    // A key that is present but not an object reads as an empty object: every inner key at its default.
    private static void LoadSub(BaseComponentPersistentData sub, Dictionary<string, object?>? p, string key)
    {
        if (p == null || !p.TryGetValue(key, out var value)) return;
        sub.LoadPersistentData(value as Dictionary<string, object?> ?? new Dictionary<string, object?>());
    }

    /// <summary>The record as a "persistentData" object.</summary>
    public Dictionary<string, object?> Save() => new()
    {
        [LEVEL_UP_KEY] = LevelUp.SavePersistentData(),
        [STATISTICS_KEY] = Stats.SavePersistentData(),
        [TRAINING_KEY] = Training.SavePersistentData(),
        [GEAR_KEY] = GearState.SavePersistentData(),
    };
}
