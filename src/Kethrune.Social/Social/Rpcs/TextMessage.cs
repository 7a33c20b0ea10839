/*
 * Carries one outgoing chat text; RPCSClient.SendMessage sets channel, text and type, leaving
 * Payload null and Transient false.
 */
namespace Kethrune.Social.Rpcs;

/// <summary>The MESSAGE command's body.</summary>
public sealed class TextMessage
{
    public string ToChannel { get; set; } = "";
    public string UserMessage { get; set; } = "";
    public Dictionary<string, string?>? Payload { get; set; }
    public bool Transient { get; set; }
    public string Type { get; set; } = "";
}
