namespace Kethrune.Core;

/// <summary>Facts about this build of the game.</summary>
public static class GameInfo
{
    public const string Title = "Kethrune";
}
