namespace Kethrune.DevServer.Shared;

/// <summary>How a player is named wherever others see them: the screen name, or for one who has none "Player" and the account's number, the same on every board and in every fight.</summary>
public static class PlayerNames
{
    public static string Shown(long accountId, string screenName) =>
        screenName.Length > 0 ? screenName : "Player" + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
