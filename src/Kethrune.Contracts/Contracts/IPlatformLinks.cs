namespace Kethrune.Contracts;

/// <summary>Links the platform opens outside the game.</summary>
public interface IPlatformLinks
{
    /// <summary>Opens the store page of the game.</summary>
    void OpenStorePage(string url);
}
