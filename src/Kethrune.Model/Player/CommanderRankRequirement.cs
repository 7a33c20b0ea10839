using Kethrune.Core;
namespace Kethrune.Player;

/// <summary>The primary commander's training rank against the target; an unknown operator passes, no commander fails.</summary>
public sealed class CommanderRankRequirement : Requirement
{
    private CommanderRankRequirement() { }

    private static double? Current()
    {
        var commander = GameServices.Get<IDeck>().PrimaryCommander;
        return commander == null ? null : GameServices.Get<IHeroCardRules>().GetTrainingLevel(commander, "rank");
    }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => Current() is double c && (Compare(c, r.CheckType, r.Value) ?? true);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => r.Value - (Current() ?? 0);
}
