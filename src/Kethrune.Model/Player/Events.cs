/*
 * Turns an untyped server record into typed fields, read once in the constructor. The interface's
 * ExtraData forwards to the public field, so both views work on one dictionary.
 */
using Kethrune.Rules;
namespace Kethrune.Player;

/// <summary>The parsed record of one event the player is in.</summary>
public sealed class Events : IBattleEventRecord
{
    public const string STATUS_ACTIVE = "active";

    public string EventEntityName;
    public long TimeStarted;
    public Dictionary<string, object?>? ExtraData;

    Dictionary<string, object?>? IBattleEventRecord.ExtraData
    {
        get => ExtraData;
        set => ExtraData = value;
    }
    public string? Status;

    public Events(string eventEntityName, Dictionary<string, object?>? record)
    {
        EventEntityName = eventEntityName;
        TimeStarted = JsonValues.ToLong(record?.GetValueOrDefault("time_started"));
        // Holds the record's own dictionary, not a copy, so edits show in both.
        ExtraData = record?.GetValueOrDefault("extraData") as Dictionary<string, object?>;
        // A null record, a missing key or a non-string value leaves null, which does not equal
        // STATUS_ACTIVE.
        Status = record?.GetValueOrDefault("status") as string;
    }

    public static Events loadFromServerObject(string id, Dictionary<string, object?>? record) => new(id, record);
}
