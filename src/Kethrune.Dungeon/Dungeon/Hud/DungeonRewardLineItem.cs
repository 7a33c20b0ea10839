using Kethrune.Engine;

namespace Kethrune.Dungeon.Hud;

/// <summary>The three parts of one line of a reward list: its backing, icon and description.</summary>
public sealed class DungeonRewardLineItem : Behaviour
{
    public GameObject? Background, Icon, Description;
}
