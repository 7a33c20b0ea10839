using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Social.Chat;

/// <summary>One line of the chat window: sender, age and body for player and official lines, age and body for system lines.</summary>
public sealed class ChatLogEntry : Behaviour
{
    private readonly GameContext m_game;

    public ChatLogEntry(GameContext game) => m_game = game;

    public const float BOTTOM_Y_BASE = -60, BOTTOM_Y_PER_LINE = -23;
    public const float X_POS_NAME_WITH_RANK = -64, Y_POS_NAME_WITH_RANK = -16, BODY_Y_POS_NAME_WITH_RANK = -89, X_POS_NAME_NO_RANK = -104;
    public const float Width = 372;
    private const float AgeRefreshSeconds = 10f;
    private const int BodySize = 18;
    private static readonly Color OfficialColor = new(0.68f, 0.04f, 0.88f, 1);
    private static readonly Color SenderColor = new(1f, 0.85f, 0.45f, 1);
    private static readonly Color SystemColor = new(0.75f, 0.9f, 1f, 1);

    public ChatMessage? Message;
    public bool UseSendTime;
    public double LastTimeTick;
    public float ContentHeight;

    public SlicedSprite? Background;
    public GameTextMesh? SenderText, AgeText, BodyText;
    public SpriteRenderer? RankIcon;

    /// <summary>Height of a line with n line feeds in its body.</summary>
    public static float HeightFor(int lineFeeds) => lineFeeds switch { 0 => 77, 1 => 109, 2 => 123, _ => 145 };

    public static ChatLogEntry Create(GameContext game, GameObject parent)
    {
        var go = parent.AddChild("ChatLogEntry");
        var entry = go.AddComponent(new ChatLogEntry(game));
        entry.Background = UIFactory.Panel(go, "Background", Width - 8, 70, new Vector3(Width / 2, -38, 0.5f), "frame_common");
        entry.SenderText = Label(go, "Sender", 18, true, GameTextMeshAnchor.UpperLeft);
        entry.AgeText = Label(go, "Age", 14, false, GameTextMeshAnchor.UpperRight);
        entry.BodyText = Label(go, "Body", BodySize, false, GameTextMeshAnchor.UpperLeft, Width - 40, 0);
        var icon = go.AddChild("Rank");
        entry.RankIcon = icon.AddComponent<SpriteRenderer>();
        entry.RankIcon.Visible = false;
        return entry;
    }

    private static GameTextMesh Label(GameObject parent, string name, int size, bool bold, GameTextMeshAnchor anchor, float box = 0, int maxLines = 1)
    {
        var t = UIFactory.Text(parent, name, new Vector3(0, 0, -0.5f), size, "", box, 0, maxLines, bold);
        t.anchor = anchor;
        t.anchorDirty = true;
        t.Commit();
        return t;
    }

    /// <summary>Shows the message; the height follows the body's line count.</summary>
    public void Render(ChatMessage message)
    {
        Message = message;
        string body = FilterMessage(message.Raw);
        int feeds = Math.Max(body.CountNewlines(), WrappedLines(body) - 1);
        ContentHeight = HeightFor(feeds);
        bool system = message.Type == ChatMessage.CHAT_MESSAGE_TYPE_SYSTEM;
        bool official = message.Type == ChatMessage.CHAT_MESSAGE_TYPE_OFFICIAL;
        if (!system && !official && message.Type != ChatMessage.CHAT_MESSAGE_TYPE_BASIC)
        {
            gameObject.SetActive(false);
            return;
        }
        bool alliance = message.Channel?.ChannelName == ChannelConfiguration.ALLIANCE;
        bool withIcon = !system && (alliance || official);
        float top = -10;
        bool iconShown = ShowIcon(withIcon ? IconFor(message, official) : null, top);
        SenderText!.gameObject.SetActive(!system);
        if (!system)
        {
            SenderText.transform.LocalPosition = new Vector3(iconShown ? 52 : 14, top, -0.5f);
            SenderText.color = official ? OfficialColor : SenderColor;
            UIFactory.SetText(SenderText, message.SenderScreenName ?? "");
        }
        AgeText!.transform.LocalPosition = new Vector3(Width - 16, top, -0.5f);
        RefreshAge();
        // Below the age on every kind of line: a long system line would otherwise run under it.
        BodyText!.transform.LocalPosition = new Vector3(14, top - 26, -0.5f);
        BodyText.color = system ? SystemColor : Color.White;
        BodyText.BoxSize = new Vector2(Width - 40, ContentHeight);
        BodyText.maxLines = 0;
        UIFactory.SetText(BodyText, body);
        Background!.Height = ContentHeight - 6;
        Background.transform.LocalPosition = new Vector3(Width / 2, -ContentHeight / 2, 0.5f);
    }

    public const string SWEARS_FILE = "Data/swears";

    /// <summary>
    /// The swear table from the "swears" word list: one pattern per word (the word escaped, so a word such as
    /// "c++" is matched as written) with its mask of stars. Installed as the table guild names are checked with.
    /// </summary>
    public static List<(System.Text.RegularExpressions.Regex pattern, string mask)> GetChatRegexes()
    {
        string? list = Util.ReadPackagedText(SWEARS_FILE);
        if (list == null) GameLog.warn(SWEARS_FILE + " is missing; no swear table", "Chat");
        var words = (list ?? "").Split('\n').Select(w => w.Trim()).Where(w => w.Length > 0).ToList();
        var patterns = StringExtensions2.BuildSwearPatterns(list);
        StringExtensions2.SwearPatterns = patterns;
        return patterns.Select((p, i) => (p, new string('*', words[i].Length))).ToList();
    }

    /// <summary>Chat lines are shown as typed; the swear table serves names and guild texts.</summary>
    public static string FilterMessage(string text) => text;

    private int WrappedLines(string body)
    {
        try
        {
            // The face the body's label draws with, as the text component resolved it.
            var metrics = Host.Fonts.Get(BodyText?.label?.FontName ?? Fonts.Default).Metrics;
            int lines = 0;
            foreach (var part in body.Split('\n'))
                lines += Math.Max(1, (int)MathF.Ceiling(metrics.Measure(part, BodySize, 0) / (Width - 40)));
            return lines;
        }
        catch (Exception) { return 1; }
    }

    private string? IconFor(ChatMessage message, bool official)
    {
        if (official) return "small_vq_logo";
        var guild = m_game.Player?.Guild as global::Kethrune.Guild.Guild;
        string? role = message.SenderUserId != null && guild?.MemberById.TryGetValue(message.SenderUserId, out var m) == true ? m.Role : null;
        return role switch
        {
            "MASTER" => "icon_guild_position_leader",
            "OFFICER" => "icon_guild_position_officer",
            _ => "icon_guild_position_normal",
        };
    }

    private bool ShowIcon(string? sprite, float top)
    {
        if (RankIcon == null) return false;
        // Icons not painted yet stay hidden rather than show the missing-sprite square.
        bool has = sprite != null && UIResources.EnsureCommonSprites(Host) && Host.Sprites.ContainsSprite(UIResources.Collection, sprite!);
        RankIcon.Visible = has;
        if (!has) return false;
        RankIcon.SetSprite(UIResources.Collection, sprite!);
        RankIcon.transform.LocalPosition = new Vector3(30, top - 12, -0.5f);
        return true;
    }

    public void RefreshAge()
    {
        LastTimeTick = Host.Time.RealtimeSinceStartupDouble;
        if (Message == null || AgeText == null) return;
        long at = UseSendTime ? Message.SentOn : Message.ReceivedOn;
        string age;
        try { age = Util.FormatChatTime(at); }
        catch (InvalidOperationException) { age = ""; }
        UIFactory.SetText(AgeText, age);
    }

    protected override void Update()
    {
        if (Host.Time.RealtimeSinceStartupDouble - LastTimeTick > AgeRefreshSeconds) RefreshAge();
    }
}
