namespace Kethrune.Shell;

/// <summary>Runs when the loading-screen doors have shut or opened.</summary>
public delegate void LoadingScreenFinishedHandler();
