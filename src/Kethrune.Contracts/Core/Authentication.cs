namespace Kethrune.Core;

/// <summary>The credentials of the signed-in account.</summary>
public sealed class Authentication
{
    public string AccountId { get; set; } = "";
    public string Token { get; set; } = "";
    public string PlatformUserId { get; set; } = "";
    public string ScreenName { get; set; } = "";
    public int PlatformId { get; set; }
    public string DeviceId { get; set; } = "";

    /// <summary>The account's token under the name the batch channels use; the same value as <see cref="Token"/>.</summary>
    public string AuthenticationToken
    {
        get => Token;
        set => Token = value ?? "";
    }
}
