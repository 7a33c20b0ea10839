/*
 * Checks how GameLog filters, formats, queues and uploads lines, with its surroundings replaced: a
 * sink collects printed lines, a transport records posts, and the clock reads _now. GameLog and
 * its settings are static, so the constructor installs these for each test and Dispose takes them
 * out again. A typical test logs a line with its own marker text, then looks for that marker among
 * the printed lines or in GameLog.QueuedText. Upload tests move _now forward, call checkBatch and
 * inspect the recorded posts.
 */
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Tests.Core;

public sealed class GameLogTests : IDisposable
{
    private sealed class CapturingTransport : ILogTransport
    {
        /// <summary>
        /// The fields are copied into a new list, so a post keeps what was sent even if the caller
        /// reuses its own list afterwards.
        /// </summary>
        public readonly List<(string Url, List<KeyValuePair<string, string>> Fields)> Posts = new();
        public void Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Posts.Add((url, fields.ToList()));
    }

    /// <summary>
    /// Locked on each access through the sink and PrintedWith, because
    /// LinesFromManyThreadsAllReachOneUpload logs from several threads at once.
    /// </summary>
    private readonly List<(LogChannel Channel, string Line)> _printed = new();
    private readonly CapturingTransport _transport = new();
    /// <summary>
    /// The clock registered in the constructor reads this field through a lambda, so assigning it
    /// moves GameLog's time at the next read. xUnit builds a new instance for each test, so it
    /// starts at 0.
    /// </summary>
    private float _now;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the earlier store and
    /// authentication before the constructor replaces them.
    /// </summary>
    private readonly IDevicePreferences _savedStore = DeviceStore.Current;
    private readonly Authentication _savedAuth = GameState.Authentication;

    public GameLogTests()
    {
        GameLog.ResetState();
        GameLog.Sink = (c, l) => { lock (_printed) _printed.Add((c, l)); };
        GameLog.Transport = _transport;
        GameServices.Register(new LogClock(() => _now));
        GameLogSettings.LogEnabled = true;
        // With 3 here, warnings (3) and errors (4) go into the upload queue while info lines (2)
        // are only printed.
        GameLogSettings.PushLevel = 3;
        GameLogSettings.Environment = "prod";
        GameLogSettings.BaseServerUrl = "http://127.0.0.1:1/";
        DeviceStore.Current = new InMemoryDevicePreferences();
        GameState.Authentication = new Authentication();
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so the statics are put back whatever the outcome.
    /// </summary>
    public void Dispose()
    {
        GameLog.Sink = null;
        GameLog.Transport = null;
        GameServices.Register(LogClock.Engine);
        GameLog.ResetState();
        GameLogSettings.LogEnabled = true;
        GameLogSettings.Environment = "prod";
        GameLogSettings.BaseServerUrl = "";
        DeviceStore.Current = _savedStore;
        GameState.Authentication = _savedAuth;
    }

    /// <summary>
    /// Selects by marker, so other lines do not disturb a test's count. ToList runs the query
    /// inside the lock; a lazy query would read the list after the lock was released.
    /// </summary>
    private List<(LogChannel Channel, string Line)> PrintedWith(string marker)
    {
        lock (_printed) return _printed.Where(p => p.Line.Contains(marker)).ToList();
    }

    /// <summary>
    /// Level 97 shares its label with 1, and a number without a label, such as 42, gives UNKNOWN
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "ALL")]
    [InlineData(1, "DEBUG")]
    [InlineData(2, "INFO")]
    [InlineData(3, "WARN")]
    [InlineData(4, "ERROR")]
    [InlineData(5, "FATAL")]
    [InlineData(97, "DEBUG")]
    [InlineData(100, "NOTHING")]
    [InlineData(42, "UNKNOWN")]
    public void Labels(int level, string label) => Assert.Equal(label, GameLog.LabelFor(level));

    [Fact]
    public void PrintedLineFormatAndChannels()
    {
        GameLog.error("m1x", "Net");
        GameLog.warn("m2x");
        GameLog.fatal("m3x");
        // An info line has level 2 and the default filter starts at 3, so without this call m4x
        // would not be printed.
        GameLog.logEverything();
        GameLog.info("m4x", "Boot");
        Assert.Equal((LogChannel.Error, "[ERROR] Net: m1x"), Assert.Single(PrintedWith("m1x")));
        // Without a section the blank before the colon stays.
        Assert.Equal((LogChannel.Warning, "[WARN] : m2x"), Assert.Single(PrintedWith("m2x")));
        // Fatal lines have no channel of their own: they go out on the error channel.
        Assert.Equal(LogChannel.Error, Assert.Single(PrintedWith("m3x")).Channel);
        Assert.Equal((LogChannel.Plain, "[INFO] Boot: m4x"), Assert.Single(PrintedWith("m4x")));
    }

    [Fact]
    public void FilterOverrideThenSectionThenDefault()
    {
        Assert.False(GameLog.shouldLogForSection(2, null));
        Assert.True(GameLog.shouldLogForSection(3, null));
        // Lowers the bar to 1 for this section alone; "Other" still falls back to the default of
        // 3.
        GameLog.setLogLevelForSection("Net", 1);
        Assert.True(GameLog.shouldLogForSection(1, "Net"));
        Assert.False(GameLog.shouldLogForSection(1, "Other"));
        GameLog.disableLogForSection("Net");
        Assert.False(GameLog.shouldLogForSection(5, "Net"));
        // Wins over the section setting: "Net" was switched off just above, yet now even level 0
        // passes.
        GameLog.logEverything();
        Assert.True(GameLog.shouldLogForSection(0, "Net"));
        GameLog.disableLogging();
        Assert.False(GameLog.shouldLogForSection(5, null));
        // Level 100 still passes where 5 is refused, so disableLogging raises the bar instead of
        // refusing every number.
        Assert.True(GameLog.shouldLogForSection(100, null));
    }

    [Fact]
    public void FilteredWarningIsStillQueued()
    {
        // The section filter governs printing only: the warning is not printed but is still queued
        // for upload.
        GameLog.disableLogForSection("Quiet");
        GameLog.warn("w-quiet", "Quiet");
        Assert.Empty(PrintedWith("w-quiet"));
        // A queued entry is the level, the separator, then message and section joined without a
        // blank. A section adds one more blank before the closing bars, so there are two here and
        // one when no section is given.
        Assert.Contains("3#!#w-quietQuiet  |||", GameLog.QueuedText);
    }

    [Fact]
    public void QueueFormatWithAndWithoutSection()
    {
        GameLog.error("x", "Net");
        GameLog.error("y");
        // Level 2 lies below PushLevel 3, so this line never enters the queue.
        GameLog.info("not-queued");
        string q = GameLog.QueuedText;
        Assert.Contains("4#!#xNet  |||", q);
        Assert.Contains("4#!#y |||", q);
        Assert.DoesNotContain("not-queued", q);
    }

    [Fact]
    public void DeveloperWarningInProductionPrintsAsDebugAndIsNotQueued()
    {
        GameLog.debugWarn("dw-prod");
        // In production a developer warning loses its warning channel as well as its place in the
        // queue.
        Assert.Equal((LogChannel.Plain, "[DEBUG] : dw-prod"), Assert.Single(PrintedWith("dw-prod")));
        Assert.DoesNotContain("dw-prod", GameLog.QueuedText);

        // Filtered out, it still must not reach the upload under its raw level.
        GameLog.disableLogForSection("S");
        GameLog.debugWarn("dw-filtered", "S");
        Assert.DoesNotContain("dw-filtered", GameLog.QueuedText);
    }

    [Fact]
    public void DeveloperWarningInStagingIsAQueuedWarning()
    {
        GameLogSettings.Environment = "staging";
        GameLog.debugWarn("dw-stage");
        // Outside production the label stays DEBUG, but the line uses the warning channel and is
        // queued with level 3.
        Assert.Equal((LogChannel.Warning, "[DEBUG] : dw-stage"), Assert.Single(PrintedWith("dw-stage")));
        Assert.Contains("3#!#dw-stage |||", GameLog.QueuedText);
    }

    [Fact]
    public void LogDisabledPrintsAndQueuesNothing()
    {
        // Unlike a section filter, this switch stops both printing and queueing, even for a fatal
        // line.
        GameLogSettings.LogEnabled = false;
        GameLog.fatal("off-line");
        Assert.Empty(PrintedWith("off-line"));
        Assert.DoesNotContain("off-line", GameLog.QueuedText);
    }

    [Fact]
    public void BattleLinesFollowTheirSwitches()
    {
        // Opens the level filter first, so that only BattleLogEnabled can hold back b-off.
        GameLog.logEverything();
        GameLog.battleDebug("b-off");
        GameLogSettings.BattleLogEnabled = true;
        // Dispose does not reset this switch, so the finally block does, even when the call
        // throws.
        try { GameLog.battleDebug("b-on"); }
        finally { GameLogSettings.BattleLogEnabled = false; }
        Assert.Empty(PrintedWith("b-off"));
        Assert.Single(PrintedWith("b-on"));
    }

    [Fact]
    public void UploadAtMostEveryTenSecondsWithTheParametersInOrder()
    {
        GameState.SessionId = "sess-1";
        GameLogSettings.AppVersion = "1.2.3";
        GameLogSettings.ManifestVersion = "4.5";
        GameLogSettings.FirstSession = true;
        GameLog.error("first", "Net");

        _now = 100;
        GameLog.checkBatch();
        var post = Assert.Single(_transport.Posts);
        // The address is BaseServerUrl with "log" appended, which is why the base ends in a slash.
        Assert.Equal("http://127.0.0.1:1/log", post.Url);
        Assert.Equal(new[] { "messages", "screenname", "userid", "clientPlatform", "deviceId", "sessionId", "firstSession", "appVersion", "deviceModel", "manifestVersion" },
            post.Fields.Select(f => f.Key));
        var f = post.Fields.ToDictionary(x => x.Key, x => x.Value);
        Assert.Contains("4#!#firstNet  |||", f["messages"]);
        // A fresh Authentication has no names, and both fields are then sent as "none" instead of
        // being left out.
        Assert.Equal("none", f["screenname"]);
        Assert.Equal("none", f["userid"]);
        Assert.Equal("", f["deviceId"]);
        Assert.Equal("sess-1", f["sessionId"]);
        Assert.Equal("True", f["firstSession"]);
        Assert.Equal("1.2.3", f["appVersion"]);
        Assert.Equal("4.5", f["manifestVersion"]);
        // Text that has been handed to the transport leaves the queue, so the next upload does not
        // repeat it.
        Assert.DoesNotContain("firstNet", GameLog.QueuedText);

        // Five seconds later: nothing goes, whatever is queued.
        GameLog.error("second");
        _now = 105;
        GameLog.checkBatch();
        Assert.Single(_transport.Posts);

        // This is 10.5 seconds after the upload at 100 but only 5.5 after the refused check at
        // 105, so a refused check must not restart the window.
        _now = 110.5f;
        GameLog.checkBatch();
        Assert.Equal(2, _transport.Posts.Count);
        // Dispose leaves these four values alone, so the test clears them itself.
        GameLogSettings.FirstSession = false;
        GameLogSettings.AppVersion = "";
        GameLogSettings.ManifestVersion = "";
        GameState.SessionId = "";
    }

    [Fact]
    public void AnEmptyCheckStillRestartsTheWindow()
    {
        _now = 50;
        // Nothing is queued, so nothing is posted, yet the ten seconds now count from 50: the
        // check at 55 is too early and the one at 61 goes through.
        GameLog.checkBatch();
        Assert.Empty(_transport.Posts);
        GameLog.error("queued-later");
        _now = 55;
        GameLog.checkBatch();
        Assert.Empty(_transport.Posts);
        _now = 61;
        GameLog.checkBatch();
        Assert.Single(_transport.Posts);
    }

    [Fact]
    public void NamesAreSentWhenKnown()
    {
        GameState.Authentication = new Authentication { ScreenName = "Aria", PlatformUserId = "u-7" };
        GameLog.error("named");
        _now = 20;
        GameLog.checkBatch();
        var f = _transport.Posts.Single().Fields.ToDictionary(x => x.Key, x => x.Value);
        Assert.Equal("Aria", f["screenname"]);
        Assert.Equal("u-7", f["userid"]);
    }

    [Fact]
    public void TheTokenNeverReachesAPrintedLineOrAnUpload()
    {
        const string token = "tok-3f9a1c77e2";
        GameState.Authentication = new Authentication { Token = token };
        // The token is placed in the message, in the section and, below, in both parts of an
        // engine exception, so each of these inputs has to be masked.
        GameLog.error("request failed authHash=" + token + " retry", "Net" + token);
        GameLog.HandleEngineLog("boom " + token, "at X " + token, EngineMessageType.Exception);
        _now = 30;
        GameLog.checkBatch();

        lock (_printed) Assert.DoesNotContain(_printed, p => p.Line.Contains(token));
        // Only the token is replaced, once in the section and once in the message; the text around
        // it stays readable.
        Assert.Contains(PrintedWith("authHash=***"), p => p.Line == "[ERROR] Net***: request failed authHash=*** retry");
        var sent = _transport.Posts.Single().Fields.Single(x => x.Key == "messages").Value;
        Assert.DoesNotContain(token, sent);
        Assert.Contains("authHash=***", sent);
    }

    [Fact]
    public void WarnSampleInProductionWritesOneInTenAndCountsEveryCall()
    {
        // Starting from 0, the first call counts as 1, so twenty calls reach 1 and 11 but not 21.
        PlayerPreferences.WarnSampling = 0;
        for (int i = 0; i < 20; i++) GameLog.warnSample("sampled-line");
        Assert.Equal(2, PrintedWith("sampled-line").Count);   // counters 1 and 11
        Assert.Equal(20, PlayerPreferences.WarnSampling);

        GameLogSettings.Environment = "dev";
        GameLog.warnSample("dev-sampled");
        Assert.Single(PrintedWith("dev-sampled"));

        // The counter wraps at 100.
        PlayerPreferences.WarnSampling = 100;
        // From 100 the next call sets the counter to 0, not 101.
        GameLog.warnSample("wrap");
        Assert.Equal(0, PlayerPreferences.WarnSampling);
    }

    [Fact]
    public void EngineMessages()
    {
        // Opens the filter, so plain-eng can only be missing because ordinary engine messages are
        // dropped.
        GameLog.logEverything();
        GameLog.HandleEngineLog("plain-eng", "", EngineMessageType.Log);
        GameLog.HandleEngineLog("NullRef", "at A.B()", EngineMessageType.Exception);
        GameLog.HandleEngineLog("warn-eng", "at C()", EngineMessageType.Warning);
        Assert.Empty(PrintedWith("plain-eng"));
        // The code puts " \n at " before the stack text, which here begins with "at" itself, hence
        // the doubled word. An engine warning gets the same joint but is printed as INFO.
        Assert.Equal("[ERROR] : [UNCAUGHT CLIENT EXCEPTION] NullRef \n at at A.B()", Assert.Single(PrintedWith("NullRef")).Line);
        Assert.Equal("[INFO] : warn-eng \n at at C()", Assert.Single(PrintedWith("warn-eng")).Line);

        var counted = new List<string>();
        // Registered after the NullRef exception, so only Oops is counted; its message becomes the
        // last part of the event name.
        GameServices.Register<IAnalytics>(new Exceptions(counted));
        GameLog.HandleEngineLog("Oops", "", EngineMessageType.Exception);
        Assert.Equal(new[] { "SYSTEM.Exception.Oops" }, counted);
    }

    [Fact]
    public void LinesFromManyThreadsAllReachOneUpload()
    {
        Parallel.For(0, 2000, i => GameLog.error("par-" + i));
        _now = 40;
        GameLog.checkBatch();
        var sent = _transport.Posts.Single().Fields.First().Value;
        // The closing " |||" belongs to the search, otherwise par-1 would also be found inside
        // par-10.
        for (int i = 0; i < 2000; i++) Assert.Contains("4#!#par-" + i + " |||", sent);
    }

    private sealed class Exceptions(List<string> counted) : NoAnalytics
    {
        public override void CountException(string eventName) => counted.Add(eventName);
    }
}
