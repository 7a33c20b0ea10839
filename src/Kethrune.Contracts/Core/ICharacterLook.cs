using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>What the squad prefetch needs of a card's look component: its figure and its portrait marker.</summary>
public interface ICharacterLook
{
    /// <summary>Builds the figure; the callback gets the object holding it (null when it failed) and this look.</summary>
    void createCharacter(float scale, int direction, Action<GameObject?, ICharacterLook> onReady);

    /// <summary>Builds the portrait marker; the callback gets the pooled portrait object (or null) and this look.</summary>
    void createChiclet(Action<GameObject?, ICharacterLook> onReady);
}
