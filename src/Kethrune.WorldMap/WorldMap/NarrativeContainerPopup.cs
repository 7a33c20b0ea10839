/*
 * Plays a narrative as a row of speech bubbles that the player taps through. Show looks the
 * narrative up, builds the popup and stores it as the one open for its GameContext. DisplayStep
 * fills the bubble for CurrentNarrativeItem and starts TypeText, which schedules itself again
 * until the whole text is out. OnNextClicked finishes the typing or moves to the next place, and a
 * place without an item closes the popup. CleanUp then sends the chain event, shows the area
 * banner and calls the caller back.
 */
using Kethrune.Content;
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>
/// Plays a narrative: one speech bubble at a time, the speaker's portrait on its side, the text typing itself out.
/// A tap finishes the typing or moves on; closing runs the trigger chain, the area banner and the caller's callback.
/// </summary>
public sealed class NarrativeContainerPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public NarrativeContainerPopup(GameContext game) => m_game = game;

    /// <summary>
    /// The one trigger type for which CleanUp shows the area banner.
    /// </summary>
    public const string START_DUNGEON = "StartDungeon";
    public const string START_CRYPT = "StartCrypt";
    public const string COMMANDER_ICON = "iconCommander";
    public const float TypeStep = 0.005f;

    public NarrativeCollection? ThisNarrative;
    public GameObject? SingleNarrative, IconContainer, ExitTarget;
    public GameTextMesh? SpeechText;
    public NarrativeItem? DisplayedItem;
    public string ExitMessage = "";
    /// <summary>
    /// Places count from 1. Going one past the last makes the lookup return null, which is how
    /// DisplayStep knows the story is over.
    /// </summary>
    public double CurrentNarrativeItem = 1;
    public bool TimerActive;
    /// <summary>
    /// How many characters of TypingString are shown; it is also the index of the next one.
    /// </summary>
    public int TyperTick;
    public string TypingString = "";
    public string TriggerType = "";
    public string NarratorSide = "left";
    public string? SpawningActionName;
    public GameObject? target;
    public string? callback;
    /// <summary>The bubbles shown so far, in order, for the tests and the log.</summary>
    public readonly List<string> Shown = new();

    private Routine? m_typing;

    public override string PopupName => "NarrativeContainerPopup";
    public override bool ShowHUD => m_game.SceneManager?.getActiveScene()?.HUDEnabled ?? false;

    private sealed class HostState { public NarrativeContainerPopup? Instance; }
    private static HostState S(GameContext game) => game.State<HostState>();
    /// <summary>The host's story popup while it is open.</summary>
    public static NarrativeContainerPopup? Showing(GameContext game) => S(game).Instance is { IsAlive: true } p ? p : null;

    public static NarrativeContainerPopup? Show(GameContext game, string narrativeId, string? chain) => Show(game, narrativeId, chain, "");

    public static NarrativeContainerPopup? Show(GameContext game, string narrativeId, string? chain, string triggerType)
    {
        game.Get<IAnalytics>().CountSample("Narrative.View", narrativeId);
        GameLog.info("Showing " + narrativeId, WorldMapScene.Section);
        // The open narrative is closed before the new one is looked up, so its chain and callback
        // run even when the new one has nothing to show.
        Showing(game)?.Close();
        var component = game.EntityTemplates?.getEntityTemplateByName(narrativeId, true)?.GetComponent<NarrativeComponent>();
        var collection = component?.Narrative;
        // A narrative that names no first bubble has nothing to show: no popup is made.
        if (collection?.At(1) == null)
        {
            // The caller gets null and has no popup to set a callback on. The chain is not sent
            // either, as only a popup's CleanUp does that.
            GameLog.warn("No narrative to show for " + narrativeId, WorldMapScene.Section);
            return null;
        }
        var popup = Build(game);
        S(game).Instance = popup;
        popup.TriggerType = triggerType ?? "";
        popup.ThisNarrative = collection;
        // The chain's name is only stored here and goes to the exit object in CleanUp. Without a
        // chain ExitTarget stays null and nothing is sent.
        if (!string.IsNullOrEmpty(chain))
        {
            popup.SpawningActionName = chain;
            popup.ExitTarget = TriggerChainedEvent.NewExitObject();
            popup.ExitMessage = "TriggerEvent";
        }
        popup.CurrentNarrativeItem = 1;
        // The first bubble is known to exist by now, so this call cannot close the popup before it
        // has been opened.
        popup.DisplayStep();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private static NarrativeContainerPopup Build(GameContext game)
    {
        var root = new GameObject(EngineHost.Current, "NarrativeContainerPopup") { Layer = GameConstants.DIALOG_LAYER };
        var tap = root.AddChild("Tap");
        // The collider is far larger than the bubble, so a tap well away from it counts too. The
        // button sends OnNextClicked to the root, where the popup component sits.
        tap.AddComponent<BoxCollider2D>().Size = new Vector2(6000, 6000);
        var popup = root.AddComponent(new NarrativeContainerPopup(game));
        var tapButton = tap.AddComponent<GameButton>();
        tapButton.targetObject = root;
        tapButton.messageName = nameof(OnNextClicked);
        tapButton.clickSoundName = "none";
        var bubble = root.AddChild("SingleNarrative");
        bubble.Transform.LocalPosition = new Vector3(0, -250, -2);
        WidgetArt.Ensure(root.Host);
        var plate = WorldMapArt.Sprite(bubble, "Background", "speech_plate", new Vector3(0, 0, 0));
        plate.Size = new Vector2(980, 210);
        popup.SingleNarrative = bubble;
        popup.IconContainer = bubble.AddChild("IconContainer");
        popup.IconContainer.Transform.LocalPosition = new Vector3(-330, 40, 0);
        popup.SpeechText = UIFactory.Text(bubble, "SpeechText", new Vector3(-206.2f, 0, -1), 24, "", 520, 150, 4);
        // The text runs from its left edge, clear of the portrait on either side.
        popup.SpeechText.anchor = GameTextMeshAnchor.MiddleLeft;
        popup.SpeechText.anchorDirty = true;
        popup.SpeechText.color = new Color(0.15f, 0.1f, 0.05f, 1);
        popup.SpeechText.Shadow = false;
        return popup;
    }

    /// <summary>Shows the bubble of the current place in the sequence; past the last one the popup closes.</summary>
    public void DisplayStep()
    {
        var item = ThisNarrative?.At(CurrentNarrativeItem);
        if (item == null)
        {
            Close();
            return;
        }
        DisplayedItem = item;
        NarratorSide = item.NarratorSide;
        // Anything but the exact word "right" counts as left.
        bool right = NarratorSide == "right";
        // The same objects serve every bubble, so both positions are set each time. On the left
        // the portrait stands at -330 and the 520 wide text runs from -206.2 to about 314; on the
        // right the text runs from -360 to 160 and the portrait stands at 256.
        if (IconContainer != null) IconContainer.Transform.LocalPosition = IconContainer.Transform.LocalPosition with { X = right ? 256 : -330, Z = 0 };
        if (SpeechText != null) SpeechText.transform.LocalPosition = SpeechText.transform.LocalPosition with { X = right ? -360 : -206.2f, Z = -1 };
        UIFactory.SetText(SpeechText, "");
        foreach (var c in IconContainer?.Children.ToList() ?? []) c.Destroy();
        string icon = ResolveNarratorIconName(item.Icon);
        if (IconContainer != null && WorldMapArt.Has(Host, icon))
        {
            var portrait = WorldMapArt.Sprite(IconContainer, "Portrait", icon, new Vector3(0, 0, -30));
            // A speaker on the right faces left.
            portrait.FlipX = right;
        }
        else GameLog.warn("Couldn't render narrator icon for " + item.Icon, WorldMapScene.Section);
        // A missing text becomes empty, so the first tick already ends the typing and the next tap
        // moves on.
        TypingString = item.GetFreindlyText().ApplyMacros() ?? "";
        Shown.Add(item.NarrativeItemName);
        TyperTick = 0;
        TimerActive = true;
        // A typing routine left from the previous bubble would advance the same TyperTick, so it
        // is stopped before the new one starts.
        StopRoutine(m_typing);
        m_typing = this.SetTimeout(0.01f, TypeText);
    }

    /// <summary>
    /// Gives the sprite name to look up: one icon name is mapped to another, and null becomes
    /// empty.
    /// </summary>
    public static string ResolveNarratorIconName(string? icon) => icon == "tavern_exciting" ? "tavern_excited" : icon ?? "";

    /// <summary>The tick bound to the text; a tag's opening bracket is passed over with its next nine characters.</summary>
    public static int GetBoundedTyperTick(string text, int tick)
    {
        // The tick may equal the length, which means the whole text. In "Hi [b]you" tick 3 stands
        // on the bracket, and 3 + 9 = 12 is cut to the length, 9; in a text of 40 characters the
        // result would be 12. This keeps a tag from being typed out letter by letter.
        tick = Math.Clamp(tick, 0, text.Length);
        if (tick < text.Length && text[tick] == '[') tick = Math.Min(tick + 9, text.Length);
        return tick;
    }

    public void TypeText()
    {
        // A scheduled tick can arrive after the popup is gone or after FinishTyping has ended the
        // typing.
        if (!IsAlive || !TimerActive) return;
        TyperTick = GetBoundedTyperTick(TypingString, TyperTick);
        UIFactory.SetText(SpeechText, TypingString[..TyperTick]);
        // The step is added for the next call, which shows the longer text. Once everything is
        // shown TimerActive falls, and from then on a tap moves to the next bubble.
        if (TyperTick < TypingString.Length)
        {
            TyperTick++;
            m_typing = this.SetTimeout(TypeStep, TypeText);
        }
        else TimerActive = false;
    }

    public void FinishTyping()
    {
        StopRoutine(m_typing);
        TyperTick = TypingString.Length;
        UIFactory.SetText(SpeechText, TypingString);
        TimerActive = false;
    }

    public void OnNextClicked()
    {
        // The first tap during typing only completes the text; it takes another to leave the
        // bubble.
        if (TimerActive)
        {
            FinishTyping();
            return;
        }
        CurrentNarrativeItem++;
        DisplayStep();
    }

    /// <summary>
    /// Escape acts as a tap, so it steps through the story instead of closing it at once.
    /// </summary>
    public override void HandleEscapeIntent() => OnNextClicked();

    /// <summary>
    /// Call this on the popup that Show returned, before it closes. The message is sent once, from
    /// CleanUp, without an argument and only if the receiver handles it.
    /// </summary>
    public void SetCallback(GameObject? receiver, string message)
    {
        target = receiver;
        callback = message;
    }

    public override void CleanUp()
    {
        StopRoutine(m_typing);
        if (ExitTarget != null && !string.IsNullOrEmpty(ExitMessage)) Messages.Send(ExitTarget, ExitMessage, SpawningActionName);
        if (TriggerType == START_DUNGEON) m_game.Get<ITutorialScreens>().ShowAreaStartShout();
        if (target != null && !string.IsNullOrEmpty(callback) && Messages.HasReceiver(target, callback)) Messages.Send(target, callback);
        // A newer popup may already hold the slot and must not be cleared out of it.
        if (S(m_game).Instance == this) S(m_game).Instance = null;
        gameObject.Destroy();
    }
}
