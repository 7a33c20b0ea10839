/*
 * Builds a filled chat window on a stage without a transport or a server. Build makes sure a game
 * clock exists, sets a sample identity, creates the view from the sample configuration, and then
 * feeds it prepared lines before opening it. It changes the shared CoreServices.time and the
 * host's authentication data, which stay changed afterwards.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Social.Chat;

/// <summary>The chat window for the showcase: a signed-in player, both tabs, a few lines, slid out.</summary>
public static class ChatShowcase
{
    public const string SceneName = "ChatWindow";

    public static ChatConfiguration SampleConfiguration()
    {
        var config = new ChatConfiguration { Enabled = true };
        // Build looks this channel up by name, so removing it would make that lookup throw.
        config.Add(new ChannelConfiguration(ChannelConfiguration.GLOBAL, "Global0-Local"));
        return config;
    }

    public static GameObject Build(GameObject stage)
    {
        // A running server clock is kept; otherwise one is started from the system time, since Now
        // would return 0 and the sample times would turn negative.
        if (CoreServices.time is not { HasServerTime: true })
        {
            var time = new GameTime { serverAbsoluteTimeInMilliseconds = GameTime.SystemUtcMilliseconds() };
            time.updateTimers();
            CoreServices.time = time;
        }
        var signedIn = GameContext.Of(stage.Host).Authentication;
        // Matches the sender id of the second sample line, so IsFrom is true for that line only.
        signedIn.PlatformUserId = "showcase-1";
        signedIn.ScreenName = "Aldric";
        var config = SampleConfiguration();
        var view = ChatView.Create(stage.Host, config, stage);
        long now = ChatMessage.Now();
        var global = config.ChannelByName[ChannelConfiguration.GLOBAL];
        // Offsets are in milliseconds and run from oldest to newest: 600_000 is ten minutes ago
        // and 5_000 is five seconds ago.
        var lines = new List<ChatMessage>
        {
            Line(global, "Brenna", "b-2", "Anyone up for the crypt run tonight?", now - 600_000),
            Line(global, "Aldric", "showcase-1", "Count me in. My squad needs the practice.", now - 420_000),
            Line(global, "Corwin", "c-3", "Bring healers, the second floor hits hard.\nAnd watch the traps near the stairs.", now - 90_000),
            Line(global, "Brenna", "b-2", "Meet at the town gate!", now - 5_000),
        };
        view.ReceiveMessages(lines, isEcho: true);
        view.Show();
        view.PopOpen();
        return view.gameObject;
    }

    private static ChatMessage Line(ChannelConfiguration channel, string name, string id, string text, long sentOn)
    {
        // Both times are equal, so a line shows the same age whichever of them the window uses.
        var m = new ChatMessage { Type = ChatMessage.CHAT_MESSAGE_TYPE_BASIC, Channel = channel, SenderUserId = id, SenderScreenName = name, SentOn = sentOn, ReceivedOn = sentOn, Valid = true };
        m.MessageArgs["raw"] = text;
        return m;
    }
}
