using Kethrune.App;

namespace Kethrune.Events;

/// <summary>Timed events and their records: nothing of their own to register yet.</summary>
public sealed class EventsModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
