/*
 * Keeps an editable string with a caret and shows it through a Text component. Selecting, clicking
 * or submitting starts an edit; OnUpdateSelected then applies each frame's keys, and
 * DeactivateInputField ends the edit and raises OnEndEdit. Every change to the string goes through
 * SetText, which enforces line type and length, clamps the caret, calls Refresh and raises
 * OnValueChanged if asked. Refresh also attaches an InputFieldCaret, which reads the caret state
 * while drawing and gets the position from Text.CaretPoint.
 */
using System.Text;

namespace Dwell.Engine.UI;

/// <summary>
/// A single-line (or multi-line) text entry: selecting or clicking it focuses it; while focused it takes the
/// characters typed this frame (device input's typed text) at the caret, Backspace and Delete remove, the arrow
/// keys, Home and End move the caret; Enter on a single line or leaving it ends the edit, Escape restores the
/// text it had when focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    private string _text = string.Empty;
    private int _characterLimit;
    private OnChangeEvent _onValueChanged = new();
    private SubmitEvent _onEndEdit = new();
    [NonSerialized]
    private string _originalText = string.Empty;
    [NonSerialized]
    private bool _focused;
    /// <summary>
    /// Index into the UTF-16 string, from 0 to its length, naming the gap before that character. A
    /// character stored as a surrogate pair takes two steps of it.
    /// </summary>
    [NonSerialized]
    private int _caret;
    /// <summary>
    /// Frame of the latest activation, which lets OnUpdateSelected ignore the Enter that caused it.
    /// </summary>
    [NonSerialized]
    private int _focusFrame = -1;

    public enum LineType
    {
        SingleLine,
        MultiLineNewline,
    }

    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
    }

    /// <summary>Where the text is shown.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public LineType Lines { get; set; } = LineType.SingleLine;

    public ContentType Content { get; set; } = ContentType.Standard;

    /// <summary>Most characters accepted (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Runs the present text through SetText again, so a lower limit cuts it at once and
            // raises OnValueChanged. A negative limit has become 0, which cuts nothing.
            Text = _text;
        }
    }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public OnChangeEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new OnChangeEvent();
    }

    public SubmitEvent OnEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? new SubmitEvent();
    }

    public string Text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        // Clicking a field that is already being edited must not replace the text that Escape
        // restores; it only moves the caret to the end.
        if (!_focused)
        {
            _originalText = _text;
        }

        _focused = true;
        _focusFrame = Device.Time.FrameCount;
        _caret = _text.Length;
        Refresh();
    }

    public void DeactivateInputField()
    {
        // Ending twice raises OnEndEdit once: after Enter, the later deselect finds the field
        // unfocused and returns here.
        if (!_focused)
        {
            return;
        }

        // Cleared before the callbacks run, so a handler that calls this method again returns at
        // once.
        _focused = false;
        Refresh();
        _onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            ActivateInputField();
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    /// <summary>
    /// The edit ends first, so OnEndEdit handlers run before the base class handles the
    /// deselection.
    /// </summary>
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>
    /// Lets a field that is still selected after Enter ended its edit be opened again. During an
    /// edit, Enter is left to OnUpdateSelected.
    /// </summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!_focused)
        {
            ActivateInputField();
        }
    }

    /// <summary>Each frame while selected: the keys and characters of this frame.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_focused)
        {
            return;
        }

        var input = Device.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            // Listeners get a change event only if the text differs from the original, then
            // OnEndEdit with the restored text. Characters typed in this same frame are dropped by
            // the early return.
            SetText(_originalText, sendCallback: true);
            _caret = _text.Length;
            DeactivateInputField();
            eventData.Use();
            return;
        }

        // Characters first: typed before a key that ends the edit in the same frame, they belong to it.
        if (input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
        }

        // The Enter that focused the field (submit) must not end the edit in the same frame.
        if (input.GetKeyDown(Key.Enter) && _focusFrame != Device.Time.FrameCount)
        {
            if (Lines == LineType.SingleLine)
            {
                DeactivateInputField();
                eventData.Use();
                return;
            }

            // Reached only by a multi-line field, since the single-line case has returned.
            Insert("\n");
        }

        // The keys below are checked one after another against the current text and caret, so
        // several pressed in one frame all take effect in this order.
        if (input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            var start = PreviousBoundary(_text, _caret);
            var next = _text.Remove(start, _caret - start);
            // Moved after the removal is computed, which needs the old caret, and before SetText,
            // so that change handlers see the new position. The clamp in SetText would not move it
            // when text follows the caret.
            _caret = start;
            SetText(next, sendCallback: true);
        }

        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length)
        {
            var end = NextBoundary(_text, _caret);
            SetText(_text.Remove(_caret, end - _caret), sendCallback: true);
        }

        if (input.GetKeyDown(Key.LeftArrow) && _caret > 0)
        {
            _caret = PreviousBoundary(_text, _caret);
        }

        if (input.GetKeyDown(Key.RightArrow) && _caret < _text.Length)
        {
            _caret = NextBoundary(_text, _caret);
        }

        // Home and End go to the ends of the whole text, in a multi-line field too, not of the
        // current line.
        if (input.GetKeyDown(Key.Home))
        {
            _caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            _caret = _text.Length;
        }

        // While editing, the arrow keys belong to the caret, not to navigation.
        eventData.Use();
    }

    protected internal override void OnDisable()
    {
        // Disabling drops the edit without raising OnEndEdit and keeps the text typed so far.
        _focused = false;
        base.OnDisable();
    }

    protected internal override void Start() => Refresh();

    /// <summary>Adds the caret to the draw list when focused (blinking twice a second).</summary>
    internal bool CaretVisible => _focused && ((int)(Device.Time.UnscaledTime * 2f) % 2 == 0);

    /// <summary>
    /// Filters typed characters by content type, cuts them to the room left and puts them in at the
    /// caret. Only typed input passes this filter; text set from code goes straight to SetText.
    /// </summary>
    private void Insert(string typed)
    {
        var sb = new StringBuilder();
        foreach (var r in typed.EnumerateRunes())
        {
            // The second argument is the index the character would take. Typing "-5" at the start
            // tests '-' at 0 and '5' at 1; rejected characters take no place.
            if (Accepts(r, sb.Length + _caret))
            {
                sb.Append(r.ToString());
            }
        }

        if (sb.Length == 0)
        {
            return;
        }

        var add = sb.ToString();
        if (_characterLimit > 0)
        {
            // Cuts the new characters, not the existing tail. With a limit of 5, "abc" and the
            // caret at 1, typing "xyz" leaves room for 2 and gives "axybc"; leaving the cut to
            // SetText would give "axyzb" and lose the 'c'.
            var room = _characterLimit - _text.Length;
            if (room <= 0)
            {
                return;
            }

            if (add.Length > room)
            {
                add = add[..room];
            }
        }

        var next = _text.Insert(_caret, add);
        _caret += add.Length;
        SetText(next, sendCallback: true);
    }

    private bool Accepts(Rune r, int position)
    {
        // Tested before the control check, which would reject it as a control character. Tabs and
        // carriage returns do fall to that check.
        if (r.Value == '\n')
        {
            return Lines == LineType.MultiLineNewline;
        }

        if (Rune.IsControl(r))
        {
            return false;
        }

        return Content switch
        {
            ContentType.IntegerNumber => Rune.IsDigit(r) || (r.Value == '-' && position == 0),
            ContentType.DecimalNumber => Rune.IsDigit(r) || (r.Value == '-' && position == 0) || (r.Value == '.' && !_text.Contains('.', StringComparison.Ordinal)),
            ContentType.Alphanumeric => Rune.IsLetterOrDigit(r),
            ContentType.Name => Rune.IsLetter(r) || r.Value == ' ' || r.Value == '\'' || r.Value == '-',
            _ => true,
        };
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        if (Lines == LineType.SingleLine)
        {
            // Line breaks are removed, not replaced by spaces: "a\nb" becomes "ab". This comes
            // before the length cut, so they use up none of the limit.
            value = value.Replace("\n", string.Empty, StringComparison.Ordinal).Replace("\r", string.Empty, StringComparison.Ordinal);
        }

        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }

        // Compared after cleaning, so a value that differs only in removed or cut characters
        // causes no refresh and no event.
        if (value == _text)
        {
            return;
        }

        _text = value;
        // The new text may be shorter than the caret's old index. Text and caret are both valid
        // before any handler runs.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (sendCallback)
        {
            _onValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        // A component assigned later shows the text from the next Refresh on, as its property does
        // not trigger one.
        if (TextComponent is not null && !TextComponent.IsDestroyed)
        {
            TextComponent.Value = _text;
        }

        if (Placeholder is not null && !Placeholder.IsDestroyed)
        {
            // Hidden as soon as the field has focus, even while the text is still empty.
            Placeholder.Enabled = _text.Length == 0 && !_focused;
        }

        // Creates the caret graphic once, and only when there is a text to place it in; later
        // calls find the existing one.
        var caret = GameObject.GetComponent<InputFieldCaret>() ?? (TextComponent is null ? null : GameObject.AddComponent<InputFieldCaret>());
        if (caret is not null)
        {
            caret.Field = this;
        }
    }

    /// <summary>
    /// Treats a surrogate pair as one step, so that Backspace and the arrows do not split it: in
    /// 'a' followed by a pair, index 3 goes to 1, then to 0. The index must be above 0, which
    /// callers check.
    /// </summary>
    private static int PreviousBoundary(string s, int index) => index >= 2 && char.IsLowSurrogate(s[index - 1]) && char.IsHighSurrogate(s[index - 2]) ? index - 2 : index - 1;

    /// <summary>
    /// The same step forwards: there, index 1 goes to 3. The index must be below the length.
    /// </summary>
    private static int NextBoundary(string s, int index) => index + 1 < s.Length && char.IsHighSurrogate(s[index]) && char.IsLowSurrogate(s[index + 1]) ? index + 2 : index + 1;

    /// <summary>Change callbacks: the whole new text.</summary>
    public class OnChangeEvent : UiEvent<string>
    {
    }

    /// <summary>End-of-edit callbacks: the final text.</summary>
    public class SubmitEvent : UiEvent<string>
    {
    }
}

/// <summary>Draws the caret of its object's input field, after the field's own graphics.</summary>
public class InputFieldCaret : Graphic
{
    public InputFieldCaret() => RaycastTarget = false;

    public InputField? Field { get; set; }

    protected internal override void Populate(UiDrawBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var field = Field;
        var text = field?.TextComponent;
        if (field is null || text is null || text.IsDestroyed || !field.CaretVisible)
        {
            return;
        }

        var p = text.CaretPoint(field.CaretPosition);
        var h = text.Font.LineHeight(text.FontSize);

        // Into this object's space from the text's.
        var world = text.Transform.TransformPoint(new System.Numerics.Vector3(p, 0f));
        var local = Transform.InverseTransformPoint(world);
        // A twelfth of the font size but at least 1: size 24 gives 2, and 12 or less gives 1.
        var width = MathF.Max(1f, text.FontSize / 12f);
        // The point is the top of the line and y grows upwards, so the quad starts one line height
        // lower.
        builder.AddQuad(new Rect(local.X, local.Y - h, width, h), field.CaretColor, null, new Rect(0, 0, 1, 1));
    }
}
