namespace Kethrune.Player;

/// <summary>Accepted from content; applies nothing.</summary>
public static class LootTableGrant
{
    public static void Grant(Grant grant, string context) { }
}
