using System.Numerics;
using System.Text;
using Varnhold.Platform.UI.Text;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>
/// A single-line text field. Selecting it (a press on it) starts editing; typing inserts at the
/// caret, replacing the selection. Editing ends when the focus moves elsewhere (a press on anything
/// else, before that control's down and click) or on Return / keypad Enter, which deselects it; the
/// end-edit listeners learn the text and whether a submit key ended the edit. Setting
/// <see cref="Text"/> notifies the value listeners as typing does. Text wider than the label shows
/// only the part that fits, scrolled so that the caret stays in sight (the start when not editing).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardHandler
{
    private readonly List<Action<string>> _valueListeners = [];
    private readonly List<Action<string, bool>> _endEditListeners = [];
    private string _text = "";
    private int _caret, _anchor;
    private Label? _textComponent;
    private UiNode? _caretNode;
    private int _limit;
    private int _drawStart;
    private float _windowWidth;
    private readonly TextLayoutResult _measure = new();

    /// <summary>The label showing the typed text (its rich text is switched off).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null) value.SupportRichText = false;
            _caretNode = null;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(CharacterLimit), value, "CharacterLimit must not be negative");
            _limit = value;
            if (_limit > 0 && _text.Length > _limit) Text = Cut(_text, _limit);
        }
    }

    public bool IsFocused { get; private set; }

    public int CaretPosition => _caret;

    public (int Start, int End) Selection => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void AddValueChangedListener(Action<string> onValue) => _valueListeners.Add(onValue);

    /// <summary>Called with the text and whether Return or keypad Enter ended the edit.</summary>
    public void AddEndEditListener(Action<string, bool> onEnd) => _endEditListeners.Add(onEnd);

    public void RemoveAllListeners()
    {
        _valueListeners.Clear();
        _endEditListeners.Clear();
    }

    /// <summary>Gives the field the keyboard focus (editing starts).</summary>
    public void ActivateInputField() => Node?.Canvas?.System?.Events.Select(this);

    public void DeactivateInputField()
    {
        var events = Node?.Canvas?.System?.Events;
        if (events?.Selected == this) events.Select(null);
        else if (IsFocused) EndEdit(false);
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit) value = Cut(value, _limit);
        if (value == _text) return;
        _text = value;
        _caret = _anchor = Math.Min(_caret, _text.Length);
        if (IsFocused) _caret = _anchor = _text.Length;
        Refresh();
        if (notify) foreach (var l in _valueListeners.ToArray()) l(_text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (!IsInteractable || IsFocused) return;
        IsFocused = true;
        _caret = _anchor = _text.Length;
        Refresh();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (IsFocused) EndEdit(false);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    private void EndEdit(bool submitted)
    {
        IsFocused = false;
        Refresh();
        foreach (var l in _endEditListeners.ToArray()) l(_text, submitted);
    }

    public bool OnPointerClick(PointerEvent e)
    {
        if (!IsFocused || _textComponent == null) return IsInteractable;
        // Put the caret at the character boundary nearest the click.
        if (!_textComponent.Node.ScreenToLocal(e.Position, out var p)) return true;
        var chars = _textComponent.Layout.Characters;
        int best = _text.Length;
        float bestD = float.MaxValue;
        for (int i = 0; i <= chars.Count; i++)
        {
            float x = i < chars.Count ? chars[i].X : chars.Count > 0 ? chars[^1].X + chars[^1].Width : _textComponent.Node.Rect.XMin;
            float d = MathF.Abs(x - p.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        _caret = _anchor = Math.Min(best + _drawStart, _text.Length);
        Refresh();
        return true;
    }

    public void OnTextInput(int codepoint)
    {
        // Surrogate halves and values past U+10FFFF are not characters: a keyboard can send them, a string cannot hold them.
        // A single line holds no control character and no line or paragraph separator.
        if (!IsFocused || !Rune.IsValid(codepoint) || codepoint <= char.MaxValue && RichText.BreaksLine((char)codepoint)) return;
        Insert(char.ConvertFromUtf32(codepoint));
    }

    public void OnKey(UiKey key, UiKeyModifiers modifiers)
    {
        if (!IsFocused) return;
        bool shift = (modifiers & UiKeyModifiers.Shift) != 0, ctrl = (modifiers & UiKeyModifiers.Control) != 0;
        var (s, e) = Selection;
        var clipboard = Node.Canvas?.System?.Clipboard;
        switch (key)
        {
            case UiKey.Return or UiKey.KeypadEnter:
                var events = Node.Canvas?.System?.Events;
                IsFocused = false;
                if (events?.Selected == this) events.Select(null);
                Refresh();
                foreach (var l in _endEditListeners.ToArray()) l(_text, true);
                return;
            case UiKey.Escape:
                DeactivateInputField();
                return;
            case UiKey.Backspace:
                if (s != e) Replace(s, e, "");
                else if (_caret > 0) Replace(_caret - Step(_caret, -1), _caret, "");
                return;
            case UiKey.Delete:
                if (s != e) Replace(s, e, "");
                else if (_caret < _text.Length) Replace(_caret, _caret + Step(_caret, 1), "");
                return;
            case UiKey.Left: MoveCaret(s != e && !shift ? s : _caret - Step(_caret, -1), shift); return;
            case UiKey.Right: MoveCaret(s != e && !shift ? e : _caret + Step(_caret, 1), shift); return;
            case UiKey.Home: MoveCaret(0, shift); return;
            case UiKey.End: MoveCaret(_text.Length, shift); return;
            case UiKey.A when ctrl:
                _anchor = 0;
                _caret = _text.Length;
                Refresh();
                return;
            case UiKey.C when ctrl:
                if (s != e && ContentType != ContentType.Password) clipboard?.SetText(_text[s..e]);
                return;
            case UiKey.X when ctrl:
                if (s != e && ContentType != ContentType.Password)
                {
                    clipboard?.SetText(_text[s..e]);
                    Replace(s, e, "");
                }
                return;
            case UiKey.V when ctrl:
                if (clipboard != null) Insert(clipboard.GetText());
                return;
        }
    }

    // Steps over a surrogate pair as one character.
    private int Step(int at, int dir)
    {
        if (dir < 0) return at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
        return at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Refresh();
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!RichText.BreaksLine(c)) sb.Append(c);
        var (s, e) = Selection;
        string ins = sb.ToString();
        if (ContentType == ContentType.IntegerNumber)
        {
            var b = new StringBuilder();
            for (int i = 0; i < ins.Length; i++)
            {
                char c = ins[i];
                bool leadingMinus = c == '-' && s + b.Length == 0 && !_text[e..].StartsWith('-') && !b.ToString().Contains('-');
                if (char.IsAsciiDigit(c) || leadingMinus) b.Append(c);
            }
            ins = b.ToString();
        }
        else if (ContentType == ContentType.Alphanumeric)
        {
            var b = new StringBuilder();
            foreach (var c in ins)
                if (char.IsAsciiLetterOrDigit(c)) b.Append(c);
            ins = b.ToString();
        }
        if (_limit > 0)
        {
            int room = _limit - (_text.Length - (e - s));
            if (room <= 0) return;
            if (ins.Length > room) ins = Cut(ins, room);
        }
        if (ins.Length == 0) return;
        Replace(s, e, ins);
    }

    /// <summary>The first <paramref name="length"/> UTF-16 units, one fewer when that would split a surrogate pair.</summary>
    private static string Cut(string text, int length) =>
        length > 0 && char.IsHighSurrogate(text[length - 1]) ? text[..(length - 1)] : text[..length];

    private void Replace(int s, int e, string with)
    {
        _text = string.Concat(_text.AsSpan(0, s), with, _text.AsSpan(e));
        _caret = _anchor = s + with.Length;
        Refresh();
        foreach (var l in _valueListeners.ToArray()) l(_text);
    }

    // The label's width moved since the shown part was chosen (the first layout, a resize).
    protected override void LateStep()
    {
        if (_textComponent != null && _textComponent.Node.Rect.Width != _windowWidth) Refresh();
    }

    private void Refresh()
    {
        if (_textComponent != null)
            _textComponent.Text = Window(ContentType == ContentType.Password ? new string('*', _text.Length) : _text);
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        if (_textComponent == null) return;
        if (_caretNode == null && IsFocused)
        {
            _caretNode = _textComponent.Node.AddChild("Caret");
            _caretNode.SetAnchors(Vector2.Zero, Vector2.One);
            _caretNode.Add(new CaretGraphic(this)).RaycastTarget = false;
        }
        if (_caretNode != null)
        {
            _caretNode.SetActive(IsFocused);
            _caretNode.Graphic?.SetVerticesDirty();
        }
    }

    // The part of the line that fits the label: from _drawStart, moved just enough to keep the caret in it.
    private string Window(string shown)
    {
        var label = _textComponent!;
        float width = _windowWidth = label.Node.Rect.Width;
        int caret = IsFocused ? Math.Clamp(_caret, 0, shown.Length) : 0;
        if (width <= 0 || shown.Length == 0)
        {
            _drawStart = 0;
            return shown;
        }
        var settings = label.Settings with { Wrap = false, RichText = false, BestFit = false, VerticalOverflow = VerticalOverflow.Overflow };
        var chars = TextLayout.Layout(shown, settings, new Vector2(width, 0), _measure).Characters;
        if (chars.Count != shown.Length) return shown;
        float Span(int from, int to) => to <= from ? 0 : chars[to - 1].X + chars[to - 1].Width - chars[from].X;
        if (Span(0, shown.Length) <= width)
        {
            _drawStart = 0;
            return shown;
        }
        int start = Math.Clamp(_drawStart, 0, caret);
        while (start < caret && Span(start, caret) > width) start++;
        int end = caret;
        while (end < shown.Length && Span(start, end + 1) <= width) end++;
        // At the end of the text, use the room for more of what comes before.
        while (end == shown.Length && start > 0 && Span(start - 1, end) <= width) start--;
        if (start < end && char.IsLowSurrogate(shown[start])) start++;
        if (end > start && char.IsHighSurrogate(shown[end - 1])) end--;
        _drawStart = start;
        return shown[start..end];
    }

    /// <summary>Draws the caret, or the selection highlight, from the text label's character places.</summary>
    private sealed class CaretGraphic(InputField field) : Graphic
    {
        protected override bool MeshStale() => true;

        protected override void OnPopulateMesh(UiMesh mesh)
        {
            var label = field._textComponent;
            if (label == null || !field.IsFocused) return;
            var layout = label.Layout;
            // Character places are in the label's space; this node fills the label but keeps its own pivot.
            var r = label.Node.Rect;
            var shift = Node.Rect.Min - r.Min;
            float lineH = layout.Lines.Count > 0 ? layout.Lines[0].Height : label.FontSize;
            float top = (layout.Lines.Count > 0 ? layout.Lines[0].TopY : r.YMax) + shift.Y;
            var (s, e) = field.Selection;
            int shownLength = label.Text.Length;
            s = Math.Clamp(s - field._drawStart, 0, shownLength);
            e = Math.Clamp(e - field._drawStart, 0, shownLength);
            float X(int i)
            {
                var chars = layout.Characters;
                if (i < chars.Count) return chars[i].X + shift.X;
                if (chars.Count > 0) return chars[^1].X + chars[^1].Width + shift.X;
                int col = (int)label.Alignment % 3;
                return r.XMin + r.Width * col / 2f + shift.X;
            }
            var c = label.Color;
            if (s == e) mesh.AddQuad(new UiRect(X(s), top - lineH, 2, lineH), c);
            else mesh.AddQuad(new UiRect(X(s), top - lineH, X(e) - X(s), lineH), new UiColor(0.66f, 0.8f, 1f, 0.5f));
        }
    }
}
