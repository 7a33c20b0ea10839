/*
 * Feeds prepared messages into a real chat window on a headless host and reads back its buffers,
 * badge, tab and layout. The constructor builds one shared setting per test: a fixed clock, a
 * logged-in user, two channels, a signing key, and a manager and view joined to each other. Tests
 * then call ReceiveMessages, or type into the field and press send. They step the host only where
 * the outcome needs frames to pass. The isEcho flag and whether the initial load is done decide if
 * a line counts as new.
 */
using System.Security.Cryptography;
using System.Text;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Social;
using Kethrune.Social.Chat;

namespace Kethrune.Tests.Social;

/// <summary>The chat window headless: lines, echoes, pruning, the badge, official lines, sending and guild updates.</summary>
public sealed class ChatViewTests : IDisposable
{
    /// <summary>
    /// The fixed present in milliseconds. Message ages are measured against it, so results do not
    /// depend on when the tests run.
    /// </summary>
    private const long Now = 1_800_000_000_000;
    private readonly EngineHost _host = new(new HeadlessBackend());
    private readonly ChatConfiguration _config = new() { Enabled = true };
    private readonly ChannelConfiguration _global = new("Global", "G1");
    private readonly ChannelConfiguration _alliance = new("Alliance", "A1");
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly IChatManager _chat;
    private readonly ChatView _view;

    public ChatViewTests()
    {
        _host.MakeCurrent();
        // Both clock sources are constants and the server time equals the local time, so there is
        // no offset to account for.
        var time = new GameTime(() => Now, () => 0) { serverAbsoluteTimeInMilliseconds = Now };
        time.updateTimers();
        CoreServices.time = time;
        GameState.Authentication.PlatformUserId = "me";
        GameState.Authentication.ScreenName = "Aldric";
        _config.Add(_global);
        _config.Add(_alliance);
        // The view's configuration holds the public half of the key, letting a test sign official
        // lines with _key that pass validation.
        _config.OfficialKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        _chat = ChatSetup.Install(_host);
        _chat.ChatConfiguration = _config;
        // The view is created from the finished configuration and then given to the manager, so
        // the send path and the receive path meet in the same window.
        _view = ChatView.Create(_host, _config);
        _chat.ChatView = _view;
    }

    public void Dispose()
    {
        _key.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Makes a message that is already marked valid, bypassing the JSON checks. The sender serves
    /// as both user id and screen name, and the default times equal Now, so a line is fresh unless
    /// told otherwise.
    /// </summary>
    private static ChatMessage Line(ChannelConfiguration channel, string raw, string type = ChatMessage.CHAT_MESSAGE_TYPE_BASIC, string? sender = "someone", long sentOn = Now)
    {
        var m = new ChatMessage { Type = type, Channel = channel, SenderUserId = sender, SenderScreenName = sender, SentOn = sentOn, ReceivedOn = Now, Valid = true };
        m.MessageArgs["raw"] = raw;
        return m;
    }

    /// <summary>
    /// Raw texts in buffer order, oldest first.
    /// </summary>
    private IEnumerable<string> Raws(string channel) => _view.BufferOf(channel).Select(e => e.Message!.Raw);

    [Fact]
    public void TheOwnLineShowsOnceAsItsEchoAndTheServersCopyIsSkipped()
    {
        _view.Show();
        // The surrounding blanks are trimmed before sending, as the expected line shows.
        _view.ChatBufferGO!.Text = "  hello all  ";
        _view.OnSendPressed();
        Assert.Equal("", _view.ChatBufferGO.Text);
        // The server's copy carries the user's own id "me", by which the window can tell it from
        // another person's line.
        var copy = Line(_global, "hello all", sender: "me");
        _view.ReceiveMessages(new List<ChatMessage> { copy }, isEcho: false);
        Assert.Equal(new[] { "hello all" }, Raws("Global"));
        // The copy's screen name would be "me", so "Aldric" proves that the kept line is the local
        // echo.
        Assert.Equal("Aldric", _view.GlobalBuffer[0].Message!.SenderScreenName);
    }

    /// <summary>
    /// The limit is inclusive: 250 characters go out and clear the field, 251 add no line and leave
    /// the text there to be shortened.
    /// </summary>
    [Theory]
    [InlineData(250, true)]
    [InlineData(251, false)]
    public void OnlyOneTo250CharactersAreSentAndALongerTextStaysInTheField(int length, bool sent)
    {
        _view.Show();
        string text = new('x', length);
        _view.ChatBufferGO!.Text = text;
        _view.OnSendPressed();
        Assert.Equal(sent ? 1 : 0, _view.GlobalBuffer.Count);
        Assert.Equal(sent ? "" : text, _view.ChatBufferGO.Text);
    }

    [Fact]
    public void ABatchOf35GlobalLinesLeavesTheNewest30()
    {
        var batch = Enumerable.Range(1, 35).Select(i => Line(_global, "line " + i)).ToList();
        _view.ReceiveMessages(batch, isEcho: true);
        Assert.Equal(Enumerable.Range(6, 30).Select(i => "line " + i), Raws("Global"));
        Assert.Equal(30, _view.GlobalChatBufferGO!.LineCount);
        // The content shrinks with the pruning: 30 one-line entries of 77 make 2310.
        Assert.Equal(30 * 77f, _view.GlobalChatBufferGO.ContentLength);
    }

    [Fact]
    public void ALongBatchAfterTheInitialLoadShowsTheNewest30LaidOutAndEveryLineCountsOnTheBadge()
    {
        // These two echo batches, the second one empty, complete the initial load. Lines before
        // that are history and would not raise the badge.
        _view.ReceiveMessages(new List<ChatMessage> { Line(_global, "history") }, true);
        _view.ReceiveMessages(new List<ChatMessage>(), true);
        var batch = Enumerable.Range(1, 3000).Select(i => Line(_global, "line " + i, ChatMessage.CHAT_MESSAGE_TYPE_SYSTEM)).ToList();
        _view.ReceiveMessages(batch, isEcho: false);
        _host.Step();
        // The badge counts lines received, not lines kept: all 3000 count although 2970 are pruned
        // at once.
        Assert.Equal(3000, _view.OutstandingAllianceMessages);
        Assert.Equal(Enumerable.Range(2971, 30).Select(i => "line " + i), Raws("Global"));
        var area = _view.GlobalChatBufferGO!;
        // Checks the scene objects too, since pruning the buffer alone would leave dead rows in
        // the list.
        Assert.Equal(30, area.Content.Children.Count);
        // One above the other from the top of the list, the newest lowest.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => -77f * i), _view.GlobalBuffer.Select(e => e.gameObject.Transform.LocalPosition.Y));
    }

    [Fact]
    public void ASystemLineOnGlobalAfterTheInitialLoadRaisesTheBadgeAndSwitchesToTheGuildTab()
    {
        _view.ReceiveMessages(new List<ChatMessage> { Line(_global, "history") }, true);
        _view.ReceiveMessages(new List<ChatMessage>(), true);
        Assert.True(_view.HasDoneInitialLoad);
        // The system line arrives on Global, yet it counts as guild news: it raises the alliance
        // counter and moves the view to the Alliance tab.
        _view.ReceiveMessages(new List<ChatMessage> { Line(_global, "Brenna found a legendary", ChatMessage.CHAT_MESSAGE_TYPE_SYSTEM) }, false);
        Assert.Equal(1, _view.OutstandingAllianceMessages);
        Assert.True(_view.BadgeGO!.ActiveSelf);
        Assert.Equal("Alliance", _view.CurrentChannel);
        // Opening the panel counts as reading, which clears the counter and hides the badge.
        _view.PopOpen();
        Assert.Equal(0, _view.OutstandingAllianceMessages);
        Assert.False(_view.BadgeGO.ActiveSelf);
    }

    /// <summary>
    /// The line must be younger than 900 seconds, a quarter of an hour. At exactly 900 it is stale.
    /// </summary>
    [Theory]
    [InlineData(900, false)]
    [InlineData(899, true)]
    public void AnOfficialLinePopsThePanelOpenOnGlobalOnlyWhileFresh(int ageSeconds, bool pops)
    {
        // Starts away from Global, so that a switch of tab can be seen.
        _view.SetActiveChannel("Alliance");
        string raw = "Double rewards this weekend";
        string sum = Convert.ToHexStringLower(_key.SignData(Encoding.Unicode.GetBytes(raw), HashAlgorithmName.SHA256));
        string wire = Json.Serialize(new Dictionary<string, object?>
        {
            ["senderUserId"] = null, ["senderScreenName"] = "Kethrune", ["messageType"] = "OFFICIAL",
            ["messageArgs"] = new Dictionary<string, object?> { ["raw"] = raw, ["checkSum"] = sum },
            ["sentOn"] = Now - ageSeconds * 1000L,
        });
        // Goes through the real parser with the key, unlike the lines built by Line, so the
        // signature is checked as well.
        var official = ChatMessage.FromJSON(wire, _global, _config.OfficialKey);
        Assert.True(official.Valid);
        _view.ReceiveMessages(new List<ChatMessage> { official }, false);
        // Gives the panel several frames to open, and in the stale case shows that it does not
        // open late.
        for (int i = 0; i < 30; i++) _host.Step();
        Assert.Equal(pops, _view.IsOpen);
        Assert.Equal(pops ? "Global" : "Alliance", _view.CurrentChannel);
        // A stale line is still listed; age only decides whether the panel pops open.
        Assert.Equal(new[] { raw }, Raws("Global"));
    }

    /// <summary>
    /// The steps are not even: the first line feed adds 32, the second 14, and the two after that
    /// 22 together.
    /// </summary>
    [Theory]
    [InlineData("one line", 77f)]
    [InlineData("two\nlines", 109f)]
    [InlineData("three\nshort\nlines", 123f)]
    [InlineData("a\nb\nc\nd\ne", 145f)]
    public void ALinesHeightFollowsItsLineFeeds(string body, float height)
    {
        _view.ReceiveMessages(new List<ChatMessage> { Line(_global, body) }, true);
        Assert.Equal(height, _view.GlobalBuffer.Single().ContentHeight);
    }

    [Fact]
    public void LinesOfOtherChannelsAndGuildUpdatesAddNoLine()
    {
        // Trade is not in the configuration. The guild update is on a known channel but is an
        // instruction to the client, not a line to show.
        var other = Line(new ChannelConfiguration("Trade", "T1"), "wts sword");
        var update = Line(_alliance, "guildUpdate", ChatMessage.CHAT_MESSAGE_TYPE_GUILD_UPDATE, sender: null);
        update.MessageArgs["updateType"] = "updateHerald";
        update.MessageArgs["updateParam"] = "wolf";
        _view.ReceiveMessages(new List<ChatMessage> { other, update }, true);
        Assert.Empty(_view.GlobalBuffer);
        Assert.Empty(_view.AllianceBuffer);
    }

    [Fact]
    public void AHeraldUpdateOnlyMarksTheGuildStaleAndItsBannerIsNeverTaken()
    {
        // LoadedOnDate starts at 5 so that the reset to 0, which marks the guild as stale, is
        // visible.
        var guild = new global::Kethrune.Guild.Guild { GuildName = "Ravens", Herald = "raven", LoadedOnDate = 5 };
        GameState.Player = new global::Kethrune.Player.Player { Guild = guild };
        var update = Line(_alliance, "guildUpdate", ChatMessage.CHAT_MESSAGE_TYPE_GUILD_UPDATE, sender: null);
        update.MessageArgs["updateType"] = "updateHerald";
        update.MessageArgs["updateParam"] = "wolf";
        _view.ReceiveMessages(new List<ChatMessage> { update }, true);
        Assert.Equal(("raven", 0d), (guild.Herald, guild.LoadedOnDate));
        // Repeats the update with the window shown and as a live message, after making the guild
        // fresh again, to cover that path too.
        _view.Show();
        guild.LoadedOnDate = 5;
        _view.ReceiveMessages(new List<ChatMessage> { update }, false);
        // Anyone on the channel may send it: the guild reloads from the server, never from the message.
        Assert.Equal(("raven", 0d), (guild.Herald, guild.LoadedOnDate));
    }
}
