/*
 * Pairs a channel's game name with its transport id, and IsValid tells whether both are present.
 */
namespace Kethrune.Social.Chat;

/// <summary>One chat channel: the name the game uses and the id the transport uses.</summary>
public sealed class ChannelConfiguration
{
    public const string GLOBAL = "Global";
    public const string ALLIANCE = "Alliance";

    public string? ChannelName;
    public string? ChannelId;

    public ChannelConfiguration() { }

    public ChannelConfiguration(string name, string id)
    {
        ChannelName = name;
        ChannelId = id;
    }

    public bool IsValid => !string.IsNullOrEmpty(ChannelName) && !string.IsNullOrEmpty(ChannelId);

    /// <summary>
    /// A null map or a missing key leaves the old values in place, but a present value that is not
    /// a string sets its field to null, which IsValid then rejects.
    /// </summary>
    public void loadFromServerData(Dictionary<string, object?>? data)
    {
        if (data == null) return;
        if (data.TryGetValue("channelLabel", out var label)) ChannelName = label as string;
        if (data.TryGetValue("channelId", out var id)) ChannelId = id as string;
    }

    public override string ToString() => ChannelName + " (" + ChannelId + ")";
}
