using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>The primary commander's level against the target; an unknown operator passes, no commander fails.</summary>
public sealed class CommanderLevelRequirement : Requirement
{
    private CommanderLevelRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData, ModelServices model)
    {
        var commander = model.Get<IDeck>().PrimaryCommander;
        if (commander == null) return false;
        return Compare(model.Get<IHeroCardRules>().GetLevel(commander), r.CheckType, r.Value) ?? true;
    }
}
