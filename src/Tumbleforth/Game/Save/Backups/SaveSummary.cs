using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Game;

/// <summary>What a set of stored values holds as a game: level, balance and open floors (for listing backups).</summary>
public readonly record struct SaveSummary(int Level, double Balance, int OpenFloors)
{
    /// <summary>Whether the values hold a game the factory can load (a record that opens a floor with its product).</summary>
    public bool IsGame => OpenFloors >= 1;

    public static SaveSummary Of(IReadOnlyDictionary<string, SettingValue> values)
    {
        var level = values.TryGetValue(SaveKeys.Lvl, out var l) && l.Kind == SettingKind.Int ? Math.Max(1, l.Int) : 1;
        var record = values.TryGetValue(SaveKeys.Save, out var s) && s.Kind == SettingKind.String ? s.Text ?? "" : "";
        var products = values.TryGetValue(SaveKeys.Products, out var p) && p.Kind == SettingKind.String ? p.Text ?? "" : "";
        if (record.Length == 0) return new SaveSummary(level, 0, 0);
        var parsed = SaveRecord.Parse(record);
        var open = Math.Min(Math.Max(0, parsed.OpenFloors), SaveRecord.Indexes(products).Length);
        return new SaveSummary(level, parsed.Balance, open);
    }

    /// <summary>"Level 7 · 1.25M coins · 2 floors".</summary>
    public string Describe() => IsGame
        ? $"Level {Level} · {NumberSystem.Output(Balance)} coins · {OpenFloors} {(OpenFloors == 1 ? "floor" : "floors")}"
        : "no game started";
}
