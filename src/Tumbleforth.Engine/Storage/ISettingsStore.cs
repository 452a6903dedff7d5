namespace Tumbleforth.Engine.Storage;

/// <summary>
/// The app's stored key-value settings: 32-bit ints, 32-bit floats and strings per key.
/// Writes live in memory until Flush, which makes them durable all at once.
/// A key holds one value of one kind; reading it as another kind gives the default.
/// </summary>
public interface ISettingsStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every change since the last flush durably, in one transaction.</summary>
    void Flush();

    /// <summary>Raised after a flush fails (disk full, store gone); the changes stay pending in memory.</summary>
    event Action<Exception>? FlushFailed;
}

public enum SettingKind { Int = 1, Float = 2, String = 3 }

/// <summary>One stored value with its kind.</summary>
public readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? Text)
{
    public static SettingValue Of(int v) => new(SettingKind.Int, v, 0, null);
    public static SettingValue Of(float v) => new(SettingKind.Float, 0, v, null);
    public static SettingValue Of(string v) => new(SettingKind.String, 0, 0, v);
}
