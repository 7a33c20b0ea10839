namespace Kethrune.Contracts;

/// <summary>Asks the player, once, to rate the game.</summary>
public interface IAppReviewManager
{
    /// <summary>True when the prompt was started (the town then skips its other automatic popups this pass).</summary>
    bool PromptAppReview();
}
