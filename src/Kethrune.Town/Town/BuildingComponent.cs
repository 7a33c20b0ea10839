using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Town;

/// <summary>A building of the player's town: whether it is open to the player. Its template adds nothing.</summary>
public sealed class BuildingComponent : BaseComponent
{
    public bool Unlocked { get; set; }

    public static readonly ComponentKind Kind = ComponentKind.For("Building", static () => new BuildingComponent()).Build();

    public override void Describe()
    {
        const string Dashes = "-------------------";
        GameLog.debug(Dashes);
        GameLog.debug("Building");
        GameLog.debug(Dashes);
        this.DescribeFields();
    }
}
