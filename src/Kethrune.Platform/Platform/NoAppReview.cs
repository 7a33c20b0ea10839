/*
 * Answers each review request with false and shows nothing to the player.
 */
using Kethrune.Contracts;

namespace Kethrune.Platform;

/// <summary>No review prompt.</summary>
public class NoAppReview : IAppReviewManager
{
    public virtual bool PromptAppReview() => false;
}
