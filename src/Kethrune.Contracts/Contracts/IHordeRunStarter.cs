namespace Kethrune.Contracts;

/// <summary>
/// Starts a horde event's run on the server from a map's details: <paramref name="started"/> once the server has
/// started it (the run is then the player's current horde), <paramref name="refused"/> with the server's words (or
/// null) when it did not.
/// </summary>
public interface IHordeRunStarter
{
    void Start(string mapName, string eventId, Action started, Action<string?> refused);
}
