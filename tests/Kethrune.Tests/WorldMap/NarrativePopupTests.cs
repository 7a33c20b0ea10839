/*
 * Tests the narrative popup on a headless engine host, along with its static helpers for the
 * typing position and portrait name. The long test opens the showcase narrative, steps frames
 * until the first bubble is typed, then swaps in its own items and drives the popup by taps. The
 * popup keeps its progress between those stages, so the test resets that state before replaying.
 */
using Kethrune.Content;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.WorldMap;

namespace Kethrune.Tests.WorldMap;

/// <summary>A narrative plays its bubbles in order, types each one out, and closes into its chain and callback.</summary>
public sealed class NarrativePopupTests
{
    private static NarrativeItem Item(string name, double order, string? side = "left") =>
        NarrativeItem.Setup(new Dictionary<string, object?> { ["EntityName"] = name, ["Order"] = order, ["NarratorSide"] = side, ["Icon"] = "narrator_sage" });

    /// <summary>
    /// The tick is held between 0 and the text's length, and a tag is passed in one go with the
    /// character after it. In "[ff0000]red" the tag fills indexes 0 to 7, so tick 0 becomes 9; in
    /// "ab[b]" the tag ends the text, so 2 becomes 5.
    /// </summary>
    [Theory]
    [InlineData("abc", -3, 0)]
    [InlineData("abc", 7, 3)]
    [InlineData("[ff0000]red", 0, 9)]
    [InlineData("ab[b]", 2, 5)]
    public void TheTypingTickStaysInTheTextAndSkipsTags(string text, int tick, int bounded) =>
        Assert.Equal(bounded, NarrativeContainerPopup.GetBoundedTyperTick(text, tick));

    /// <summary>
    /// The match is case-sensitive: "Right" falls back to left, just as null does.
    /// </summary>
    [Theory]
    [InlineData("right", "right")]
    [InlineData("Right", "left")]
    [InlineData(null, "left")]
    public void OnlyTheExactWordsChooseASide(string? side, string expected) => Assert.Equal(expected, Item("x", 1, side).NarratorSide);

    [Fact]
    public void TheTavernPortraitHasItsOwnName() =>
        Assert.Equal(("tavern_excited", "narrator_sage"), (NarrativeContainerPopup.ResolveNarratorIconName("tavern_exciting"), NarrativeContainerPopup.ResolveNarratorIconName("narrator_sage")));

    [Fact]
    public void TheBubblesPlayInOrderUntilAGapAndTheCallbackComesLast()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, WorldMapShowcase.Narrative, ShowcaseCatalog.UiEnglish);
        Assert.True(r.Ok, r.ToString());
        var popup = NarrativeContainerPopup.Showing(GameContext.Of(host))!;
        Assert.Equal(["narrative_ftue_crypt_gate_1"], popup.Shown);
        Assert.Equal(["narrative_ftue_crypt_gate_1", "narrative_ftue_crypt_gate_2"], popup.ThisNarrative!.NarrativeItems.Select(i => i.NarrativeItemName));
        // The limit of 400 frames makes a timer that never stops fail the next assertion instead
        // of hanging the run.
        for (int i = 0; i < 400 && popup.TimerActive; i++) host.Step();
        Assert.False(popup.TimerActive);
        Assert.Equal(popup.TypingString, popup.SpeechText!.text);
        Assert.Contains("crypt", popup.TypingString, StringComparison.OrdinalIgnoreCase);

        // A gap in the order ends it: 1, 2 and 4 show two bubbles; a typing bubble needs two taps, a typed one one.
        popup.ThisNarrative = new NarrativeCollection { NarrativeItems = [Item("one", 1), Item("two", 2, "right"), Item("four", 4)] };
        popup.Shown.Clear();
        // Back to order 1, since the popup looks for its next bubble by order.
        popup.CurrentNarrativeItem = 1;
        popup.DisplayStep();
        var receiver = new GameObject(host, "Receiver").AddComponent<CallbackProbe>();
        popup.SetCallback(receiver.gameObject, nameof(CallbackProbe.Done));
        host.Step();
        Assert.True(popup.TimerActive);
        // The first tap only completes the text of "one"; the second moves on to "two".
        popup.OnNextClicked();
        Assert.False(popup.TimerActive);
        popup.OnNextClicked();
        Assert.Equal("right", popup.NarratorSide);
        Assert.Equal(256, popup.IconContainer!.Transform.LocalPosition.X);
        popup.FinishTyping();
        Assert.Equal(0, receiver.Calls);
        // "two" is already typed, so one tap is enough; no item has order 3, so the popup closes
        // and "four" is never shown.
        popup.OnNextClicked();
        host.Step();
        Assert.Equal(["one", "two"], popup.Shown);
        Assert.Null(NarrativeContainerPopup.Showing(GameContext.Of(host)));
        Assert.Equal(1, receiver.Calls);
    }

    private sealed class CallbackProbe : Behaviour
    {
        /// <summary>
        /// A count, not a flag, so a callback sent twice fails too.
        /// </summary>
        public int Calls;
        public void Done() => Calls++;
    }
}
