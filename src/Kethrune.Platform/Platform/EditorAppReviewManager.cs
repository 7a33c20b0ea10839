/*
 * Gates the review prompt on three checks made at each PromptAppReview call: a player exists, the
 * commander level is high enough and the flag is unseen. Player and level come through delegates,
 * so each call sees current values.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Platform;

/// <summary>
/// The review service of this build: asks once, from the set commander level, with the game's own popup; the
/// platform's review request is only a log line here.
/// </summary>
public sealed class EditorAppReviewManager : IAppReviewManager
{
    public const string FLAG = "review_app";
    private const string Section = "AppReview";
    private readonly Func<int> _commanderLevel;
    private readonly Func<Kethrune.Player.Player?> _player;

    public EditorAppReviewManager(Func<Kethrune.Player.Player?> player, ServiceRegistry services) : this(player, () => PrimaryCommanderLevel(services)) { }

    public EditorAppReviewManager(Func<Kethrune.Player.Player?> player, Func<int> commanderLevel)
    {
        _player = player;
        _commanderLevel = commanderLevel;
    }

    public bool PromptAppReview()
    {
        var player = _player();
        // The null test comes first because the flag check needs a player; a level equal to the
        // minimum passes.
        if (player == null || _commanderLevel() < GameConstants.APP_REVIEW_PROMPT_MIN_LEVEL || player.HasSeenFlag(FLAG)) return false;
        // Marked before the player answers, so cancelling uses up the prompt too.
        player.setFlag(FLAG, 1);
        if (GameConstants.APP_REVIEW_PROMPT_PREQUALIFY) RateAppPopup.Open(DoPlatformPrompt, PromptReviewCancelled);
        else DoPlatformPrompt();
        // True means the prompt was started, not that the player agreed.
        return true;
    }

    private static int PrimaryCommanderLevel(ServiceRegistry services)
    {
        var commander = services.Get<IDeck>().PrimaryCommander;
        // Without a primary commander the level counts as 0, which fails any positive minimum.
        return commander == null ? 0 : services.Get<IHeroCardRules>().GetLevel(commander);
    }

    public void DoPlatformPrompt() => GameLog.info("Platform prompt goes here!", Section);

    public void PromptReviewCancelled() => GameLog.info("User cancelled review", Section);
}
