using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Shell;

/// <summary>The modules of the game, in the root scene's order; the application registers them in every host.</summary>
public sealed class GameModuleList(IReadOnlyList<IGameModule> modules)
{
    public IReadOnlyList<IGameModule> Modules { get; } = modules;
}

/// <summary>The module context of the host running on this thread, filled by every module of the root scene on first use.</summary>
public static class GameModules
{
    public static GameModuleContext Context => HostItems.Current.Get<HostState>().Context;

    private sealed class HostState
    {
        public readonly GameModuleContext Context = Fill();

        private static GameModuleContext Fill()
        {
            var context = new GameModuleContext();
            foreach (var module in GameServices.Get<GameModuleList>().Modules) module.Register(context);
            return context;
        }
    }
}
