using System.Text;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>What characters a text input accepts.</summary>
public enum ContentType { Standard, Integer, Decimal, Alphanumeric, Email, Password, Pin }

/// <summary>
/// A one-line text field. Tapping it takes the keyboard focus; typed characters go in at the
/// caret, Backspace/Delete/Left/Right/Home/End edit, Enter or losing the focus ends the edit.
/// It is drawn by child nodes: "Text" and "Placeholder" labels, a "Selection" and a "Caret"
/// picture (built when missing), so the renderer only ever draws labels and pictures.
/// </summary>
public sealed partial class TextInput : Component, IPointerHandler, IFocusable, IDragHandler
{
    private readonly StringBuilder _text = new();
    private string _value = string.Empty;
    private int _caret;
    private char _pendingHigh;
    private bool _masked;
    private bool _dirty = true;
    private double _focusTime;

    public Label TextLabel { get; private set; } = null!;
    public Label PlaceholderLabel { get; private set; } = null!;
    public Picture Caret { get; private set; } = null!;

    /// <summary>Raised on every change of the text, by typing or by code.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised once when an edit ends (Enter or focus lost), with the final text.</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised when Enter ends the edit.</summary>
    public event Action<string>? Submit;

    public bool Interactable { get; set; } = true;
    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Most UTF-16 units kept (0: no limit); a cut never splits a character.</summary>
    public int CharacterLimit { get; set; }

    public char MaskChar { get; set; } = '*';

    /// <summary>Shows mask characters instead of the text (always for Password and Pin content).</summary>
    public bool Masked
    {
        get => _masked || ContentType is ContentType.Password or ContentType.Pin;
        set { _masked = value; _dirty = true; }
    }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _value;
        set
        {
            if (SetTextWithoutNotify(value)) ValueChanged?.Invoke(_value);
        }
    }

    public string Placeholder
    {
        get => PlaceholderLabel?.Text ?? string.Empty;
        set { EnsureParts(); PlaceholderLabel.Text = value; }
    }

    /// <summary>Index of the caret in the text, 0..length, always between two characters.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = TextElements.BoundaryAtOrBefore(_value, value); _dirty = true; }
    }

    /// <summary>Sets the text (cut to the limit) without raising ValueChanged; true when it changed.</summary>
    public bool SetTextWithoutNotify(string? value)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..TextElements.BoundaryAtOrBefore(value, CharacterLimit)];
        if (value == _value) return false;
        _text.Clear().Append(value);
        _value = value;
        _caret = TextElements.BoundaryAtOrBefore(value, _caret);
        if (!IsFocused) _caret = _text.Length;
        _anchor = _caret; // a selection of the old text means nothing in the new one
        _dirty = true;
        return true;
    }

    protected internal override void Awake() => EnsureParts();

    private void EnsureParts()
    {
        if (TextLabel != null) return;
        PlaceholderLabel = ControlParts.LabelChild(Node, "Placeholder", 22, new Graphics.Color(0.5f, 0.5f, 0.55f));
        EnsureSelectionPart();
        TextLabel = ControlParts.LabelChild(Node, "Text", 22, new Graphics.Color(0.1f, 0.1f, 0.12f));
        // The highlight goes under the text, so the selected letters stay readable on it, also
        // where the page built the text before the field.
        if (SelectionHighlight.Node.SiblingIndex > TextLabel.Node.SiblingIndex) SelectionHighlight.Node.SiblingIndex = TextLabel.Node.SiblingIndex;
        var caretNode = ControlParts.Child(Node, "Caret", n =>
        {
            n.AnchorMin = new(0, 0.5f);
            n.AnchorMax = new(0, 0.5f);
            n.SizeDelta = new(2, 26);
            n.AddComponent<Picture>().Color = new Graphics.Color(0.1f, 0.1f, 0.12f);
        });
        Caret = caretNode.GetComponent<Picture>() ?? caretNode.AddComponent<Picture>();
        Caret.RaycastTarget = false;
        caretNode.SetActive(false);
        _dirty = true;
    }

    protected internal override void Update()
    {
        _focusedByPress = false; // a focus from Tab or code: the next press is a first click
        if (IsFocused)
        {
            // Blink in real time: a paused game still edits.
            var on = ((long)((Time.RealtimeSinceStartup - _focusTime) * 2) & 1) == 0;
            if (Caret.Node.ActiveSelf != on) Caret.Node.SetActive(on);
        }
        if (_dirty) Refresh();
    }

    private void Refresh()
    {
        _dirty = false;
        ShowAroundCaret();
        PlaceholderLabel.Node.SetActive(_text.Length == 0);
        PlaceCaret(TextLabel.Text);
        PlaceSelection(TextLabel.Text);
    }

    // The part of the text on show, [_shownFrom, _shownTo) in positions of the text: all of it when
    // it fits the field; otherwise a stretch that holds the caret, so a long address never runs
    // past the field's edge and what is typed stays in sight.
    private int _shownFrom;
    private int _shownTo;

    /// <summary>The text between two positions as shown: one mask per character when masked.</summary>
    private string Shown(int from, int to) =>
        Masked ? new string(MaskChar, TextElements.Count(_value, to) - TextElements.Count(_value, from)) : _value[from..to];

    private float ShownWidth(int from, int to) => TextMetrics.Width(Shown(from, to), TextLabel.FontSize);

    private void ShowAroundCaret()
    {
        var (min, max) = TextLabel.Node.LocalRect;
        var room = max.X - min.X - 2; // the caret's own width at the end
        var length = _value.Length;
        if (room <= 0 || ShownWidth(0, length) <= room) // no size yet, or it all fits
        {
            (_shownFrom, _shownTo) = (0, length);
        }
        else
        {
            var from = Math.Min(_shownFrom, _caret);
            if (ShownWidth(from, _caret) > room)
            {
                // The caret went past the right end: the stretch ends at the caret.
                from = _caret;
                while (from > 0 && ShownWidth(TextElements.Previous(_value, from), _caret) <= room) from = TextElements.Previous(_value, from);
            }
            else
            {
                // Room left after the end of the text (a Backspace at the end): take in what lies before.
                while (from > 0 && ShownWidth(TextElements.Previous(_value, from), length) <= room) from = TextElements.Previous(_value, from);
            }
            var to = _caret;
            while (to < length && ShownWidth(from, TextElements.Next(_value, to)) <= room) to = TextElements.Next(_value, to);
            (_shownFrom, _shownTo) = (from, to);
        }
        TextLabel.Text = Shown(_shownFrom, _shownTo);
    }

    /// <summary>The stretch on show, kept inside the text: code may have set a shorter text since it was drawn.</summary>
    private (int From, int To) Stretch()
    {
        var to = Math.Min(_shownTo, _value.Length);
        return (Math.Min(_shownFrom, to), to);
    }

    /// <summary>The shown text from the start of the stretch on show to the caret at <paramref name="index"/>.</summary>
    private string ShownBefore(int index)
    {
        var (from, to) = Stretch();
        return Shown(from, Math.Clamp(index, from, to));
    }

    private void PlaceCaret(string shown)
    {
        var (min, max) = TextLabel.Node.LocalRect;
        var labelPos = TextLabel.Node.LocalPosition;
        var size = TextLabel.FontSize;
        var full = TextMetrics.Width(shown, size);
        var before = TextMetrics.Width(ShownBefore(_caret), size);
        var left = TextLabel.Align switch
        {
            TextAlign.Center => (min.X + max.X) / 2 - full / 2,
            TextAlign.Right => max.X - full,
            _ => min.X,
        };
        var parentLeft = -Node.Pivot.X * Node.Size.X;
        Caret.Node.AnchoredPosition = new(labelPos.X + left + before - parentLeft + 1, labelPos.Y);
        Caret.Node.SizeDelta = new(2, size * 1.1f);
    }

    protected internal override void OnDisable()
    {
        Node.World?.Router.ReleaseFocus(this);
        if (IsFocused) OnBlur();
    }

    // ---- focus and pointer ----

    bool IFocusable.CanFocus => Interactable;

    bool IPointerHandler.OnPointerDown(PointerEventData e)
    {
        if (!IsFocused) return true;
        CaretPosition = CaretIndexAt(e.Position);
        // The press that gave the field the focus is no first click of a double click: tapping a
        // field and then where the caret should go is the ordinary way to start editing.
        var focusedByThisPress = _focusedByPress;
        _focusedByPress = false;
        if (IsDoubleClick(e.Position, focusedByThisPress)) SelectWordAtCaret();
        return true;
    }

    /// <summary>The caret index nearest a canvas point, measuring the shown text.</summary>
    public int CaretIndexAt(System.Numerics.Vector2 canvasPoint)
    {
        var shown = TextLabel.Text;
        if (shown.Length == 0) return 0;
        var x = TextLabel.Node.WorldToLocal(canvasPoint).X;
        var size = TextLabel.FontSize;
        var left = ShownLeft(shown);
        var (from, to) = Stretch();
        var best = from;
        var bestDistance = float.MaxValue;
        for (var i = from; ; i = TextElements.Next(_value, i))
        {
            var d = MathF.Abs(left + TextMetrics.Width(ShownBefore(i), size) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i >= to) break;
        }
        return best;
    }

    /// <summary>Where the shown text starts in the label, by its alignment.</summary>
    private float ShownLeft(string shown)
    {
        var (min, max) = TextLabel.Node.LocalRect;
        var full = TextMetrics.Width(shown, TextLabel.FontSize);
        return TextLabel.Align switch
        {
            TextAlign.Center => (min.X + max.X) / 2 - full / 2,
            TextAlign.Right => max.X - full,
            _ => min.X,
        };
    }

    /// <summary>Takes the keyboard focus, as a tap does.</summary>
    public void Focus()
    {
        if (Interactable && IsActiveAndEnabled) World.Router.SetFocus(this);
    }

    public void OnFocus()
    {
        IsFocused = true;
        _focusTime = Time.RealtimeSinceStartup;
        _caret = _anchor = _text.Length;
        _focusedByPress = true; // taken by the press that brought the focus in this frame, if one did
        Caret.Node.SetActive(true);
        _dirty = true;
    }

    public void OnBlur()
    {
        _pendingHigh = '\0';
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret; // the selection goes with the focus
        Caret.Node.SetActive(false);
        _dirty = true;
        EndEdit?.Invoke(_value);
    }
}
