/*
 * Tests the primary commander's rank, which Check and Delta both read through Current.
 */
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>The primary commander's training rank against the target; an unknown operator passes, no commander fails.</summary>
public sealed class CommanderRankRequirement : Requirement
{
    private CommanderRankRequirement() { }

    private static double? Current(ModelServices model)
    {
        var commander = model.Get<IDeck>().PrimaryCommander;
        return commander == null ? null : model.Get<IHeroCardRules>().GetTrainingLevel(commander, "rank");
    }

    /// <summary>
    /// A null rank fails the pattern before the operator is looked at.
    /// </summary>
    public static bool Check(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) => Current(model) is double c && (Compare(c, r.CheckType, r.Value) ?? true);

    /// <summary>
    /// Without a commander the whole target remains; target 5 at rank 3 gives 2.
    /// </summary>
    public static double Delta(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) => r.Value - (Current(model) ?? 0);
}
