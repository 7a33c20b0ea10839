namespace Kethrune.Player;

/// <summary>Accepted from content; applies nothing on the device.</summary>
public static class AllGuildGrant
{
    public static void Grant(Grant grant, string context) { }
}
