using BenchmarkDotNet.Attributes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Social.Chat;

namespace Kethrune.Bench;

/// <summary>
/// The chat window taking one batch of lines on its global tab, as a room's history arrives on joining: 30, 300 and
/// 3,000 lines, the tab keeping its newest 30. The cost should grow with the batch, not with its square.
/// </summary>
[MemoryDiagnoser]
public class ChatBatchBenchmark
{
    private const long Now = 1_800_000_000_000;
    private EngineHost _host = null!;
    private ChatView _view = null!;
    private List<ChatMessage> _batch = null!;

    [Params(30, 300, 3000)]
    public int Lines;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.m_logLevelDefault = GameLog.LOG_LEVEL_ERROR;
        _host = new EngineHost(new DiscardingBackend());
        _host.MakeCurrent();
        var time = new GameTime(() => Now, () => 0) { serverAbsoluteTimeInMilliseconds = Now };
        time.updateTimers();
        CoreServices.time = time;
        GameState.Authentication.PlatformUserId = "me";
        var config = new ChatConfiguration { Enabled = true };
        var global = new ChannelConfiguration(ChannelConfiguration.GLOBAL, "G1");
        config.Add(global);
        _view = ChatView.Create(_host, config);
        _batch = Enumerable.Range(0, Lines).Select(i =>
        {
            var m = new ChatMessage
            {
                Type = ChatMessage.CHAT_MESSAGE_TYPE_BASIC, Channel = global, SenderUserId = "u" + (i % 7), SenderScreenName = "Brenna",
                SentOn = Now - (Lines - i) * 1000L, ReceivedOn = Now, Valid = true,
            };
            m.MessageArgs["raw"] = "Meet at the town gate, line " + i;
            return m;
        }).ToList();
    }

    [Benchmark]
    public void ReceiveBatch()
    {
        _view.PurgeBuffer(ChannelConfiguration.GLOBAL);
        _view.ReceiveMessages(_batch, isEcho: true);
        // The lines pruned from the tab leave the scene at the frame's end, as they do in the game.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
