/*
 * Carries who logs in, with which metadata and channels, as the body RPCSClient.Login fills and
 * Command.ToJson serialises under these exact property names.
 */
namespace Kethrune.Social.Rpcs;

/// <summary>The LOGIN command's body.</summary>
public sealed class LoginMessage
{
    public string UserId { get; set; } = "";
    public string? Hash { get; set; }
    public Dictionary<string, string?> UserMetaData { get; set; } = new();
    public Dictionary<string, string?> UserIndexData { get; set; } = new();
    public Dictionary<string, ChannelConfiguration> Channels { get; set; } = new();
}
