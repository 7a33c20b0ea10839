namespace Kethrune.Shell;

/// <summary>What the frame loop asks of the door-style loading screen.</summary>
public interface ILoadingScreen
{
    /// <summary>False from the moment the doors start closing until they start opening again.</summary>
    bool IsOpen { get; }
    /// <summary>Calls back once the doors have finished opening, in the order asked.</summary>
    void addOpenDoneCallback(LoadingScreenFinishedHandler callback);
}

/// <summary>The loading screen's doors, which close over a change of scene and open on the next.</summary>
public interface ILoadingDoors
{
    bool IsAlive { get; }
    void BeginShow(LoadingScreenFinishedHandler? callback, bool playSound = true);
    void BeginHide(LoadingScreenFinishedHandler? callback, LoadingScreenFinishedHandler? preOpenCallback = null);
}
