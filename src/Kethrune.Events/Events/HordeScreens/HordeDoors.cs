using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>Scene changes from the horde's screens behind the loading doors, which open again on the new scene.</summary>
public static class HordeDoors
{
    /// <summary>
    /// Closes the doors, runs <paramref name="covered"/>, shows <paramref name="scene"/>, runs <paramref name="then"/>,
    /// and opens the doors unless that scene opens its own.
    /// </summary>
    public static void ShowScene(GameContext game, string scene, Action? then = null, Action? covered = null) => Doors.CloseThen(() =>
    {
        covered?.Invoke();
        game.SceneManager?.showScene(scene);
        then?.Invoke();
        if (game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(static () => { });
    });
}
