using Kethrune.Contracts;
namespace Kethrune.Dungeon;

/// <summary>
/// The scene "CryptScene", where timed maps are walked: the explorer's board, moves and battles, with the run's
/// countdown (which the explorer shows for any timed run).
/// </summary>
public sealed class TimedDungeonScene : DungeonExplorerScene
{
    public new const string NAME = ScreenNames.TimedDungeonScene;

    // The timed run keeps the whole screen for its countdown: no chat, no side menu.
    public override bool ShowChat => false;
}
