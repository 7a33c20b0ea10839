using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>"SetupNextBountyMission": the server moves the bounty event on to its next mission.</summary>
public sealed class NextBountyMissionTransaction : EventsServiceTransaction
{
    public string? NextMission;
    /// <summary>The bounty end sequence that asked; told when the reply is in.</summary>
    public object? bes;

    public NextBountyMissionTransaction(string eventID, Dictionary<string, object?>? extraData) : base("SetupNextBountyMission")
    {
        Args["eventID"] = eventID;
        Args["extraData"] = extraData;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        if (ResultsRaw?.GetValueOrDefault("nextBountyMission") is { } next) NextMission = JsonValues.Text(next);
    }
}
