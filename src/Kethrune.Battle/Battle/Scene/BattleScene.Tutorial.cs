using Kethrune.WorldMap;

namespace Kethrune.Battle.Scene;

// The tutorial's part in the opening of a fight: a story the start of the fight opened is read before the buff round.
public sealed partial class BattleScene
{
    /// <summary>The buff round at once, or once the story on show has been closed (it calls <see cref="buffRound"/>).</summary>
    private void OpenAfterStory()
    {
        if (NarrativeContainerPopup.Showing(m_game) is { } story) story.SetCallback(gameObject, nameof(buffRound));
        else buffRound();
    }

    /// <summary>The fight's opening: the buff round, then the first turn. Once.</summary>
    public void buffRound()
    {
        if (Engine is { hasBegun: false } engine && !Finished && !m_openingStarted)
        {
            m_openingStarted = true;
            engine.RunOpening();
        }
    }

    private bool m_openingStarted;
}
