/*
 * Drives a TextField through a whole EngineHost: taps, typed text and keys go into the headless
 * backend, frames are stepped, and the field, the messages it sends and the drawn commands are
 * checked. Make builds the common scene of a camera, a form that listens and a field with a
 * collider in the middle of the screen. Input takes effect only while the host steps, so tests
 * queue it first, then run some frames, then assert. Focus is kept per host, which is why a field
 * can lose it to another one.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.UI;

public class TextFieldTests
{
    /// <summary>
    /// No test calls these two handlers. The field reaches them through MessageTarget, so their
    /// names and parameter must stay as the field sends them.
    /// </summary>
    private sealed class Form : Behaviour
    {
        public readonly List<string> Heard = new();
        private void OnTextFieldSubmit(TextField f) => Heard.Add("submit " + f.Text);
        private void OnTextFieldCancel(TextField f) => Heard.Add("cancel " + f.Text);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which each test does through a using
    /// variable. The camera is needed to turn a screen tap into a hit on the collider; the field
    /// sits at the world's origin, which is (640, 400) on screen.
    /// </summary>
    private static (EngineHost, HeadlessBackend, TextField, Form) Make()
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        new GameObject(host, "Cam").AddComponent<Camera>();
        var form = new GameObject(host, "Form").AddComponent<Form>();
        var go = form.gameObject.AddChild("Name");
        go.AddComponent<BoxCollider2D>().Size = new Vector2(300, 48);
        var field = go.AddComponent<TextField>();
        field.MessageTarget = form.gameObject;
        field.Placeholder = "Guild name";
        host.Step();
        return (host, backend, field, form);
    }

    private static void Frames(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step();
    }

    [Fact]
    public void AClickFocusesAndTypingEnterAndEscapeReachTheForm()
    {
        var (host, backend, field, form) = Make();
        using var _h = host;
        Assert.Equal("Guild name", field.DisplayText);
        // Had this text been kept, it would stand in front of the name expected below.
        backend.Type("ignored"); // not focused yet
        backend.Tap(640, 400);
        Frames(host, 3);
        Assert.True(field.Focused);
        Assert.Same(field, TextField.FocusedIn(host));

        backend.Type("Iron Wolves");
        backend.PressKey(Key.Backspace);
        backend.PressKey(Key.Enter);
        Frames(host, 6);
        // Backspace took the last letter before Enter submitted. Enter leaves the field focused,
        // since the Escape that follows still reaches it.
        Assert.Equal("Iron Wolve", field.Text);
        Assert.Equal(new[] { "submit Iron Wolve" }, form.Heard);

        backend.PressKey(Key.Escape);
        Frames(host, 3);
        Assert.False(field.Focused);
        // Escape lets go of the keyboard but does not restore the earlier text: the message and
        // the drawn line both still hold the edited name.
        Assert.Equal("cancel Iron Wolve", form.Heard[^1]);
        Assert.Contains("Iron Wolve", host.DrawList.Texts());
    }

    /// <summary>Reads Escape and Enter after every field has run (it is made after them).</summary>
    private sealed class LaterReader : Behaviour
    {
        public readonly List<Key> Seen = new();
        protected internal override void Update()
        {
            // Escape is asked for first, so two keys going down in one frame are recorded in that
            // order, the same order the final assertion expects.
            foreach (var key in new[] { Key.Escape, Key.Enter })
                if (Host.Input.GetKeyDown(key)) Seen.Add(key);
        }
    }

    [Fact]
    public void AFocusedFieldTakesEnterAndEscapeSoLaterReadersDoNotSeeThem()
    {
        var (host, backend, field, form) = Make();
        using var _h = host;
        var reader = new GameObject(host, "Reader").AddComponent<LaterReader>();
        field.Focus();
        backend.PressKey(Key.Enter);
        backend.PressKey(Key.Escape);
        Frames(host, 5);
        // The field is empty, so each message ends in its blank.
        Assert.Equal(new[] { "submit ", "cancel " }, form.Heard);
        Assert.Empty(reader.Seen);

        // The first Escape ended the focus, so the same two keys now pass by the field: the reader
        // sees both and the form still has only two messages.
        backend.PressKey(Key.Escape);
        backend.PressKey(Key.Enter);
        Frames(host, 5);
        Assert.Equal(new[] { Key.Escape, Key.Enter }, reader.Seen);
        Assert.Equal(2, form.Heard.Count);
    }

    [Fact]
    public void ShiftArrowsSelectAndTypingReplacesTheSelection()
    {
        var (host, backend, field, _) = Make();
        using var _h = host;
        field.Text = "magus";
        field.Focus();
        // Shift must stay down over both Left presses. They select the last two letters of magus,
        // and typing ic in their place gives magic.
        backend.HoldKey(Key.LeftShift);
        backend.PressKey(Key.Left);
        backend.PressKey(Key.Left);
        backend.ReleaseKey(Key.LeftShift);
        backend.Type("ic");
        Frames(host, 8);
        Assert.Equal("magic", field.Text);
    }

    [Fact]
    public void AHeldKeyRepeats()
    {
        var (host, backend, field, _) = Make();
        using var _h = host;
        field.Text = new string('x', 20);
        field.Focus();
        backend.HoldKey(Key.Backspace);
        Frames(host, 61); // pressed, then a second held: half a second of delay and repeats every 0.05 s
        // The press removes one character and the half second left after the delay about ten more,
        // so roughly 9 of 20 remain. The range allows for a repeat falling on either side of a
        // frame.
        Assert.InRange(field.Text.Length, 8, 11);
    }

    [Fact]
    public void PasswordsShowMasksAndThePressElsewhereLetsGo()
    {
        var (host, backend, field, _) = Make();
        using var _h = host;
        field.Password = true;
        field.MaxLength = 6;
        field.Focus();
        backend.Type("secret123");
        Frames(host, 3);
        Assert.Equal("secret", field.Text);
        Assert.Equal("******", field.DisplayText);
        // DisplayText alone would not prove that the password stays off the screen, so the drawn
        // texts are searched as well.
        Assert.DoesNotContain(host.DrawList.Texts(), t => t.Contains("secret"));
        // This point lies outside the field's box, which starts at (490, 376), so the press counts
        // as elsewhere.
        backend.Tap(10, 10);
        Frames(host, 3);
        Assert.False(field.Focused);
    }

    [Fact]
    public void OneFieldHasTheKeyboardAtATime()
    {
        var (host, _, first, _) = Make();
        using var _h = host;
        var second = new GameObject(host, "Other").AddComponent<TextField>();
        first.Focus();
        second.Focus();
        Assert.False(first.Focused);
        // Deactivating the focused object gives up the keyboard, and it does not go back to the
        // first field.
        second.gameObject.SetActive(false);
        Assert.Null(TextField.FocusedIn(host));
    }

    [Fact]
    public void ALongTextScrollsInsideTheFieldAndIsClippedToIt()
    {
        var (host, backend, field, _) = Make();
        using var _h = host;
        backend.Tap(640, 400);
        Frames(host, 3);
        backend.Type("a guild name far longer than the field is wide");
        Frames(host, 3);
        // The 300x48 collider centred on (640, 400), in screen pixels: 640 - 150 = 490 and 400 -
        // 24 = 376.
        var box = new RectF(490, 376, 300, 48);
        var text = backend.LastFrame.Single(c => c.Kind == DrawKind.Text && c.ObjectName == "Text");
        // Scrolled to the caret at the end: the line starts left of the field, and the clip keeps it inside.
        Assert.True(text.P0.X < box.X, $"line starts at {text.P0.X}");
        Assert.Equal(box, text.Clip);
        Assert.Equal(box, backend.LastFrame.Single(c => c.ObjectName == "Caret").Clip);
    }

    [Fact]
    public void TheCaretStandsAtTheDrawnEndOfTheTextInARealFace()
    {
        var (host, backend, field, _) = Make();
        using var _h = host;
        Kethrune.UI.EmbeddedFonts.Ensure(host);
        field.FontName = Fonts.Default;
        // With fallback metrics the test would say nothing about a real face, so this makes sure
        // that the embedded font was found.
        Assert.False(host.Fonts.Get(Fonts.Default).Metrics.IsFallback);
        backend.Tap(640, 400);
        Frames(host, 3);
        backend.Type("Wavy lilt");
        Frames(host, 3);
        var label = field.gameObject.GetComponentsInChildren<TextMesh>().Single();
        var text = backend.LastFrame.Single(c => c.Kind == DrawKind.Text && c.ObjectName == label.gameObject.Name);
        var caret = backend.LastFrame.Single(c => c.ObjectName == "Caret");
        // P0 and P2 are opposite corners of the caret's quad, so their mean is the middle of the
        // bar whatever its thickness.
        float caretX = (caret.P0.X + caret.P2.X) / 2;
        // The window steps by whole-pixel advances; the plain metrics would put the caret past the last glyph.
        float drawnEnd = text.P0.X + label.MeasureDrawn("Wavy lilt") * label.DrawScale;
        Assert.InRange(caretX, drawnEnd - 0.5f, drawnEnd + 0.5f);
        // If both ways of measuring agreed, the range check above would pass with either, so this
        // proves that the sample text tells them apart.
        Assert.NotEqual(label.MeasureDrawn("Wavy lilt"), host.Fonts.Get(Fonts.Default).Metrics.Measure("Wavy lilt", field.FontSize));
    }
}
