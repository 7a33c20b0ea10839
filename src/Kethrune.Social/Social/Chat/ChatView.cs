/*
 * Shows the chat as a panel that slides on its nub. Create builds the widgets first and then calls
 * Init, which stores the configuration, empties both lists and selects the global tab.
 * ReceiveMessages takes each incoming batch: it counts the lines per tab, passes every message to
 * Receive for its side effects and possible line, then prunes both lists. MessageBatchesReceived
 * is the shared switch between loading history and live chat, and it decides whether own lines,
 * unread counts and guild hints are handled. The slide is a target set by PopOpen or SlideIn,
 * which Update approaches frame by frame.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Social.Chat;

/// <summary>
/// The chat window: a panel that slides out from the left edge on its nub, with a "Global" and an "Alliance" tab,
/// one scrolling list per tab, the text field and send button, the unread badge on the nub and the guild header.
/// It shows what the transport delivers, applies guild updates, and sends what the player types.
/// </summary>
public sealed class ChatView : Behaviour
{
    private readonly GameContext m_game;

    public ChatView(GameContext game) => m_game = game;

    public const string ENTER_STRING = "enter";
    public const int BUFFER_MAX = 100;
    /// <summary>
    /// Lines kept per tab. ReceiveMessages uses the same numbers to decide which lines to skip and
    /// how far to prune, so both steps have to agree on them.
    /// </summary>
    public const int GLOBAL_KEEP = 30, ALLIANCE_KEEP = 60;
    /// <summary>
    /// Compared with the trimmed text in UTF-16 units: 250 is sent, 251 stays in the field.
    /// </summary>
    public const int MAX_MESSAGE_LENGTH = 250;
    /// <summary>
    /// Hide shifts the window by this offset instead of deactivating it, so the lists can still
    /// take lines while it is out of sight.
    /// </summary>
    public const float HIDE_CHAT_Y = 85000;
    public const float PanelWidth = 420;
    public const string LOC_SHEET = "Chat";
    /// <summary>
    /// Time for the full way from 0 to 1; a frame of 0.05 seconds moves _slide by 0.2.
    /// </summary>
    private const float SlideSeconds = 0.25f;
    /// <summary>
    /// Greatest age, in seconds and inclusive, at which an official line still opens the panel.
    /// </summary>
    private const float OfficialPopSeconds = 899;
    private const string Section = "Chat";
    /// <summary>
    /// Matched with exact case against the player's guild role. Here it selects only wording: the
    /// prompt for an empty guild message and the log text of a tap.
    /// </summary>
    private static readonly string[] EditorRoles = { "MASTER", "OFFICER", "SECRETMASTER" };

    public string CurrentChannel = ChannelConfiguration.GLOBAL;
    /// <summary>
    /// Goes up once per ReceiveMessages call, whether or not the batch added a line, and Show sets
    /// it to 2.
    /// </summary>
    public int MessageBatchesReceived;
    public bool IsHidden;
    /// <summary>
    /// Counts basic alliance lines and system lines that arrive after the initial load while the
    /// panel is in or sliding in. OnNubOut sets it back to zero.
    /// </summary>
    public int OutstandingAllianceMessages;
    /// <summary>
    /// Oldest line first in both lists; Prune relies on that order when it cuts from the front.
    /// </summary>
    public readonly List<ChatLogEntry> GlobalBuffer = new();
    public readonly List<ChatLogEntry> AllianceBuffer = new();
    public float GlobalBufferSize, AllianceBufferSize;

    public ChatConfiguration? Config;
    public GameObject? Slider;
    public GameObject? GlobalChatContainerGO, AllianceChatContainerGO, GuildCTAGO, BadgeGO, ChatSendGO, NubGO;
    public ChatScrollArea? GlobalChatBufferGO, AllianceChatBufferGO;
    public GameButton? GlobalChatButtonGO, AllianceChatButtonGO;
    public GameTextMesh? GuildNameGO, GuildMOTDGO, BadgeText;
    public TextField? ChatBufferGO;
    public ScreenAnchor? Anchor;

    private float _slide;       // 0 in, 1 out
    /// <summary>
    /// Takes the values 0 and 1. Code that asks whether the player is reading checks this rather
    /// than _slide, so the panel counts as out from the moment it starts to open.
    /// </summary>
    private float _slideTarget;
    /// <summary>
    /// View height in units; the 800 stands when there is no HUD camera to measure.
    /// </summary>
    private float _height = 800;

    /// <summary>
    /// False during both slides: on the way out _slide is still below 1, on the way in the target
    /// is already 0.
    /// </summary>
    public bool IsOpen => _slide >= 1 && _slideTarget >= 1;
    /// <summary>
    /// The exact float comparison works because Update clamps each step, so _slide ends precisely
    /// on the target.
    /// </summary>
    public bool IsMoving => _slide != _slideTarget;
    /// <summary>
    /// False while the first and second batches are handled, when the counter reads 0 and 1, and
    /// true from the third, or earlier once Show has run.
    /// </summary>
    public bool HasDoneInitialLoad => MessageBatchesReceived > 1;
    /// <summary>
    /// Any name but the alliance one yields the global list, so callers rule out unknown names
    /// first.
    /// </summary>
    public List<ChatLogEntry> BufferOf(string channel) => channel == ChannelConfiguration.ALLIANCE ? AllianceBuffer : GlobalBuffer;

    /// <summary>Builds the window on the HUD layer and sets it up for the configuration.</summary>
    public static ChatView Create(EngineHost host, ChatConfiguration config, GameObject? parent = null)
    {
        var root = new GameObject(host, "ChatView", parent) { Layer = GameConstants.HUD_LAYER };
        root.Transform.LocalPosition = new Vector3(0, 0, -120);
        var view = root.AddComponent(new ChatView(GameContext.Of(host)));
        // Has to come before Init, which writes to the text field, tabs and lists made here.
        view.Build();
        // Needs the finished tree to reach all children. Chat lines are made later, so Receive
        // sets their layer itself.
        root.SetLayerRecursively(GameConstants.HUD_LAYER);
        view.Init(config);
        return view;
    }

    private static string Loc(string key) => QZ.Loc(key, LOC_SHEET);

    /// <summary>
    /// Buttons get their handlers as method names sent to this object, so a renamed handler must
    /// stay reachable through nameof.
    /// </summary>
    private void Build()
    {
        var cam = CoreServices.HUDCamera;
        // An orthographic size is half the visible height, hence the doubling.
        if (cam != null) _height = cam.OrthographicSize * 2;
        Anchor = gameObject.AddComponent<ScreenAnchor>();
        Anchor.Anchor = ScreenAnchorPoint.MiddleLeft;
        Anchor.Camera = cam;
        Slider = gameObject.AddChild("Slider");
        // Leaves 20 units free above and below: a height of 800 gives h = 760 and top = 380.
        float h = _height - 40;
        UIFactory.Panel(Slider, "Background", PanelWidth, h, new Vector3(PanelWidth / 2, 0, 1));
        // Catches presses on the open panel, so nothing under it reacts.
        Slider.Find("Background")!.AddComponent<BoxCollider2D>().Size = new Vector2(PanelWidth, h);

        float top = h / 2;
        GlobalChatButtonGO = UIFactory.Button(Slider, "GlobalChatButton", new Vector3(112, top - 44, -1), 180, 54, "button_blue", gameObject, nameof(OnGlobalClicked), "chat_tab_global");
        AllianceChatButtonGO = UIFactory.Button(Slider, "AllianceChatButton", new Vector3(308, top - 44, -1), 180, 54, "button_blue", gameObject, nameof(OnAllianceClicked), "chat_tab_alliance");
        Relocalize(GlobalChatButtonGO);
        Relocalize(AllianceChatButtonGO);

        // With h = 760 the global list runs from 296 down to -296. The alliance list starts 84
        // lower, at 212, to leave room for the guild name and message.
        float listTop = top - 84, listBottom = -h / 2 + 84;
        GlobalChatContainerGO = Slider.AddChild("GlobalChatContainer");
        GlobalChatBufferGO = Area(GlobalChatContainerGO, "GlobalChatBuffer", listTop, listBottom);

        AllianceChatContainerGO = Slider.AddChild("AllianceChatContainer");
        GuildNameGO = UIFactory.Text(AllianceChatContainerGO, "GuildName", new Vector3(PanelWidth / 2, listTop - 18, -1), 22, "", PanelWidth - 40, 30, 1, bold: true);
        GuildMOTDGO = UIFactory.Text(AllianceChatContainerGO, "GuildMOTD", new Vector3(PanelWidth / 2, listTop - 56, -1), 16, "", PanelWidth - 40, 40, 2);
        // Covers the same box as the text, so a tap anywhere on the guild message reaches
        // OnEditGuildClicked through the button added next.
        GuildMOTDGO.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(PanelWidth - 40, 40);
        var edit = GuildMOTDGO.gameObject.AddComponent<GameButton>();
        edit.targetObject = gameObject;
        edit.messageName = nameof(OnEditGuildClicked);
        AllianceChatBufferGO = Area(AllianceChatContainerGO, "AllianceChatBuffer", listTop - 84, listBottom);

        GuildCTAGO = UIFactory.Text(Slider, "GuildCTA", new Vector3(PanelWidth / 2, 0, -1), 22, "", PanelWidth - 60, 200, 4).gameObject;
        UIFactory.SetText(GuildCTAGO.GetComponent<GameTextMesh>(), Loc("chat_guild_cta"));

        UIFactory.Panel(Slider, "InputBackground", 300, 52, new Vector3(166, -h / 2 + 44, -0.5f), "frame_common");
        // Holds the text field the player types in, not the received lines.
        var input = Slider.AddChild("ChatBuffer");
        input.Transform.LocalPosition = new Vector3(166, -h / 2 + 44, -1);
        var rect = input.AddComponent<UIRect>();
        rect.Width = 292;
        rect.Height = 48;
        input.AddComponent<BoxCollider2D>().Size = new Vector2(292, 48);
        ChatBufferGO = input.AddComponent<TextField>();
        ChatBufferGO.FontSize = 20;
        ChatBufferGO.MessageTarget = gameObject;
        ChatSendGO = UIFactory.Button(Slider, "ChatSend", new Vector3(PanelWidth - 58, -h / 2 + 44, -1), 96, 52, "button_green", gameObject, nameof(OnSendPressed), "chat_send", 20).gameObject;
        Relocalize(ChatSendGO.GetComponent<GameButton>()!);

        // Sits just beyond the panel's right edge: with the slider at -420 its centre is at x =
        // 34, so the nub stays on screen when the panel is in.
        NubGO = UIFactory.Button(Slider, "Nub", new Vector3(PanelWidth + 34, 0, -1), 68, 150, "button_gold", gameObject, nameof(OnNubClicked), "chat_button", 20).gameObject;
        Relocalize(NubGO.GetComponent<GameButton>()!);
        BadgeGO = UIFactory.Panel(NubGO, "Badge", 40, 40, new Vector3(24, 70, -2), "button_red").gameObject;
        BadgeText = UIFactory.Text(BadgeGO, "Count", new Vector3(0, 0, -1), 18, "", 36, 30, 1, bold: true);
        BadgeGO.SetActive(false);
        // Update moves the slider only while _slide differs from its target, so the closed
        // position has to be set once here.
        ApplySlide();
    }

    /// <summary>
    /// Reads the key the factory left on the label, clears it and writes the text found in the chat
    /// sheet. The key must be read before it is cleared, and a second call on the same button would
    /// look up an empty key.
    /// </summary>
    private static void Relocalize(GameButton button)
    {
        var label = UIFactory.LabelOf(button.gameObject);
        if (label == null) return;
        string key = label.localizationString;
        label.localizationString = "";
        UIFactory.SetText(label, Loc(key));
    }

    /// <summary>
    /// Turns a top and bottom edge into a centre and height: 212 and -296 give a centre at -42 and
    /// a height of 508.
    /// </summary>
    private static ChatScrollArea Area(GameObject parent, string name, float top, float bottom)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = new Vector3(PanelWidth / 2, (top + bottom) / 2, -1);
        var rect = go.AddComponent<UIRect>();
        rect.Width = ChatLogEntry.Width;
        // Keeps the list at least 40 high when the view is too low for the fixed rows around it.
        rect.Height = MathF.Max(40, top - bottom);
        return go.AddComponent<ChatScrollArea>();
    }

    public void Init(ChatConfiguration config)
    {
        // Stored before SetActiveChannel runs, because that reads it to decide whether the
        // alliance tab can chat. A repeated Init empties the lists but leaves the batch counter
        // and unread count as they are.
        Config = config;
        if (ChatBufferGO != null) ChatBufferGO.Placeholder = Loc("chat_empty_text");
        PurgeBuffer(ChannelConfiguration.GLOBAL);
        PurgeBuffer(ChannelConfiguration.ALLIANCE);
        SetActiveChannel(ChannelConfiguration.GLOBAL);
        UpdateBadge();
    }

    // ---- showing ----

    public void Hide()
    {
        // Leaves _slideTarget alone, so the panel is still open or closed as before when Show
        // brings it back; only the overlay hold is given up meanwhile.
        IsHidden = true;
        OverlayRules.Release(gameObject);
        if (Anchor != null) Anchor.Offset = new Vector2(0, HIDE_CHAT_Y);
        ChatBufferGO?.Blur();
        CoreServices.time?.updateTimers();
    }

    public void Show()
    {
        IsHidden = false;
        // Takes back the hold that Hide released, but only for a panel that is out or opening.
        if (_slideTarget >= 1) OverlayRules.Hold(gameObject);
        if (Anchor != null) Anchor.Offset = Vector2.Zero;
        CoreServices.time?.updateTimers();
        // Ends the initial load at once, whatever the number of batches so far: from here own
        // lines need isEcho to appear and unread lines are counted.
        MessageBatchesReceived = 2;
    }

    public void PopOpen()
    {
        // Returns during any movement, so a nub press while the panel slides in is ignored, and
        // the hold is not taken again for a panel already out.
        if (IsOpen || IsMoving) return;
        _slideTarget = 1;
        // An open panel is read: toasters wait until it slides back in.
        OverlayRules.Hold(gameObject);
        OnNubOut();
    }

    public void SlideIn()
    {
        // Has no check for movement, so a panel that is still opening turns round from where it
        // is.
        _slideTarget = 0;
        OverlayRules.Release(gameObject);
        ChatBufferGO?.Blur();
    }

    public void OnNubClicked()
    {
        if (_slideTarget >= 1) SlideIn();
        else PopOpen();
    }

    public void OnNubOut()
    {
        // Called as soon as the panel starts to open, so the badge goes before the slide ends.
        OutstandingAllianceMessages = 0;
        UpdateBadge();
    }

    private void ApplySlide()
    {
        if (Slider == null) return;
        // Fast start, soft end: _slide = 0.5 gives 0.75, which puts the slider at -420 + 315 =
        // -105.
        float eased = 1 - (1 - _slide) * (1 - _slide);
        Slider.Transform.LocalPosition = new Vector3(-PanelWidth + PanelWidth * eased, 0, 0);
    }

    protected override void Update()
    {
        if (_slide != _slideTarget)
        {
            // Unscaled time keeps the slide at its normal speed when game time is slowed or
            // paused.
            float step = Host.Time.UnscaledDeltaTime / SlideSeconds;
            // Min and Max stop the last step at the target; without them _slide could overshoot
            // and IsMoving would stay true.
            _slide = _slideTarget > _slide ? MathF.Min(_slideTarget, _slide + step) : MathF.Max(_slideTarget, _slide - step);
            ApplySlide();
        }
        // Return sends while the panel is out, also when the field has not been clicked.
        if (IsOpen && !IsHidden && TextField.FocusedIn(Host) == null && Host.Input.TakeKeyDown(Key.Enter)) OnSendPressed();
    }

    // ---- tabs ----

    public void OnGlobalClicked() => SetActiveChannel(ChannelConfiguration.GLOBAL);
    public void OnAllianceClicked() => SetActiveChannel(ChannelConfiguration.ALLIANCE);

    public void OnChatInputClicked() => ChatBufferGO?.Focus();

    public void SetActiveChannel(string name)
    {
        // Every name other than the global one selects the alliance tab.
        bool global = name == ChannelConfiguration.GLOBAL;
        CurrentChannel = global ? ChannelConfiguration.GLOBAL : ChannelConfiguration.ALLIANCE;
        SetTab(GlobalChatButtonGO, global);
        SetTab(AllianceChatButtonGO, !global);
        GlobalChatContainerGO?.SetActive(global);
        if (global)
        {
            AllianceChatContainerGO?.SetActive(false);
            GuildCTAGO?.SetActive(false);
            SetInput(true);
            return;
        }
        var guild = MyGuild();
        // Alliance chat needs both a configured channel and a loaded guild. If either is missing,
        // the tab is still selected but shows the guild prompt in place of the list and input.
        bool canChat = Config?.ChannelByName.ContainsKey(ChannelConfiguration.ALLIANCE) == true && guild != null;
        SetInput(canChat);
        AllianceChatContainerGO?.SetActive(canChat);
        GuildCTAGO?.SetActive(!canChat);
        if (!canChat || guild == null) return;
        UIFactory.SetText(GuildNameGO, guild.GuildName);
        string motd = guild.GuildMOTD;
        // An empty guild message is replaced: roles in EditorRoles see the hint to tap, others a
        // welcome with the guild's name.
        if (string.IsNullOrEmpty(motd))
            motd = EditorRoles.Contains(guild.MyRole) ? Loc("chat_guild_motd_tap")
                : QZ.LocWithParams("chat_guild_welcome", LOC_SHEET, new Dictionary<string, string?> { ["guildName"] = guild.GuildName });
        UIFactory.SetText(GuildMOTDGO, motd);
    }

    private static void SetTab(GameButton? tab, bool selected)
    {
        if (tab?.sprite == null) return;
        string sprite = selected ? "button_blue" : "button_disabled";
        // All button states get the same sprite, so pressing a tab does not bring back the look it
        // had before the switch. The visible sprite is then set directly to change at once.
        tab.buttonUpSprite = tab.buttonDownSprite = tab.buttonPressedSprite = sprite;
        tab.sprite.SetSprite(UIResources.Collection, sprite);
    }

    private void SetInput(bool on)
    {
        ChatBufferGO?.gameObject.SetActive(on);
        Slider?.Find("InputBackground")?.SetActive(on);
        ChatSendGO?.SetActive(on);
    }

    /// <summary>
    /// Looked up on each call, so a guild joined or left shows at the next use. Null without a
    /// player or guild.
    /// </summary>
    private global::Kethrune.Guild.Guild? MyGuild() => m_game.Player?.Guild as global::Kethrune.Guild.Guild;

    // ---- sending ----

    public void OnTextFieldSubmit(TextField field) => OnSendPressed();

    public void OnSendPressed()
    {
        if (ChatBufferGO == null || Config == null) return;
        string text = ChatBufferGO.Text.Trim();
        // Blank or overlong text is left in the field for the player to change, since clearing
        // comes only after the checks.
        if (text.Length is < 1 or > MAX_MESSAGE_LENGTH) return;
        // Fails when the open tab has no configured channel; nothing is sent and the text stays.
        if (!Config.ChannelByName.TryGetValue(CurrentChannel, out var channel)) return;
        (m_game.Get<IChat>() as IChatManager)?.SendBasicMessageToChannel(channel, text);
        ChatBufferGO.Text = "";
    }

    public void OnEditGuildClicked()
    {
        var guild = MyGuild();
        if (guild == null) return;
        // The guild popups come with the guild screens; until then the tap is only logged.
        GameLog.info((EditorRoles.Contains(guild.MyRole) ? "Guild edit" : "Guild management") + " asked from chat", Section);
    }

    // ---- lines ----

    public void ReceiveMessages(List<ChatMessage> messages, bool isEcho)
    {
        // Both lists are held in update mode for the whole batch. The catch below lets the method
        // go on to the matching EndUpdate calls after an error in the loops, though the rest of
        // the batch is dropped.
        GlobalChatBufferGO?.BeginUpdate();
        AllianceChatBufferGO?.BeginUpdate();
        try
        {
            // A line the batch's newer lines would prune at once is never built: a long history costs what the
            // tab keeps, while every line still has its say (badge, guild updates, official lines).
            int global = 0, alliance = 0;
            // First pass only counts, as the number of lines to skip depends on the whole batch.
            foreach (var message in messages)
            {
                switch (MakesLine(message, isEcho))
                {
                    case ChannelConfiguration.GLOBAL: global++; break;
                    case ChannelConfiguration.ALLIANCE: alliance++; break;
                }
            }
            // With 50 global lines the skip is 20: the counter falls from 20 to 0 over the first
            // 20 lines, and the last 30 are built.
            int skipGlobal = Math.Max(0, global - GLOBAL_KEEP), skipAlliance = Math.Max(0, alliance - ALLIANCE_KEEP);
            foreach (var message in messages)
            {
                // Gives the same answer as in the first pass, because the batch counter does not
                // change until both loops are done.
                string? line = MakesLine(message, isEcho);
                bool build = line switch
                {
                    ChannelConfiguration.GLOBAL => skipGlobal-- <= 0,
                    ChannelConfiguration.ALLIANCE => skipAlliance-- <= 0,
                    _ => true,
                };
                Receive(message, isEcho, build);
            }
        }
        catch (Exception ex)
        {
            GameLog.warn("Caught error delivering message " + ex.Message, Section);
        }
        // Raised after the loops so that all messages of a batch are judged by the same loading
        // state.
        MessageBatchesReceived++;
        // Skipping looked only at the new batch; this removes older lines that it pushed over the
        // limit.
        Prune(ChannelConfiguration.GLOBAL, GLOBAL_KEEP);
        Prune(ChannelConfiguration.ALLIANCE, ALLIANCE_KEEP);
        GlobalChatBufferGO?.EndUpdate();
        AllianceChatBufferGO?.EndUpdate();
    }

    /// <summary>The tab a message adds a line to, or null when it adds none (what <see cref="Receive"/> decides).</summary>
    private string? MakesLine(ChatMessage message, bool isEcho)
    {
        // Must match the early exits of Receive, or the skip counts go wrong. Own lines pass
        // during the initial load, when they come from history, and later only as an echo.
        if (HasDoneInitialLoad && !isEcho && message.IsFrom(m_game.Authentication.PlatformUserId)) return null;
        if (message.Type == ChatMessage.CHAT_MESSAGE_TYPE_GUILD_UPDATE) return null;
        return message.Channel?.ChannelName switch
        {
            ChannelConfiguration.GLOBAL when GlobalChatBufferGO != null => ChannelConfiguration.GLOBAL,
            ChannelConfiguration.ALLIANCE when AllianceChatBufferGO != null => ChannelConfiguration.ALLIANCE,
            _ => null,
        };
    }

    private void Receive(ChatMessage message, bool isEcho, bool buildLine)
    {
        if (HasDoneInitialLoad && !isEcho && message.IsFrom(m_game.Authentication.PlatformUserId)) return;
        bool isAlliance = message.Channel?.ChannelName == ChannelConfiguration.ALLIANCE;
        // Skipped during loading, so history does not raise the badge.
        if (HasDoneInitialLoad && _slideTarget < 1 && !isEcho
            && ((message.Type == ChatMessage.CHAT_MESSAGE_TYPE_BASIC && isAlliance) || message.Type == ChatMessage.CHAT_MESSAGE_TYPE_SYSTEM))
        {
            OutstandingAllianceMessages++;
            UpdateBadge();
            if (CurrentChannel != ChannelConfiguration.ALLIANCE) SetActiveChannel(ChannelConfiguration.ALLIANCE);
        }
        if (message.Type == ChatMessage.CHAT_MESSAGE_TYPE_GUILD_UPDATE)
        {
            // Handled before the channel is checked, so an update never adds a line.
            processGuildUpdate(message);
            return;
        }
        // Stands ahead of the buildLine test, so a recent official line opens the panel even if
        // its own line is skipped.
        if (message.Type == ChatMessage.CHAT_MESSAGE_TYPE_OFFICIAL && OfficialAgeSeconds(message) <= OfficialPopSeconds)
        {
            SetActiveChannel(ChannelConfiguration.GLOBAL);
            PopOpen();
        }
        string? name = message.Channel?.ChannelName;
        var area = name switch
        {
            ChannelConfiguration.GLOBAL => GlobalChatBufferGO,
            ChannelConfiguration.ALLIANCE => AllianceChatBufferGO,
            _ => null,
        };
        if (name is not (ChannelConfiguration.GLOBAL or ChannelConfiguration.ALLIANCE))
        {
            GameLog.warn("EMPTY BUFFER?! " + name, Section);
            return;
        }
        // Everything above has already taken effect for a skipped line; only the building is
        // saved.
        if (area == null || !buildLine) return;
        var entry = ChatLogEntry.Create(m_game, area.Content);
        entry.gameObject.SetLayerRecursively(gameObject.Layer);
        // True for the first two batches, with the counter at 0 and 1, and set before Render.
        entry.UseSendTime = MessageBatchesReceived < 2;
        entry.Render(message);
        BufferOf(name).Add(entry);
        area.Add(entry.gameObject, entry.ContentHeight);
        if (name == ChannelConfiguration.ALLIANCE) AllianceBufferSize = area.ContentLength;
        else GlobalBufferSize = area.ContentLength;
    }

    private static double OfficialAgeSeconds(ChatMessage message)
    {
        // An InvalidOperationException from the server clock gives the greatest possible age, so
        // the line is shown without opening the panel.
        double now;
        try { now = Math.Floor((CoreServices.time?.projectedServerTimeInMilliseconds ?? 0) / 1000.0); }
        catch (InvalidOperationException) { return double.MaxValue; }
        // SentOn is used as seconds when CHAT_RCPS_PRIMARY is on and as milliseconds otherwise.
        // For example, 1000000 ms is 1000 s: at 1899 the age is 899 and the panel opens, at 1900
        // it does not.
        double sent = GameConstants.CHAT_RCPS_PRIMARY ? message.SentOn : message.SentOn / 1000.0;
        return now - sent;
    }

    /// <summary>A local line from the game itself (a refused send, for one) on a channel's tab.</summary>
    public void ShowNotice(ChannelConfiguration channel, string locKey)
    {
        var notice = new ChatMessage
        {
            Type = ChatMessage.CHAT_MESSAGE_TYPE_SYSTEM,
            Channel = channel,
            SentOn = ChatMessage.Now(),
            ReceivedOn = ChatMessage.Now(),
            Valid = true,
        };
        // Carries text that is already localized, not the key.
        notice.MessageArgs["raw"] = Loc(locKey);
        // Passed as an echo so it does not count as unread. It takes the normal path, so it also
        // advances the batch counter and is subject to pruning.
        ReceiveMessages(new List<ChatMessage> { notice }, true);
    }

    private void Prune(string channel, int keep)
    {
        var list = BufferOf(channel);
        if (list.Count <= keep) return;
        // Drops the oldest entries, the first 5 of 35 with keep = 30; the scroll area is then cut
        // to the same number so that list and screen match.
        list.RemoveRange(0, list.Count - keep);
        var area = channel == ChannelConfiguration.ALLIANCE ? AllianceChatBufferGO : GlobalChatBufferGO;
        area?.Prune(keep);
    }

    public void PurgeBuffer(string name)
    {
        // Needed because BufferOf would map an unknown name to the global list and empty it.
        if (name is not (ChannelConfiguration.GLOBAL or ChannelConfiguration.ALLIANCE)) return;
        BufferOf(name).Clear();
        if (name == ChannelConfiguration.GLOBAL)
        {
            GlobalChatBufferGO?.Clear();
            GlobalBufferSize = 0;
        }
        else
        {
            AllianceChatBufferGO?.Clear();
            AllianceBufferSize = 0;
        }
    }

    private void UpdateBadge()
    {
        if (BadgeGO == null) return;
        BadgeGO.SetActive(OutstandingAllianceMessages > 0);
        // 99 is shown as it is, 100 and above as "99+".
        UIFactory.SetText(BadgeText, OutstandingAllianceMessages > 99 ? "99+" : OutstandingAllianceMessages.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- guild updates ----

    public void processGuildUpdate(ChatMessage message)
    {
        var guild = MyGuild();
        if (guild == null) return;
        // The server's own hints carry no sender; a player's must come from someone on the roster.
        if (!string.IsNullOrEmpty(message.SenderUserId) && !guild.MemberById.ContainsKey(message.SenderUserId)) return;
        // A missing or non-text type becomes "refresh", which matches no case and so only resets
        // the load date at the end.
        string kind = message.MessageArgs.GetValueOrDefault("updateType") as string ?? "refresh";
        switch (kind)
        {
            // Anyone on the channel can send these: the text and banner they carry are never taken, only the hint to reload.
            case "updateMOTD":
            case "updateHerald":
                // While history is loading, old hints of these two kinds cause no reload; the
                // kinds below reload at any time.
                if (HasDoneInitialLoad) RefreshGuild();
                break;
            case "updateRaids":
            case "updateRelics":
                RefreshGuild();
                break;
            case "mapUnlock":
                GameLog.warn("Processing the map unlock", Section);
                RefreshGuild();
                break;
            case "thresholdCrossed":
                GameLog.warn("Processing thresholdCrossed", Section);
                RefreshGuild();
                break;
            case "updateBossUnlock":
                GameLog.warn("Processing bossUnlock", Section);
                RefreshGuild();
                break;
        }
        // Reached for every kind, including unknown ones.
        guild.LoadedOnDate = 0;
    }

    private void RefreshGuild() => m_game.Get<Kethrune.Contracts.IGuildPresence>().RefreshGuild();
}
