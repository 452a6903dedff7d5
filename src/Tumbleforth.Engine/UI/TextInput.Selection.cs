using System.Numerics;
using System.Text;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>
/// The selection of a one-line field: the text between the anchor (where it began) and the
/// caret. Shift with the arrows, Home or End, Ctrl+A, a sideways drag or a double click make it;
/// typing, a paste, Backspace or Delete replace it; Ctrl+C and Ctrl+X copy it, never out of a
/// password or a masked text.
/// </summary>
public sealed partial class TextInput
{
    /// <summary>Two presses on the field closer than this in real time and <see cref="DoubleClickDistance"/> apart select a word.</summary>
    public const double DoubleClickSeconds = 0.5;

    /// <summary>Canvas units the second press of a double click may lie from the first.</summary>
    public const float DoubleClickDistance = 8f;

    private static readonly Graphics.Color SelectionColor = new(0.55f, 0.72f, 1f, 0.75f);

    private int _anchor;
    private double _lastPressTime = double.NegativeInfinity;
    private bool _focusedByPress;
    private Vector2 _lastPressAt;

    public Picture SelectionHighlight { get; private set; } = null!;

    private bool _secret;

    /// <summary>
    /// A password, shown or masked: its text never leaves the field by copy or cut (a password
    /// page may show it in plain letters, and the clipboard is readable by every program).
    /// </summary>
    public bool Secret
    {
        get => _secret || ContentType is ContentType.Password or ContentType.Pin;
        set => _secret = value;
    }

    /// <summary>Whether Ctrl+C and Ctrl+X may take the selection: never from a secret or a masked text.</summary>
    private bool MayCopy => !Secret && !Masked;

    /// <summary>The selected part, Start &lt;= End (equal when nothing is selected).</summary>
    public (int Start, int End) Selection => _anchor <= _caret ? (_anchor, _caret) : (_caret, _anchor);

    public bool HasSelection => _anchor != _caret;

    /// <summary>The selected text as typed (not masked).</summary>
    public string SelectedText
    {
        get
        {
            var (start, end) = Selection;
            return _value[start..end];
        }
    }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret ends at the second), kept on character boundaries.</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = TextElements.BoundaryAtOrBefore(_value, Math.Clamp(anchor, 0, _value.Length));
        _caret = TextElements.BoundaryAtOrBefore(_value, Math.Clamp(caret, 0, _value.Length));
        _dirty = true;
    }

    private void MoveCaretKeepingAnchor(int caret) => Select(_anchor, caret);

    private void EnsureSelectionPart()
    {
        var node = ControlParts.Child(Node, "Selection", n =>
        {
            n.AnchorMin = new(0, 0.5f);
            n.AnchorMax = new(0, 0.5f);
            n.AddComponent<Picture>().Color = SelectionColor;
        });
        SelectionHighlight = node.GetComponent<Picture>() ?? node.AddComponent<Picture>();
        SelectionHighlight.RaycastTarget = false;
        node.SetActive(false);
    }

    /// <summary>Lays the highlight under the selected part of the stretch on show.</summary>
    private void PlaceSelection(string shown)
    {
        var (start, end) = Selection;
        var (from, to) = Stretch();
        start = Math.Clamp(start, from, to);
        end = Math.Clamp(end, from, to);
        var visible = IsFocused && end > start;
        if (SelectionHighlight.Node.ActiveSelf != visible) SelectionHighlight.Node.SetActive(visible);
        if (!visible) return;
        var size = TextLabel.FontSize;
        var left = ShownLeft(shown);
        var x0 = TextMetrics.Width(ShownBefore(start), size);
        var x1 = TextMetrics.Width(ShownBefore(end), size);
        var parentLeft = -Node.Pivot.X * Node.Size.X;
        SelectionHighlight.Node.AnchoredPosition = new(TextLabel.Node.LocalPosition.X + left + (x0 + x1) / 2 - parentLeft, TextLabel.Node.LocalPosition.Y);
        SelectionHighlight.Node.SizeDelta = new(x1 - x0, size * 1.2f);
    }

    /// <summary>
    /// True for the second press of a double click on the field being edited; the press after it
    /// starts afresh, and so does the press that gave the field the focus.
    /// </summary>
    private bool IsDoubleClick(Vector2 at, bool focusingPress)
    {
        var now = Time.RealtimeSinceStartup;
        var twice = now - _lastPressTime <= DoubleClickSeconds && Vector2.Distance(at, _lastPressAt) <= DoubleClickDistance;
        _lastPressTime = twice || focusingPress ? double.NegativeInfinity : now;
        _lastPressAt = at;
        return twice;
    }

    /// <summary>
    /// Selects the word around the caret: the run of letters and digits (or of other
    /// non-space characters) it touches. A masked field hides its words, so all of it is taken.
    /// </summary>
    private void SelectWordAtCaret()
    {
        if (Masked || _value.Length == 0)
        {
            Select(0, _value.Length);
            return;
        }
        // The character after the caret decides the kind of run, or the one before it at the end.
        var probe = _caret < _value.Length ? _caret : TextElements.Previous(_value, _caret);
        var kind = KindAt(probe);
        var start = probe;
        while (start > 0 && KindAt(TextElements.Previous(_value, start)) == kind) start = TextElements.Previous(_value, start);
        var end = probe;
        while (end < _value.Length && KindAt(end) == kind) end = TextElements.Next(_value, end);
        Select(start, end);
    }

    private int KindAt(int index)
    {
        var rune = Rune.GetRuneAt(_value, index);
        if (Rune.IsLetterOrDigit(rune) || rune.Value == '_') return 0;
        return Rune.IsWhiteSpace(rune) ? 1 : 2;
    }

    // ---- a sideways drag selects; an up-and-down one is left to the list the field lies in ----

    bool IDragHandler.OnBeginDrag(PointerEventData e)
    {
        var moved = e.Position - e.PressPosition;
        return IsFocused && MathF.Abs(moved.X) >= MathF.Abs(moved.Y);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        var caret = CaretIndexAt(e.Position);
        // Past either end of the field the text walks a character a move, so a long text can be taken whole.
        var (min, max) = TextLabel.Node.LocalRect;
        var x = TextLabel.Node.WorldToLocal(e.Position).X;
        var (from, to) = Stretch();
        if (x > max.X && caret == to && to < _value.Length) caret = TextElements.Next(_value, to);
        else if (x < min.X && caret == from && from > 0) caret = TextElements.Previous(_value, from);
        MoveCaretKeepingAnchor(caret);
    }

    void IDragHandler.OnEndDrag(PointerEventData e) { }
}
