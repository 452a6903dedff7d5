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
                if (_caret > 0) Remove(_caret - 1);
                return true;
            case Key.Delete:
                if (_caret < _text.Length) Remove(_caret);
                return true;
            case Key.Left: CaretPosition = _caret - 1; return true;
            case Key.Right: CaretPosition = _caret + 1; return true;
            case Key.Home: CaretPosition = 0; return true;
            case Key.End: CaretPosition = _text.Length; return true;
            case Key.Enter:
                var text = _value;
                World.Router.SetFocus(null); // ends the edit
                Submit?.Invoke(text);
                return true;
            case Key.Space or Key.U or Key.Digit1 or Key.Digit2 or Key.Digit3 or Key.Digit4:
                return true; // typed as text here; while editing they are never a panel's shortcut
            default:
                return false;
        }
    }

    public void OnText(char c)
    {
        if (!Accepts(c)) return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        _text.Insert(_caret, c);
        _caret++;
        Changed();
    }

    private void Remove(int index)
    {
        _text.Remove(index, 1);
        if (_caret > index) _caret--;
        Changed();
    }

    private void Changed()
    {
        _value = _text.ToString();
        _dirty = true;
        ValueChanged?.Invoke(_value);
    }

    /// <summary>Whether a typed character may go in at the caret for this content type.</summary>
    private bool Accepts(char c)
    {
        if (char.IsControl(c)) return false;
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
