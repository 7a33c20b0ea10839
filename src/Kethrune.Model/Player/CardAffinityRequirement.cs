namespace Kethrune.Player;

/// <summary>Named by content but never met: no checker reads a card's affinity here.</summary>
public sealed class CardAffinityRequirement : Requirement
{
    private CardAffinityRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => false;
}
