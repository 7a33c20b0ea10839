using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>Work done behind the loading screen's doors; without the doors it is done at once.</summary>
public static class Doors
{
    public static void CloseThen(Action then)
    {
        if (UIServices.Current.LoadingScreen is ILoadingDoors doors && doors.IsAlive) doors.BeginShow(() => then());
        else then();
    }

    /// <summary>Runs <paramref name="then"/> once the doors stand open: at once when they are, or when there are none.</summary>
    public static void WhenOpen(Action then)
    {
        if (UIServices.Current.LoadingScreen is { } doors) doors.addOpenDoneCallback(() => then());
        else then();
    }

    public static void OpenThen(Action then)
    {
        if (UIServices.Current.LoadingScreen is ILoadingDoors doors && doors.IsAlive) doors.BeginHide(() => then());
        else then();
    }
}
