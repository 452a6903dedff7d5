using System.Text.Json;

namespace Tumbleforth.Service.Protocol;

/// <summary>
/// JSON that parses may still hold text that is no text: an escaped lone surrogate ("\ud800")
/// parses but cannot be read as a string. A request is read only when every name and string in
/// it can be, so no handler meets such text halfway.
/// </summary>
public static class ReadableJson
{
    /// <summary>
    /// How requests are parsed: no deeper than any request needs, and a name given twice in one
    /// object is no request. Members are read last-one-wins, while the game data is stored as
    /// sent, so {"gem": -5, "gem": 7} would be checked as 7 and kept holding -5 for any reader
    /// that takes the first.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    public static bool AllTextReadable(JsonElement e)
    {
        try
        {
            return Walk(e);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Walk(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                _ = e.GetString();
                return true;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    if (!Walk(p.Value)) return false;
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    if (!Walk(item)) return false;
                }
                return true;
            default:
                return true;
        }
    }
}
