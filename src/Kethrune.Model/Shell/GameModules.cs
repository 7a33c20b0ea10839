using Kethrune.Engine;

namespace Kethrune.Shell;

/// <summary>The module context of the host running on this thread, filled by every module of the game on first use.</summary>
public static class GameModules
{
    /// <summary>
    /// The modules of the game, in the root scene's order: the same in every host, so the application hands them over
    /// once, as its code is loaded.
    /// </summary>
    public static IReadOnlyList<IGameModule> All { get; set; } = [];

    public static GameModuleContext Context => HostItems.Current.Get<HostState>().Context;

    private sealed class HostState
    {
        public readonly GameModuleContext Context = Fill();

        private static GameModuleContext Fill()
        {
            var context = new GameModuleContext();
            foreach (var module in All) module.Register(context);
            return context;
        }
    }
}
