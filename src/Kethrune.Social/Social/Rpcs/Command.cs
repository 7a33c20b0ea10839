using System.Text.Json;

namespace Kethrune.Social.Rpcs;

/// <summary>One command to the chat server: "LOGIN" with its login or "MESSAGE" with its text.</summary>
public sealed class Command
{
    public const string LOGIN = "LOGIN";
    public const string MESSAGE = "MESSAGE";
    private static readonly JsonSerializerOptions s_options = new() { PropertyNamingPolicy = null };

    public string CommandName { get; set; } = "";
    public LoginMessage? LoginMessage { get; set; }
    public TextMessage? TextMessage { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, s_options);
}
