using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.UI;
using Kethrune.Contracts;

namespace Kethrune.Dungeon;

// Stories told on landing: the narrative popup plays the teller's bubbles; a story without bubbles is printed
// on the board's message line instead.
public partial class DungeonExplorerScene
{
    /// <summary>The narrative popup opened by the last story, while it is open.</summary>
    public PopupBehavior? StoryPopup { get; private set; }

    public void ShowNarrative(MapNode node)
    {
        var story = node.Narrative!;
        var player = m_game.Player;
        string flag = node.Details ?? "";
        if (!story.RepeatShow && player != null && player.HasSeenFlag(flag)) return;
        // The flag is set first so a story that cannot be shown is not retried on every landing.
        player?.incrementFlag(flag);
        string text = string.Join("\n", story.Lines.Select(l => Language.Get(l, "General")));
        StoryPopup = story.Narrative?.At(1) != null && node.Details != null && m_game.Get<INavigation>().Open(ScreenNames.NarrativePopup, node.Details)
            ? PopupManager.Instance.OpenPopups.LastOrDefault(p => p.PopupName == ScreenNames.NarrativePopup)
            : null;
        if (StoryPopup != null) LastMessage = text;
        else Say(null, text);
    }
}
