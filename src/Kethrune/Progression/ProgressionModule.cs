using Kethrune.App;

namespace Kethrune.Progression;

/// <summary>Quests, achievements and titles: nothing of their own to register yet.</summary>
public sealed class ProgressionModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
