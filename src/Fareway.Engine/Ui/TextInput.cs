using System.Globalization;

namespace Fareway.Engine;

/// <summary>
/// A one-line text field. Pressing it focuses it; pressing anywhere else, or Enter, ends the edit.
/// While focused it takes the frame's typed characters and Backspace, Delete, Left, Right, Home and End.
/// Lengths and the caret work in user-perceived characters, so an emoji or an accented letter made of
/// several code units is typed, counted and erased as one.
/// </summary>
public sealed class TextInput : UiBehaviour
{
    readonly ListenerList<string> _changed = new(), _endEdit = new();
    string _text = "";
    int _caret;
    int _maxLength;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Label that shows the text (kept in step with <see cref="Text"/>).</summary>
    public TextLabel? TextDisplay { get; set; }

    /// <summary>Label shown only while the field is empty.</summary>
    public TextLabel? Placeholder { get; set; }

    /// <summary>Most characters typing can make the text; 0 for no limit. Text set by code is kept whole.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            if (value < 0)
            {
                World.Log.Write($"text input '{Name}': negative length limit {value} ignored");
                return;
            }
            _maxLength = value;
        }
    }

    /// <summary>Same as <see cref="MaxLength"/>.</summary>
    public int CharacterLimit { get => MaxLength; set => MaxLength = value; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; internal set; }

    /// <summary>Caret position as an index into <see cref="Text"/>; always between two characters.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = Snap(_text, Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>Raised with the new text whenever it changes (once per frame of typing).</summary>
    public event Action<string>? OnValueChanged { add => _changed.Add(value); remove => _changed.Remove(value); }

    /// <summary>Raised with the text when an edit ends: Enter, a press elsewhere, or the field going away.</summary>
    public event Action<string>? OnEndEdit { add => _endEdit.Add(value); remove => _endEdit.Remove(value); }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Focuses the field as a press on it would.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled || !Interactable)
        {
            World.Log.Write($"text input '{Name}' is not {(Interactable ? "shown" : "interactable")}: focus ignored");
            return;
        }
        World.Ui.SetFocus(this);
    }

    /// <summary>Ends the edit if this field has the focus.</summary>
    public void EndEdit()
    {
        if (IsFocused) World.Ui.SetFocus(null);
    }

    internal void Focused()
    {
        IsFocused = true;
        _caret = _text.Length;
    }

    internal void Unfocused()
    {
        IsFocused = false;
        _endEdit.Raise(World, _text, $"end-edit listener of {this}");
    }

    /// <summary>Applies the frame's keyboard: typed characters first, then editing keys, Enter last.</summary>
    internal void ApplyKeyboard(InputState input)
    {
        var before = _text;
        var typed = input.TypedText;
        if (typed.Length > 0) Insert(typed);
        if (input.WentDown(Key.Backspace) && _caret > 0)
        {
            int start = PrevBoundary(_text, _caret);
            _text = _text.Remove(start, _caret - start);
            _caret = start;
        }
        if (input.WentDown(Key.Delete) && _caret < _text.Length)
            _text = _text.Remove(_caret, NextBoundary(_text, _caret) - _caret);
        if (input.WentDown(Key.Left)) _caret = PrevBoundary(_text, _caret);
        if (input.WentDown(Key.Right)) _caret = NextBoundary(_text, _caret);
        if (input.WentDown(Key.Home)) _caret = 0;
        if (input.WentDown(Key.End)) _caret = _text.Length;
        if (!string.Equals(before, _text, StringComparison.Ordinal)) Changed(notify: true);
        if (input.WentDown(Key.Enter)) EndEdit();
    }

    void Insert(string typed)
    {
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (char.IsControl(element[0])) continue; // Enter, Tab and Backspace arrive as keys
            if (_maxLength > 0)
            {
                // Counted after inserting: a combining mark joins the character before it and adds nothing.
                if (new StringInfo(_text.Insert(_caret, element)).LengthInTextElements > _maxLength) break;
            }
            _text = _text.Insert(_caret, element);
            _caret += element.Length;
        }
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (string.Equals(value, _text, StringComparison.Ordinal)) return;
        _text = value;
        _caret = Snap(_text, Math.Min(_caret, _text.Length));
        Changed(notify);
    }

    void Changed(bool notify)
    {
        RefreshLabels();
        if (notify) _changed.Raise(World, _text, $"value-changed listener of {this}");
    }

    void RefreshLabels()
    {
        if (TextDisplay is { } display) display.Text = _text;
        if (Placeholder is { } placeholder) placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshLabels();
    }

    static int NextBoundary(string s, int i) => i >= s.Length ? s.Length : i + StringInfo.GetNextTextElementLength(s, i);

    static int PrevBoundary(string s, int i)
    {
        int p = 0;
        while (p < s.Length)
        {
            int next = NextBoundary(s, p);
            if (next >= i) return p;
            p = next;
        }
        return p;
    }

    /// <summary>The boundary at or before <paramref name="i"/>.</summary>
    static int Snap(string s, int i)
    {
        int p = 0;
        while (p < s.Length)
        {
            int next = NextBoundary(s, p);
            if (next > i) return p;
            p = next;
        }
        return s.Length;
    }
}
