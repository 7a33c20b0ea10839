using Kethrune.Contracts;
using Kethrune.Engine;

namespace Kethrune.Events.Runs;

/// <summary>No overlay: a build without the event runs' screens.</summary>
public sealed class NoEventRunHud : IEventRunHud
{
    public bool Show(GameObject board, string mapName, string? missionName) => false;
    public void Hide() { }
}
