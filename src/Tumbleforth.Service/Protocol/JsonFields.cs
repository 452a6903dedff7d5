using System.Globalization;
using System.Text.Json;

namespace Tumbleforth.Service.Protocol;

/// <summary>Lenient reads of request members: a missing or mistyped member reads as absent.</summary>
public static class JsonFields
{
    public static string? Str(this JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static long? Long(this JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
        return null;
    }

    public static JsonElement? Obj(this JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : null;

    /// <summary>The product id from the "basic" member every request record carries.</summary>
    public static long? ProductId(this JsonElement record) => record.Obj("basic")?.Long("product_id");
}
