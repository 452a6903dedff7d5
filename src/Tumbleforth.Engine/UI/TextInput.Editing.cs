using System.Text;
using Tumbleforth.Engine.Input;

namespace Tumbleforth.Engine.UI;

public sealed partial class TextInput
{
    public bool OnKey(Key key, bool down)
    {
        if (!down) return true;
        switch (key)
        {
            case Key.Backspace:
                if (HasSelection) RemoveSelection();
                else if (_caret > 0) Remove(TextElements.Previous(_value, _caret), _caret);
                return true;
            case Key.Delete:
                if (HasSelection) RemoveSelection();
                else if (_caret < _text.Length) Remove(_caret, TextElements.Next(_value, _caret));
                return true;
            // An arrow over a selection lands on its own side of it, as in any desktop field.
            case Key.Left: CaretPosition = HasSelection ? Selection.Start : TextElements.Previous(_value, _caret); return true;
            case Key.Right: CaretPosition = HasSelection ? Selection.End : TextElements.Next(_value, _caret); return true;
            case Key.Home: CaretPosition = 0; return true;
            case Key.End: CaretPosition = _text.Length; return true;
            case Key.SelectLeft: MoveCaretKeepingAnchor(TextElements.Previous(_value, _caret)); return true;
            case Key.SelectRight: MoveCaretKeepingAnchor(TextElements.Next(_value, _caret)); return true;
            case Key.SelectHome: MoveCaretKeepingAnchor(0); return true;
            case Key.SelectEnd: MoveCaretKeepingAnchor(_text.Length); return true;
            case Key.SelectAll: Select(0, _text.Length); return true;
            case Key.Copy:
                if (HasSelection && MayCopy) World.Services.Clipboard.SetText(SelectedText);
                return true;
            case Key.Cut:
                // A password never leaves its field: cut does nothing there, as copy does.
                if (!HasSelection || !MayCopy) return true;
                World.Services.Clipboard.SetText(SelectedText);
                RemoveSelection();
                return true;
            case Key.Enter:
                var text = _value;
                World.Router.SetFocus(null); // ends the edit
                Submit?.Invoke(text);
                return true;
            case Key.Tab or Key.BackTab:
                // The next (or previous) field of the same form: the edit here ends as if the focus were lost.
                NextField(key == Key.Tab ? 1 : -1)?.Focus();
                return true;
            case Key.Paste:
                var pasted = World.Services.Clipboard.GetText();
                if (pasted.Length > 0) Paste(pasted);
                return true;
            case Key.Space or Key.U or Key.Digit1 or Key.Digit2 or Key.Digit3 or Key.Digit4:
                return true; // typed as text here; while editing they are never a panel's shortcut
            default:
                return false;
        }
    }

    /// <summary>
    /// The field after this one (<paramref name="step"/> 1) or before it (-1) in the smallest part
    /// of the scene that holds another field a tap could reach (its form), in the order they are
    /// built, round from the last to the first; null when there is none. A field hidden, switched
    /// off or under a page on top is passed over.
    /// </summary>
    private TextInput? NextField(int step)
    {
        for (var form = Node.Parent; form != null; form = form.Parent)
        {
            var fields = form.GetComponentsInChildren<TextInput>();
            fields.RemoveAll(f => f != this && !(f.Interactable && f.IsActiveAndEnabled && f.OnTop()));
            if (fields.Count < 2) continue;
            return fields[(fields.IndexOf(this) + step + fields.Count) % fields.Count];
        }
        return null;
    }

    /// <summary>How much of the clipboard's text one paste reads (UTF-16 units): a path or an address fits many times over.</summary>
    public const int MaxPaste = 4096;

    /// <summary>
    /// Types the text at the caret as if each character were typed: line breaks and other control
    /// characters are dropped, and whatever the field refuses (a letter in a number, more than its
    /// limit) is left out.
    /// </summary>
    public void Paste(string text)
    {
        _pendingHigh = '\0';
        if (HasSelection) RemoveSelection(); // what is pasted takes the selection's place
        var n = Math.Min(text.Length, MaxPaste);
        for (var i = 0; i < n; i++) OnText(text[i]);
        _pendingHigh = '\0'; // a pair cut at the end is left out whole
    }

    private bool OnTop()
    {
        var (min, max) = Node.LocalRect;
        var centre = System.Numerics.Vector2.Transform((min + max) / 2, Node.WorldMatrix);
        return HitTest.IsSelfOrBelow(World.Router.HitTestAt(centre), Node);
    }

    /// <summary>
    /// A typed UTF-16 unit. A character beyond the basic plane comes as two: the first is held
    /// until its partner arrives, and a half without its partner is dropped.
    /// </summary>
    public void OnText(char c)
    {
        Rune rune;
        if (char.IsHighSurrogate(c))
        {
            _pendingHigh = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            if (_pendingHigh == '\0') return;
            rune = new Rune(_pendingHigh, c);
        }
        else rune = new Rune(c);
        _pendingHigh = '\0';
        var units = rune.Utf16SequenceLength;
        var (start, end) = Selection;
        // A character typed over a selection replaces it; whether it may go in is judged on the
        // text without the selection (a '-' over a selected first digit is at the start).
        var replaced = end > start ? _value[start..end] : null;
        if (replaced != null)
        {
            _text.Remove(start, end - start);
            _caret = _anchor = start;
        }
        if (!Accepts(rune) || (CharacterLimit > 0 && _text.Length + units > CharacterLimit))
        {
            if (replaced != null)
            {
                _text.Insert(start, replaced);
                (_anchor, _caret) = (start, end);
            }
            return;
        }
        Span<char> buffer = stackalloc char[2];
        rune.EncodeToUtf16(buffer);
        _text.Insert(_caret, buffer[..units]);
        _caret += units;
        _anchor = _caret;
        Changed();
    }

    private void Remove(int start, int end)
    {
        if (end <= start) return;
        _text.Remove(start, end - start);
        _caret = _anchor = start;
        Changed();
    }

    private void RemoveSelection()
    {
        var (start, end) = Selection;
        Remove(start, end);
    }

    private void Changed()
    {
        _value = _text.ToString();
        _dirty = true;
        ValueChanged?.Invoke(_value);
    }

    /// <summary>Whether a typed character may go in at the caret for this content type.</summary>
    private bool Accepts(Rune rune)
    {
        if (Rune.IsControl(rune)) return false;
        if (!rune.IsBmp)
            return ContentType is ContentType.Standard or ContentType.Password or ContentType.Email;
        var c = (char)rune.Value;
        return ContentType switch
        {
            ContentType.Integer => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !Contains('-')),
            ContentType.Decimal => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !Contains('-')) || (c == '.' && !Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Email => !char.IsWhiteSpace(c),
            _ => true,
        };
    }

    private bool Contains(char c)
    {
        for (var i = 0; i < _text.Length; i++)
        {
            if (_text[i] == c) return true;
        }
        return false;
    }
}
