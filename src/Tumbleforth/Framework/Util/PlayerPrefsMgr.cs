using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Framework.Util;

/// <summary>
/// The one wrapper through which framework, advertising and account code read and write the
/// app's stored settings. It remembers the keys written in this run (per world), so they can be
/// handed over to a newly registered account or deleted with an account. Writes are not flushed
/// here: callers flush with <see cref="Save"/>, or the data store flushes at its next frame.
/// </summary>
public static class PlayerPrefsMgr
{
    /// <summary>Keys written in this run, per kind; only the key sets matter.</summary>
    internal sealed class Registry
    {
        public readonly Dictionary<string, int> intKey = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> strKey = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> fltKey = new(StringComparer.Ordinal);
    }

    private static ISettingsStore Store => World.Current.Settings;

    internal static Registry Keys
    {
        get
        {
            var world = World.Current;
            var r = world.Find<Registry>();
            if (r == null)
            {
                r = new Registry();
                world.Register(r);
            }
            return r;
        }
    }

    public static IReadOnlyCollection<string> IntKeys => Keys.intKey.Keys;
    public static IReadOnlyCollection<string> FloatKeys => Keys.fltKey.Keys;
    public static IReadOnlyCollection<string> StringKeys => Keys.strKey.Keys;

    /// <summary>Account keys are the plain keys: nothing is qualified per account.</summary>
    public static string KeyHandle(string key) => key;

    public static bool HasKey(string key) => Store.HasKey(KeyHandle(key));

    public static int GetInt(string key) => GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(KeyHandle(key), defaultValue);
    public static float GetFloat(string key) => GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(KeyHandle(key), defaultValue);
    public static string GetString(string key) => GetString(key, string.Empty);
    public static string GetString(string key, string defaultValue) => Store.GetString(KeyHandle(key), defaultValue);

    public static void SetInt(string key, int value)
    {
        Keys.intKey.TryAdd(key, value);
        Store.SetInt(KeyHandle(key), value);
    }

    public static void SetFloat(string key, float value)
    {
        Keys.fltKey.TryAdd(key, value);
        Store.SetFloat(KeyHandle(key), value);
    }

    public static void SetString(string key, string value)
    {
        Keys.strKey.TryAdd(key, value);
        Store.SetString(KeyHandle(key), value);
    }

    /// <summary>Forgets the key, deletes it from the store and flushes.</summary>
    public static void DeleteKey(string key)
    {
        var keys = Keys;
        keys.intKey.Remove(key);
        keys.strKey.Remove(key);
        keys.fltKey.Remove(key);
        Store.DeleteKey(KeyHandle(key));
        Save();
    }

    /// <summary>Makes every write so far durable.</summary>
    public static void Save() => Store.Flush();

    /// <summary>Wipes every stored key, flushes, then asks the app to quit.</summary>
    public static void DeleteAll()
    {
        Log.Warning("PlayerPrefsMgr: deleting every stored setting and quitting");
        Store.DeleteAll();
        Save();
        World.Current.Quit();
    }

    /// <summary>
    /// Carries the values written in this run over to the account just registered. Account keys
    /// are the plain keys, so every value stays where it is.
    /// </summary>
    public static void SignInSuccessUpdateKey()
    {
        var keys = Keys;
        var store = Store;
        foreach (var key in keys.intKey.Keys)
        {
            if (store.HasKey(key)) store.SetInt(KeyHandle(key), store.GetInt(key));
        }
        foreach (var key in keys.fltKey.Keys)
        {
            if (store.HasKey(key)) store.SetFloat(KeyHandle(key), store.GetFloat(key));
        }
        foreach (var key in keys.strKey.Keys)
        {
            if (store.HasKey(key)) store.SetString(KeyHandle(key), store.GetString(key));
        }
    }

    /// <summary>Deletes the account's own keys, then wipes everything and quits.</summary>
    public static void DeleteAccount(string em)
    {
        Log.Warning("PlayerPrefsMgr: deleting the account's stored settings");
        var keys = Keys;
        var store = Store;
        foreach (var key in keys.intKey.Keys) store.DeleteKey(key + em);
        foreach (var key in keys.fltKey.Keys) store.DeleteKey(key + em);
        foreach (var key in keys.strKey.Keys) store.DeleteKey(key + em);
        DeleteAll();
    }
}
