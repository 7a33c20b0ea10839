using System.Numerics;
using System.Text;

namespace Kethrune.Engine;

/// <summary>
/// A one-line field to type into. A click on it (its collider's "OnClick") or <see cref="Focus"/> gives it the
/// keyboard, one field a host at a time; a press elsewhere takes it away. Typed characters come from the backend's
/// character input; Left and Right move the caret (with Shift they select), Home and End jump, Backspace and Delete
/// delete, Ctrl+A selects all; held keys repeat. Enter sends "OnTextFieldSubmit" and Escape "OnTextFieldCancel" (and
/// lets go of the keyboard) to <see cref="MessageTarget"/> with the field; the field takes both keys for itself, so
/// readers after it see no press, and readers before it skip the keyboard while <see cref="FocusedIn"/> names a field. The field draws its text, a placeholder while
/// empty, the selection and a blinking caret inside its <see cref="UIRect"/>, scrolled to keep the caret in view and
/// clipped to the rectangle by a <see cref="ClipRegion"/> on the field.
/// </summary>
public sealed class TextField : Behaviour
{
    public const string SubmitMessage = "OnTextFieldSubmit";
    public const string CancelMessage = "OnTextFieldCancel";
    public const string ChangedMessage = "OnTextFieldChanged";
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f, BlinkPeriod = 1f;

    private sealed class FocusSlot { public TextField? Field; }

    private static readonly Key[] RepeatKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right };
    private readonly StringBuilder _typed = new();
    private TextMesh? _label;
    private SolidRect? _caret;
    private SolidRect? _selection;
    private Key _heldKey;
    private float _heldFor, _nextRepeat;
    private float _blinkFrom;
    private float _scroll;
    private string _shown = "";
    private bool _dirty = true;
    private float _placedAtScale = -1;

    public TextEditor Editor { get; } = new();
    public string Text
    {
        get => Editor.Text;
        set { Editor.Text = value; _dirty = true; }
    }
    public int MaxLength { get => Editor.MaxLength; set { Editor.MaxLength = value; _dirty = true; } }
    public bool Password { get; set; }
    public char MaskCharacter { get; set; } = '*';
    public string Placeholder { get; set; } = "";
    public string FontName { get; set; } = Fonts.Default;
    public float FontSize { get; set; } = 24f;
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.45f);
    public Color SelectionColor { get; set; } = new(0.3f, 0.55f, 1f, 0.5f);
    /// <summary>Space between the field's edges and its text.</summary>
    public float Padding { get; set; } = 8f;
    public GameObject? MessageTarget { get; set; }

    public event Action<TextField>? Changed;
    public event Action<TextField>? Submitted;
    public event Action<TextField>? Cancelled;

    public bool Focused => Slot.Field == this;
    /// <summary>The field that has the keyboard in this host, or null.</summary>
    public static TextField? FocusedIn(EngineHost host) => host.Items.Get<FocusSlot>().Field;
    /// <summary>What the field shows now: the text, masked in password mode, or the placeholder.</summary>
    public string DisplayText => _shown;

    private FocusSlot Slot => Host.Items.Get<FocusSlot>();

    public void Focus()
    {
        var slot = Slot;
        if (slot.Field == this) return;
        slot.Field?.Blur();
        slot.Field = this;
        _heldKey = Key.None;
        _blinkFrom = Host.Time.UnscaledTime;
        _dirty = true;
    }

    public void Blur()
    {
        var slot = Slot;
        if (slot.Field != this) return;
        slot.Field = null;
        Editor.End(false);
        _dirty = true;
    }

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<UIRect>() == null)
        {
            var rect = gameObject.AddComponent<UIRect>();
            rect.Width = 300;
            rect.Height = 48;
        }
        if (gameObject.GetComponent<ClipRegion>() == null) gameObject.AddComponent<ClipRegion>();
        _selection = gameObject.AddChild("Selection").AddComponent<SolidRect>();
        _selection.Pivot = new Vector2(0, 0.5f);
        _selection.transform.LocalPosition = new Vector3(0, 0, -0.1f);
        _label = gameObject.AddChild("Text").AddComponent<TextMesh>();
        _label.Pivot = TextAnchor.MiddleLeft;
        _label.transform.LocalPosition = new Vector3(0, 0, -0.2f);
        _caret = gameObject.AddChild("Caret").AddComponent<SolidRect>();
        _caret.Pivot = new Vector2(0.5f, 0.5f);
        _caret.transform.LocalPosition = new Vector3(0, 0, -0.3f);
    }

    protected internal override void OnDisable() => Blur();

    // The input picker's click on the field's collider.
    private void OnClick() => Focus();

    protected internal override void Update()
    {
        if (!Focused) return;
        var input = Host.Input;
        if (input.PointerPressed && Host.UIInput.RaycastCollider(input.PointerPosition)?.gameObject != gameObject)
        {
            Blur();
            return;
        }
        bool ctrl = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        bool shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        bool changed = false, moved = false;
        if (!ctrl && input.TypedCharacters.Count > 0)
        {
            _typed.Clear();
            foreach (var c in input.TypedCharacters) _typed.Append(c);
            changed |= Editor.Insert(_typed.ToString());
        }
        if (ctrl && input.GetKeyDown(Key.A)) { Editor.SelectAll(); moved = true; }
        foreach (var key in RepeatKeys)
        {
            if (!Pressed(input, key)) continue;
            switch (key)
            {
                case Key.Backspace: changed |= Editor.Backspace(); break;
                case Key.Delete: changed |= Editor.Delete(); break;
                case Key.Left: Editor.Move(-1, shift); moved = true; break;
                case Key.Right: Editor.Move(1, shift); moved = true; break;
            }
        }
        if (input.GetKeyDown(Key.Home)) { Editor.Home(shift); moved = true; }
        if (input.GetKeyDown(Key.End)) { Editor.End(shift); moved = true; }
        if (changed || moved)
        {
            _dirty = true;
            _blinkFrom = Host.Time.UnscaledTime;
        }
        if (changed) Raise(ChangedMessage, Changed);
        if (input.TakeKeyDown(Key.Enter)) Raise(SubmitMessage, Submitted);
        else if (input.TakeKeyDown(Key.Escape))
        {
            Blur();
            Raise(CancelMessage, Cancelled);
        }
    }

    protected internal override void LateUpdate()
    {
        // The caret is placed by the label's drawn advances, known once it has been drawn at its screen scale.
        if (_label != null && _label.DrawScale != _placedAtScale) _dirty = true;
        if (_dirty) Redraw();
        if (_caret != null)
        {
            bool on = Focused && (Host.Time.UnscaledTime - _blinkFrom) % BlinkPeriod < BlinkPeriod / 2;
            if (_caret.Visible != on) _caret.Visible = on;
        }
    }

    /// <summary>A key pressed this frame, or held long enough to repeat.</summary>
    private bool Pressed(InputState input, Key key)
    {
        if (input.GetKeyDown(key))
        {
            _heldKey = key;
            _heldFor = 0;
            _nextRepeat = RepeatDelay;
            return true;
        }
        if (_heldKey != key) return false;
        if (!input.IsKeyDown(key)) { _heldKey = Key.None; return false; }
        _heldFor += Host.Time.UnscaledDeltaTime;
        if (_heldFor < _nextRepeat) return false;
        _nextRepeat += RepeatInterval;
        return true;
    }

    private void Raise(string message, Action<TextField>? handlers)
    {
        try { handlers?.Invoke(this); }
        catch (Exception ex) { EngineLog.Error(nameof(TextField), $"'{gameObject.Path}' {message}: {ex}"); }
        if (MessageTarget != null && MessageTarget.IsAlive) Messages.Send(MessageTarget, message, this);
    }

    private void Redraw()
    {
        _dirty = false;
        if (_label == null || _caret == null || _selection == null) return;
        _placedAtScale = _label.DrawScale;
        var rect = gameObject.GetComponent<UIRect>()!.LocalRect;
        string text = Editor.Text;
        bool empty = text.Length == 0;
        string shown = Password ? new string(MaskCharacter, TextEditor.CodePoints(text)) : text;
        _shown = empty && !Focused ? Placeholder : shown;
        _label.FontName = FontName;
        _label.Size = FontSize;
        _label.Text = _shown;
        _label.Color = empty && !Focused ? PlaceholderColor : TextColor;

        float caretX = Measure(shown, text, Editor.Caret);
        float inner = MathF.Max(1, rect.Width - 2 * Padding);
        // Keep the caret in view: scroll only as far as it needs.
        if (caretX - _scroll > inner) _scroll = caretX - inner;
        if (caretX - _scroll < 0) _scroll = caretX;
        float full = _label.MeasureDrawn(shown);
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, full - inner));
        float left = rect.X + Padding - _scroll;
        float midY = rect.Y + rect.Height / 2;
        _label.transform.LocalPosition = new Vector3(left, midY, -0.2f);
        _caret.Width = 2;
        _caret.Height = FontSize * 1.15f;
        _caret.Color = TextColor;
        _caret.transform.LocalPosition = new Vector3(left + caretX, midY, -0.3f);
        float s0 = Measure(shown, text, Editor.SelectionStart), s1 = Measure(shown, text, Editor.SelectionEnd);
        _selection.Visible = Editor.HasSelection && Focused;
        _selection.Width = s1 - s0;
        _selection.Height = FontSize * 1.2f;
        _selection.Color = SelectionColor;
        _selection.transform.LocalPosition = new Vector3(left + s0, midY, -0.1f);
    }

    /// <summary>Width of what is shown before the text position <paramref name="at"/>.</summary>
    private float Measure(string shown, string text, int at)
    {
        at = Math.Clamp(at, 0, text.Length);
        string before = Password ? shown[..TextEditor.CodePoints(text[..at])] : text[..at];
        return _label!.MeasureDrawn(before);
    }
}
