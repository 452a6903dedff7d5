using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Util;
using static Tumbleforth.Framework.Util.Util;

namespace Tumbleforth.Framework.Data;

/// <summary>
/// Keeps typed data options in the stored settings, one Base64-encoded JSON text per option,
/// and saves the dirty ones on a throttle from the framework's frame step. One per world.
/// </summary>
public sealed class SDataManager
{
    /// <summary>Prefix of the default keys: followed directly by the data type's full name.</summary>
    public const string SaveKey = "__Option_";

    /// <summary>Suffix of the key under which an unreadable stored value is kept for inspection.</summary>
    public const string DamagedSuffix = ".damaged";

    private readonly List<ISDataOption> _options = new();
    private bool _needFlushData;
    private bool _isInit;

    public static SDataManager instance
    {
        get
        {
            var world = World.Current;
            var m = world.Find<SDataManager>();
            if (m == null)
            {
                m = new SDataManager();
                world.Register(m);
            }
            return m;
        }
    }

    public bool IsInit => _isInit;
    public IReadOnlyList<ISDataOption> Options => _options;

    public void CheckInit() => _isInit = true;

    /// <summary>Makes an option of <typeparamref name="T"/> under the key, loads it and returns it.</summary>
    public SDataOption<T> AddOption<T>(string name)
    {
        var option = new SDataOption<T>(name);
        _options.Add(option);
        LoadData(option);
        return option;
    }

    /// <summary>The option whose data type is exactly <typeparamref name="T"/>, made under the default key when there is none.</summary>
    public SDataOption<T> GetOption<T>()
    {
        for (var i = 0; i < _options.Count; i++)
        {
            if (_options[i].dataType == typeof(T)) return (SDataOption<T>)_options[i];
        }
        return AddOption<T>(DefaultKey(typeof(T)));
    }

    /// <summary>
    /// The default key of a data type. Generic types use their run-time text form, which names
    /// the type arguments without assembly versions, so the key stays the same across builds.
    /// </summary>
    public static string DefaultKey(Type type) => SaveKey + (type.IsGenericType ? type.ToString() : type.FullName ?? type.Name);

    /// <summary>
    /// Reads the option from the store: an absent value gives a new default object. A value that
    /// cannot be read (not Base64, not JSON of the type) is treated as absent: it is logged and
    /// kept under the key plus ".damaged", so it is never lost and never stops the game.
    /// </summary>
    public void LoadData(ISDataOption option)
    {
        var text = PlayerPrefsMgr.GetString(option.name);
        if (string.IsNullOrEmpty(text))
        {
            option.storeObject = NewData(option.dataType);
            return;
        }
        try
        {
            var json = Encoding.UTF8.GetString(Convert.FromBase64String(text));
            option.storeObject = JsonSerializer.Deserialize(json, option.dataType) ?? NewData(option.dataType);
        }
        catch (Exception e) when (e is FormatException or JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error($"data: the stored value of '{option.name}' cannot be read ({e.GetType().Name}: {e.Message}); starting from defaults, the text is kept under '{option.name}{DamagedSuffix}'");
            PlayerPrefsMgr.SetString(option.name + DamagedSuffix, text);
            NeedFlushData();
            option.storeObject = NewData(option.dataType);
        }
    }

    private static object NewData(Type type) => Activator.CreateInstance(type)
        ?? throw new InvalidOperationException($"{type.FullName} cannot be created without arguments.");

    /// <summary>Writes the held object under the option's key; the store is flushed at the next frame.</summary>
    public void SaveData(ISDataOption option)
    {
        var json = JsonSerializer.Serialize(option.storeObject, option.dataType);
        PlayerPrefsMgr.SetString(option.name, Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));
        NeedFlushData();
    }

    /// <summary>Writes the option at once if it is dirty.</summary>
    public void SaveDataNow(ISDataOption option)
    {
        if (!option.isDirty) return;
        option.isDirty = false;
        option.savePassTime = 0;
        SaveData(option);
    }

    public void LoadAllData()
    {
        for (var i = 0; i < _options.Count; i++) LoadData(_options[i]);
    }

    /// <summary>Writes every dirty option now; the flush follows at the next frame.</summary>
    public void SaveAllDataNow()
    {
        for (var i = 0; i < _options.Count; i++) SaveDataNow(_options[i]);
    }

    /// <summary>Makes every dirty option save at the next frame, whatever its interval.</summary>
    public void SaveAllDataOnFrame()
    {
        for (var i = 0; i < _options.Count; i++)
        {
            var o = _options[i];
            if (o.isDirty) o.savePassTime = o.saveInterval;
        }
    }

    /// <summary>Asks for a flush of the store at the next frame.</summary>
    public void NeedFlushData() => _needFlushData = true;

    /// <summary>The frame step with the running world's unscaled frame time.</summary>
    public void Update() => Update(World.Current.Time.UnscaledDeltaTime);

    /// <summary>Saves the options that have been dirty long enough, then flushes once if anything was written.</summary>
    public void Update(float delta)
    {
        for (var i = 0; i < _options.Count; i++)
        {
            var o = _options[i];
            if (!o.isDirty) continue;
            o.savePassTime += delta;
            if (o.savePassTime < o.saveInterval) continue;
            o.savePassTime = 0;
            o.isDirty = false;
            if (IsLog)
            {
                var start = Stopwatch.GetTimestamp();
                SaveData(o);
                LogDebug("save", o.name, Stopwatch.GetElapsedTime(start).Ticks / 1_000_000.0);
            }
            else
            {
                SaveData(o);
            }
        }
        if (_needFlushData)
        {
            _needFlushData = false;
            PlayerPrefsMgr.Save();
        }
    }
}
