using Kethrune.Core;

namespace Kethrune.App;

/// <summary>The module context of the host running on this thread, filled by every module of the root scene on first use.</summary>
public static class GameModules
{
    public static GameModuleContext Context => GameServices.State<HostState>().Context;

    private sealed class HostState
    {
        public readonly GameModuleContext Context = Fill();

        private static GameModuleContext Fill()
        {
            var context = new GameModuleContext();
            foreach (var module in RootScene.Modules) module.Register(context);
            return context;
        }
    }
}
