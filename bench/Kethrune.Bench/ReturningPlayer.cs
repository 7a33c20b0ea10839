using Kethrune.Accounts;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Town;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// A device folder laid out as the desktop program keeps it (the local server's data in "devserver"), holding a
/// player who has picked a commander: the next start-up is a returning player's, into the town.
/// </summary>
public static class ReturningPlayer
{
    public const string Command = "--prepare-returning-player";
    public const string Commander = "e_0001_kethrune_war_h1_1";

    /// <summary>Starts the local server on the folder and points the game at it; the caller disposes the server.</summary>
    public static DevServerHost Serve(string dir)
    {
        Directory.CreateDirectory(dir);
        var server = DevServerHost.Start(new DevServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(dir, "devserver"),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        PointAt(server, dir);
        return server;
    }

    /// <summary>Clean game state aimed at the server, as a new run of the program starts.</summary>
    public static void PointAt(DevServerHost server, string dir)
    {
        ServiceLocator.ResourceCache = null;
        ServiceLocator.SceneManager = null;
        GameState.Clear();
        ServiceLocator.ExternalPersistence = null;
        GameConstants.PANIC_COUNTER = 0;
        PlatformFacts.UserDataFolderOverride = dir;
        GameBootstrap.Configure(server.ApiUrl.ToString(), server.ContentUrl.ToString(), dir);
    }

    /// <summary>The first run: the account is made and the commander picked.</summary>
    public static void PickCommander(DevServerHost server, string dir)
    {
        PointAt(server, dir);
        using var host = Start(realTime: false);
        StepUntil(host, () => GameBootstrap.ActiveSceneName == Heroes.SelectHeroScene.NAME, 60);
        var pick = GameState.Deck!.PickInitialHero(Commander) ?? throw new InvalidOperationException("the commander could not be picked");
        bool picked = false;
        pick.SuccessCallback = _ => picked = true;
        ServiceLocator.TransactionManager!.addTransaction(pick);
        StepUntil(host, () => picked, 30);
    }

    public static EngineHost Start(bool realTime)
    {
        var host = new EngineHost(new HeadlessBackend(realTime: realTime)) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        return host;
    }

    /// <summary>The town is shown with its doors open.</summary>
    public static bool InOpenTown() =>
        ServiceLocator.SceneManager?.getActiveScene() is TownScene { TownElements: not null } &&
        ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true } doors && doors.IsAlive;

    public static int StepUntil(EngineHost host, Func<bool> done, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        while (!done())
        {
            if (GameConstants.PANIC_COUNTER > 0 || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the game did not get there (scene " + GameBootstrap.ActiveSceneName + ")");
            host.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>"--prepare-returning-player DIR": a folder for `Kethrune.Desktop --data-dir DIR` that starts in the town.</summary>
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: " + Command + " DIR");
            return 2;
        }
        string dir = Path.GetFullPath(args[1]);
        using var server = Serve(dir);
        PickCommander(server, dir);
        Console.WriteLine("returning player ready in " + dir);
        return 0;
    }
}
