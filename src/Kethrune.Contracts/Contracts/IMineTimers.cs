namespace Kethrune.Contracts;

/// <summary>The gold mines of the world map's missions, for the reminders: how long a mine's store takes to fill.</summary>
public interface IMineTimers
{
    /// <summary>Seconds until the mine of the mission template is full; null when the template has no mine.</summary>
    int? SecondsUntilFull(string missionTemplateId);
}
