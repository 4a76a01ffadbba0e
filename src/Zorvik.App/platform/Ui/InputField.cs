using System.Drawing;
using System.Text;
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// A one-line text entry. A tap focuses it; typed characters are filtered by <see cref="ContentType"/> and
/// cut at <see cref="CharacterLimit"/>; Backspace/Delete/arrows/Home/End edit at the caret. Enter submits
/// and ends editing (and presses the form's <see cref="FormSubmit"/> button), Tab and Shift+Tab move to the next
/// or previous field of the form, Escape or a tap elsewhere ends editing. Draws the text (or placeholder) and the caret.
/// </summary>
public sealed class InputField : UiBehaviour, IPointerClickHandler
{
    private readonly StringBuilder _text = new(32);
    private string? _cached = "";
    // What is drawn, and the part before the caret, kept between frames so a still field allocates nothing.
    private string? _display;
    private string? _beforeCaret;
    private int _beforeCaretAt = -1;
    private int _characterLimit;
    private double _focusTime;
    private ContentType _contentType = ContentType.Standard;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public string Placeholder { get; set; } = "";
    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            if (_contentType == value) return;
            _contentType = value;
            TextChanged();
        }
    }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 32f;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public Rgba PlaceholderColor { get; set; } = new(128, 128, 128);
    public TextAlign Alignment { get; set; } = TextAlign.Left | TextAlign.Middle;
    /// <summary>Inner margin in canvas units.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text.ToString(0, _characterLimit);
        }
    }

    public int CaretPosition { get; private set; }
    public bool IsFocused => Engine.Input.FocusedField == this && IsActiveAndEnabled;

    /// <summary>The entered text. Setting it filters it like typing would and notifies a change.</summary>
    public string Text
    {
        get => _cached ??= _text.ToString();
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>What is drawn: the text, masked for passwords.</summary>
    public string DisplayText => _display ??= ContentType == ContentType.Password ? new string('*', _text.Length) : Text;

    public void ActivateInputField()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Engine.Input.Focus(this);
        _focusTime = Time.RealTimeSinceStartup;
        CaretPosition = _text.Length;
    }

    public void DeactivateInputField()
    {
        if (Engine.Input.FocusedField == this) Engine.Input.Focus(null);
    }

    /// <summary>Called by input when focus moves away.</summary>
    internal void LoseFocus() => OnEndEdit.Invoke(Text);

    public bool OnPointerClick(PointerEventData e)
    {
        if (Interactable && !IsFocused) ActivateInputField();
        return true;
    }

    public override void OnDisable() => DeactivateInputField();

    public override void Update()
    {
        if (!IsFocused) return;
        var input = Engine.Input;
        var changed = false;
        var typed = input.Typed;
        for (var i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            if (!Accepts(c, CaretPosition)) continue;
            if (_characterLimit > 0 && _text.Length >= _characterLimit) break;
            _text.Insert(CaretPosition++, c);
            changed = true;
        }
        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace when CaretPosition > 0:
                    _text.Remove(--CaretPosition, 1);
                    changed = true;
                    break;
                case Key.Delete when CaretPosition < _text.Length:
                    _text.Remove(CaretPosition, 1);
                    changed = true;
                    break;
                case Key.Left: CaretPosition = Math.Max(0, CaretPosition - 1); break;
                case Key.Right: CaretPosition = Math.Min(_text.Length, CaretPosition + 1); break;
                case Key.Home: CaretPosition = 0; break;
                case Key.End: CaretPosition = _text.Length; break;
            }
        }
        if (changed)
        {
            TextChanged();
            _focusTime = Time.RealTimeSinceStartup;
            OnValueChanged.Invoke(Text);
        }
        if (input.IsKeyPressed(Key.Tab))
        {
            // Taken here, so the field that gets focus does not see the same Tab later in this frame.
            input.Consume(Key.Tab);
            MoveFocus(input.ShiftHeld ? -1 : 1);
        }
        else if (input.IsKeyPressed(Key.Enter))
        {
            input.Consume(Key.Enter);
            OnSubmit.Invoke(Text);
            var form = Node.GetComponentInParent<FormSubmit>();
            DeactivateInputField();
            form?.Submit();
        }
        else if (input.IsKeyPressed(Key.Escape)) DeactivateInputField();
    }

    /// <summary>Tab and Shift+Tab: the next or previous field of the form (or of the canvas), wrapping round.</summary>
    private void MoveFocus(int step)
    {
        var root = (Node.GetComponentInParent<FormSubmit>()?.Node) ?? Node.GetComponentInParent<Canvas>()?.Node ?? Node.Root;
        var fields = FormSubmit.FieldsUnder(root);
        var at = fields.IndexOf(this);
        if (fields.Count < 2 || at < 0) return;
        fields[(at + step + fields.Count) % fields.Count].ActivateInputField();
    }

    private bool Accepts(char c, int at)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        return ContentType switch
        {
            // Nothing goes in front of a leading minus, and a minus only goes first.
            ContentType.IntegerNumber when at == 0 && _text.Length > 0 && _text[0] == '-' => false,
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0),
            ContentType.DigitsOnly => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var before = Text;
        _text.Clear();
        foreach (var c in value)
        {
            if (_characterLimit > 0 && _text.Length >= _characterLimit) break;
            if (Accepts(c, _text.Length)) _text.Append(c);
        }
        TextChanged();
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        if (IsFocusedSafe()) CaretPosition = _text.Length;
        if (notify && Text != before) OnValueChanged.Invoke(Text);
    }

    private void TextChanged()
    {
        _cached = null;
        _display = null;
        _beforeCaret = null;
    }

    private bool IsFocusedSafe() => Node is not null && IsFocused;

    internal override void EmitUi(UiDrawContext ctx)
    {
        var r = ctx.Rect;
        var pad = Padding * ctx.UnitScale;
        var inner = new RectangleF(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        var size = FontSize * ctx.UnitScale;
        var empty = _text.Length == 0;
        if (!empty || Placeholder.Length > 0)
        {
            ctx.Add(new UiItem
            {
                Kind = UiKind.Text,
                Rect = inner,
                Color = empty ? PlaceholderColor : TextColor,
                Text = empty ? Placeholder : DisplayText,
                FontSize = size,
                Align = Alignment,
            });
        }
        if (!IsFocused) return;
        // Caret blinks on real time: half a second on, half off, solid right after typing.
        var phase = (Time.RealTimeSinceStartup - _focusTime) % 1.0;
        if (phase >= 0.5) return;
        if (_beforeCaretAt != CaretPosition || _beforeCaret is null)
        {
            _beforeCaret = DisplayText[..Math.Min(CaretPosition, DisplayText.Length)];
            _beforeCaretAt = CaretPosition;
        }
        var x = inner.X + TextMetrics.Measure(_beforeCaret, size, false);
        if ((Alignment & TextAlign.Center) != 0 && !empty) x += (inner.Width - TextMetrics.Measure(DisplayText, size, false)) / 2;
        var h = size * 1.1f;
        var y = inner.Y + (inner.Height - h) / 2;
        ctx.Add(new UiItem { Kind = UiKind.Line, Rect = new RectangleF(x, y, 0, h), Color = TextColor, Param1 = Math.Max(1f, 2f * ctx.UnitScale) });
    }
}
