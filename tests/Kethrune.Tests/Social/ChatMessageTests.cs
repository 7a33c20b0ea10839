/*
 * Checks chat data without a window or a transport: parsing and validating received lines, writing
 * them back as JSON, reading the channel configuration, verifying signed official lines and
 * matching swear words. Most tests feed literal JSON to ChatMessage.FromJSON and read the Valid
 * flag, since a bad line comes back as an invalid message and not as an exception. Tests that
 * parse lines or register services first make a host current through NewHost and dispose it at the
 * end.
 */
using System.Security.Cryptography;
using System.Text;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Social.Chat;

namespace Kethrune.Tests.Social;

/// <summary>Chat lines: reading, validation, the wire form, the configuration, official signatures and the swear table.</summary>
public sealed class ChatMessageTests
{
    private static readonly ChannelConfiguration Global = new("Global", "G1");

    /// <summary>
    /// The caller owns the host and must keep it in a using for as long as the test runs.
    /// </summary>
    private static EngineHost NewHost()
    {
        var host = new EngineHost(new HeadlessBackend());
        host.MakeCurrent();
        return host;
    }

    /// <summary>
    /// Each row holds the received text, whether it is valid, and the raw text expected when it is.
    /// The invalid rows break one thing at a time: an empty, numeric or absent raw, a missing or
    /// unknown type, a sentOn or sender of the wrong kind, a root that is no object, and text that
    /// is no JSON.
    /// </summary>
    public static TheoryData<string, bool, string?> Lines => new()
    {
        { """{"messageType":"BASIC","senderUserId":"u1","senderScreenName":"Al","messageArgs":{"raw":"hi"},"sentOn":5}""", true, "hi" },
        { """{"messageType":"BASIC","messageArgs":{"raw":"no sender"}}""", true, "no sender" },
        { """{"messageType":"SYSTEM","messageArgs":{"raw":"Al joined our Guild"},"sentOn":1}""", true, "Al joined our Guild" },
        { """{"messageType":"GUILD_UPDATE","messageArgs":{"raw":"guildUpdate","updateType":"updateMOTD"}}""", true, "guildUpdate" },
        { """{"messageType":"BASIC","messageArgs":{"raw":""}}""", false, null },
        { """{"messageType":"BASIC","messageArgs":{"raw":7}}""", false, null },
        { """{"messageType":"BASIC","messageArgs":{}}""", false, null },
        { """{"messageType":"BASIC"}""", false, null },
        { """{"messageArgs":{"raw":"x"}}""", false, null },
        { """{"messageType":"WHISPER","messageArgs":{"raw":"x"}}""", false, null },
        { """{"messageType":"BASIC","messageArgs":{"raw":"x"},"sentOn":"soon"}""", false, null },
        { """{"messageType":"BASIC","senderUserId":12,"messageArgs":{"raw":"x"}}""", false, null },
        { """["BASIC"]""", false, null },
        { "not json", false, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ReceivedLinesAreValidOnlyWithAKnownTypeAndANonEmptyRawText(string text, bool valid, string? raw)
    {
        using var _ = NewHost();
        var message = ChatMessage.FromJSON(text, Global);
        Assert.Equal(valid, message.Valid);
        if (valid) Assert.Equal(raw, message.Raw);
        // The channel comes from the caller and is set even on an invalid line, unparsable text
        // included.
        Assert.Same(Global, message.Channel);
    }

    [Fact]
    public void ALineWithoutSenderMembersHasNullSendersAndNoSendTime()
    {
        using var _ = NewHost();
        var m = ChatMessage.FromJSON("""{"messageType":"BASIC","messageArgs":{"raw":"x","extra":1}}""", Global);
        Assert.True(m.Valid);
        Assert.Null(m.SenderUserId);
        Assert.Null(m.SenderScreenName);
        // -1 marks an absent send time, which keeps it apart from a real time of 0.
        Assert.Equal(-1, m.SentOn);
        Assert.Equal(1.0, Convert.ToDouble(m.MessageArgs["extra"]));
    }

    [Fact]
    public void TheWireFormHasItsMembersInOrderAndAGuildUpdateHasNoSender()
    {
        var m = new ChatMessage { Type = ChatMessage.CHAT_MESSAGE_TYPE_GUILD_UPDATE, SentOn = 42 };
        m.MessageArgs["raw"] = "guildUpdate";
        m.MessageArgs["updateType"] = "updateMOTD";
        m.MessageArgs["updateParam"] = "Raid at nine";
        // Comparing the whole string pins the member order, and also that absent senders are
        // written as null instead of being left out.
        Assert.Equal("""{"senderUserId":null,"senderScreenName":null,"messageType":"GUILD_UPDATE","messageArgs":{"raw":"guildUpdate","updateType":"updateMOTD","updateParam":"Raid at nine"},"sentOn":42}""", m.ToJSON());
    }

    [Fact]
    public void TheConfigurationKeepsOnlyValidChannelsAndAJoinedGuildReplacesTheOld()
    {
        // Only "a" is complete: "b" lacks its channelId and "c" is a number, so both are dropped
        // without failing the rest.
        var config = ChatConfiguration.FromServerData(Json.ParseObject("""
            {"Enabled": true, "Channels": {"a": {"channelLabel": "Global", "channelId": "G1"}, "b": {"channelLabel": "Alliance"}, "c": 3}}
            """))!;
        Assert.True(config.Enabled);
        Assert.False(config.Banned);
        Assert.Equal("Global", Assert.Single(config.JoinedChannels).ChannelName);
        Assert.Null(ChatConfiguration.FromServerData(null));

        config.Add(new ChannelConfiguration("Alliance", "guild-1"));
        // The old guild channel has to leave before the new one comes in, as both carry the label
        // Alliance. Afterwards the list and both lookups must agree on guild-2.
        Assert.True(config.RemoveAlliance());
        config.Add(new ChannelConfiguration("Alliance", "guild-2"));
        Assert.Equal(new[] { "G1", "guild-2" }, config.JoinedChannels.Select(c => c.ChannelId));
        // Sorted first, because a dictionary promises no key order.
        Assert.Equal(new[] { "G1", "guild-2" }, config.ChannelById.Keys.Order());
        Assert.Equal("guild-2", config.ChannelByName["Alliance"].ChannelId);
    }

    /// <summary>
    /// Builds the wire text of an official line, with the signature travelling as checkSum beside
    /// the raw text it covers.
    /// </summary>
    private static string Official(string raw, string checkSum) =>
        Json.Serialize(new Dictionary<string, object?> { ["messageType"] = "OFFICIAL", ["messageArgs"] = new Dictionary<string, object?> { ["raw"] = raw, ["checkSum"] = checkSum }, ["sentOn"] = 1 });

    [Fact]
    public void AnOfficialLinePassesOnlyWithTheServersSignatureInLowerCaseHex()
    {
        using var _ = NewHost();
        using var server = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string key = Convert.ToBase64String(server.ExportSubjectPublicKeyInfo());
        // The signature covers the UTF-16 little-endian bytes of the raw text, hashed with
        // SHA-256. Signing UTF-8 bytes instead would give a signature that does not verify.
        string Sign(ECDsa k, string text) => Convert.ToHexStringLower(k.SignData(Encoding.Unicode.GetBytes(text), HashAlgorithmName.SHA256));
        string good = Sign(server, "Servers restart at noon");

        Assert.True(ChatMessage.FromJSON(Official("Servers restart at noon", good), Global, key).Valid);
        // The same signature bytes in upper-case hex are refused, so the spelling matters as well
        // as the value.
        Assert.False(ChatMessage.FromJSON(Official("Servers restart at noon", good.ToUpperInvariant()), Global, key).Valid);
        // A genuine signature moved to another text fails, and so does a matching one made with
        // another key.
        Assert.False(ChatMessage.FromJSON(Official("Free gems for all", good), Global, key).Valid);
        Assert.False(ChatMessage.FromJSON(Official("Free gems for all", Sign(forger, "Free gems for all")), Global, key).Valid);
        // Without a key nothing can be verified, and the line is invalid instead of being let
        // through.
        Assert.False(ChatMessage.FromJSON(Official("Servers restart at noon", good), Global, officialKey: null).Valid);
        Assert.False(ChatMessage.FromJSON("""{"messageType":"OFFICIAL","messageArgs":{"raw":"x"}}""", Global, key).Valid);
    }

    [Theory]
    [InlineData("What a knave!", true)]
    [InlineData("KNAVE", true)]
    [InlineData("knavery is a word", false)]
    [InlineData("a fine day", false)]
    public void TheSwearTableMatchesWholeWordsAndMasksThem(string text, bool matches)
    {
        using var _ = NewHost();
        // Supplies the word file from memory and answers null for other paths. It must be
        // registered before GetChatRegexes asks for the table.
        GameServices.Register(new PackagedTexts(path => path == ChatLogEntry.SWEARS_FILE ? "darn\n knave \n\na.b\n" : null));
        var table = ChatLogEntry.GetChatRegexes();
        // One star per letter after trimming: "darn" gives 4, " knave " gives 5 and "a.b" gives 3.
        // The blank line yields no entry.
        Assert.Equal(new[] { "****", "*****", "***" }, table.Select(t => t.mask));
        Assert.Equal(matches, text.ContainsSwearWord());
        // Words are patterns of their own letters: "a.b" does not match "axb".
        Assert.False("axb".ContainsSwearWord());
        Assert.True("a.b".ContainsSwearWord());
    }
}
