namespace Kethrune.Player;

/// <summary>Named by content but never met: no checker reads a card's class here.</summary>
public sealed class CardClassRequirement : Requirement
{
    private CardClassRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => false;
}
