namespace Kethrune.Shell;

/// <summary>The model's alerts, opened by the root object over everything else.</summary>
public sealed class RootAlerts : IPlayerAlerts
{
    public static readonly RootAlerts Shell = new();

    public void Tell(string title, string message) => MainGame.Tell(title, message);
}
