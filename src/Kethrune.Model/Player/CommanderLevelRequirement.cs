using Kethrune.Core;
namespace Kethrune.Player;

/// <summary>The primary commander's level against the target; an unknown operator passes, no commander fails.</summary>
public sealed class CommanderLevelRequirement : Requirement
{
    private CommanderLevelRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        var commander = GameServices.Get<IDeck>().PrimaryCommander;
        if (commander == null) return false;
        return Compare(GameServices.Get<IHeroCardRules>().GetLevel(commander), r.CheckType, r.Value) ?? true;
    }
}
