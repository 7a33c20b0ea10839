/*
 * Turns the server's chat settings into flags, a key and three views of the same channels: a list,
 * a lookup by name and a lookup by id. Loading replaces all three collections and fills them
 * through Add, and RemoveAlliance takes the guild channel out of each. Code that changes one
 * collection directly would leave the others out of step.
 */
namespace Kethrune.Social.Chat;

/// <summary>The account's chat settings from the sign-in reply's "chatConfig"; the three channel collections change together.</summary>
public sealed class ChatConfiguration
{
    public bool Enabled;
    public bool Banned;
    public List<ChannelConfiguration> JoinedChannels = new();
    public Dictionary<string, ChannelConfiguration> ChannelByName = new(StringComparer.Ordinal);
    public Dictionary<string, ChannelConfiguration> ChannelById = new(StringComparer.Ordinal);
    /// <summary>The server's public key for official messages (base64 SubjectPublicKeyInfo), or null: then none is accepted.</summary>
    public string? OfficialKey;

    public static ChatConfiguration? FromServerData(Dictionary<string, object?>? data)
    {
        if (data == null) return null;
        var config = new ChatConfiguration();
        config.loadFromServerData(data);
        return config;
    }

    public void loadFromServerData(Dictionary<string, object?> data)
    {
        // Only a boolean true counts, so a missing entry, a number or the text "true" reads as
        // false.
        Banned = data.GetValueOrDefault("Banned") is true;
        Enabled = data.GetValueOrDefault("Enabled") is true;
        OfficialKey = data.GetValueOrDefault("OfficialKey") as string;
        JoinedChannels = new List<ChannelConfiguration>();
        ChannelByName = new Dictionary<string, ChannelConfiguration>(StringComparer.Ordinal);
        ChannelById = new Dictionary<string, ChannelConfiguration>(StringComparer.Ordinal);
        // The collections are already new and empty here, so settings without a channel map leave
        // no channels from an earlier load.
        if (data.GetValueOrDefault("Channels") is not Dictionary<string, object?> channels) return;
        foreach (var value in channels.Values)
        {
            if (value is not Dictionary<string, object?> channelData) continue;
            var channel = new ChannelConfiguration();
            channel.loadFromServerData(channelData);
            if (!channel.IsValid) continue;
            Add(channel);
        }
    }

    /// <summary>
    /// The channel must pass IsValid first, because a null name or id would throw as a dictionary
    /// key.
    /// </summary>
    public void Add(ChannelConfiguration channel)
    {
        JoinedChannels.Add(channel);
        ChannelByName[channel.ChannelName!] = channel;
        ChannelById[channel.ChannelId!] = channel;
    }

    /// <summary>Forgets the guild channel; false when there was none.</summary>
    public bool RemoveAlliance()
    {
        // The name lookup comes first because it supplies the id needed to clear ChannelById.
        if (!ChannelByName.TryGetValue(ChannelConfiguration.ALLIANCE, out var alliance)) return false;
        ChannelById.Remove(alliance.ChannelId!);
        ChannelByName.Remove(ChannelConfiguration.ALLIANCE);
        JoinedChannels.RemoveAll(c => c.ChannelName == ChannelConfiguration.ALLIANCE);
        return true;
    }
}
