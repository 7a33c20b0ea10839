namespace Kethrune.Shell;

/// <summary>What the frame loop asks of the door-style loading screen.</summary>
public interface ILoadingScreen
{
    /// <summary>False from the moment the doors start closing until they start opening again.</summary>
    bool IsOpen { get; }
    /// <summary>Calls back once the doors have finished opening, in the order asked.</summary>
    void addOpenDoneCallback(LoadingScreenFinishedHandler callback);
}
