/*
 * Reads the rig's level, training flag and XP share from the entity's LevelUpComponent, falling
 * back to 1, false and 0.
 */
using Kethrune.Shell;
using Kethrune.Rigs;

namespace Kethrune.Heroes;

// The levels the character's rig shows on its bars.
public sealed partial class AnimationComponent : IRigLevels
{
    private LevelUpComponent? Levels => gameObject.GetComponent<LevelUpComponent>();

    int IRigLevels.CurrentLevel => Levels?.CurrentLevel ?? 1;

    bool IRigLevels.NeedsTraining
    {
        get
        {
            if (Levels is not { } l) return false;
            int cap = l.GetCardMaxLevel();
            // Holds for a deck hero at its card cap with a higher true maximum, such as level 10
            // with limits 10 and 20.
            return l.CurrentLevel >= cap && l.GetTrueMaxLevel() > cap && Game.Deck is { } deck && deck.Holds(gameObject);
        }
    }

    float IRigLevels.XPRatio => (float)(Levels?.XPRatio ?? 0);
}
