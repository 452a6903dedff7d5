/*
 * Builds the progression tables into a single JSON object in memory and prints it as one line. Run
 * rejects any argument before producing output, then ToJson asks ProgressionTables and LevelTables
 * for their values and passes each list through WriteArray. The text is written only once the
 * whole object is complete, so a failure while building it leaves no partial JSON on the output.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Tumbleforth.Game;

namespace Tumbleforth.Cli;

/// <summary>`tumbleforth tables`: prints every progression table as one JSON object, for balance work.</summary>
public sealed class TablesCommand : ICommand
{
    public string Name => "tables";
    public string Summary => "print the progression tables as JSON";

    public int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count != 0) throw new CommandUsageException("'tables' takes no arguments: tumbleforth tables");
        output.WriteLine(ToJson());
        return 0;
    }

    /// <summary>The tables as one JSON object; numbers are written in their shortest round-trip form.</summary>
    public static string ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is read: disposing the writer flushes what it
        // still holds, and without that the JSON could be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("delivery");
            WriteArray(w, "prices", ProgressionTables.DeliveryPrices());
            WriteArray(w, "intervals", ProgressionTables.DeliveryIntervals());
            w.WriteEndObject();
            WriteArray(w, "floorSpeeds", ProgressionTables.FloorSpeeds());
            w.WriteStartArray("floors");
            // One object per floor in index order, with keys running from FLOOR0 to FLOOR followed
            // by MaxFloors - 1.
            for (var i = 0; i < ProgressionTables.MaxFloors; i++)
            {
                w.WriteStartObject();
                w.WriteString("key", "FLOOR" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                WriteArray(w, "prices", ProgressionTables.FloorPrices(i));
                WriteArray(w, "boxPrices", ProgressionTables.FloorBoxPrices(i));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteArray(w, "floorCosts", ProgressionTables.FloorCosts);
            WriteArray(w, "floorBaseProfits", ProgressionTables.FloorBaseProfits);
            var (thresholds, bonuses) = LevelTables.Build();
            w.WriteStartObject("levels");
            WriteArray(w, "thresholds", thresholds);
            WriteArray(w, "bonuses", bonuses);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Adds a named array to the object currently open, so the caller must be inside an object and
    /// not directly inside an array. NaN or an infinity in the values makes WriteNumberValue throw,
    /// as JSON has no such numbers.
    /// </summary>
    private static void WriteArray(Utf8JsonWriter w, string name, IReadOnlyList<double> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
