using System.Globalization;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Data;
using Tumbleforth.Framework.Util;
using static Tumbleforth.Framework.Util.Util;

namespace Tumbleforth.Framework.Time;

/// <summary>
/// The app's server clock. It asks for a trusted time with a growing back-off, counts seconds
/// on its own between answers, counts play time while the time is known, notices day changes
/// and keeps a small time record in the stored settings. One per world.
/// </summary>
public sealed partial class SDateManager
{
    public const string StoreKey = "S_GameTimeData";
    public const string DamagedKey = StoreKey + ".damaged";
    private const long SecondsPerDay = 86400;

    private long _curTime;
    private bool _isInit;
    private GameTimeData _data = new();
    private long _lastSaveTime;
    private long _nextNewDay;
    private int _requestCount;
    private long _offlineTime;
    private bool _isDirty;
    private int _saveInterval;
    private float _requestPassTime;
    private float _requestInterval;
    private long _countdownNewDay;
    private bool _requestTimeOk;
    private float _secondTickInterval;

    private readonly List<Action<long>> _onTimeUpdateCallback = new();
    private readonly List<Action> _onNewDayCallback = new();
    private readonly List<Action> _requestServerTimeImpl = new();

    public static SDateManager instance
    {
        get
        {
            var world = World.Current;
            var m = world.Find<SDateManager>();
            if (m == null)
            {
                m = new SDateManager();
                world.Register(m);
            }
            return m;
        }
    }

    /// <summary>Current server time in Unix seconds; 0 until one was received.</summary>
    public long curTime => _curTime;
    public bool isInit => _isInit;
    public GameTimeData data => _data;
    public long lastSaveTime => _lastSaveTime;
    public long nextNewDay => _nextNewDay;
    public int requestCount => _requestCount;
    public long offlineTime => _offlineTime;
    public bool isDirty => _isDirty;
    public float requestInterval => _requestInterval;
    public float requestPassTime => _requestPassTime;

    /// <summary>Seconds left to the next day boundary.</summary>
    public long countdownNewDay => _countdownNewDay;

    /// <summary>A server time was received since start or the last return to the foreground.</summary>
    public bool requestTimeOk => _requestTimeOk;

    /// <summary>Loads the stored record and works out the next day boundary (once).</summary>
    public void CheckInit()
    {
        if (_isInit) return;
        _isInit = true;
        _data = LoadRecord();
        if (_data.createTime == 0) _data.createTime = localTimeStamp;
        _lastSaveTime = _data.time;
        _nextNewDay = GetNextNewDayWithLocalTime(_data.time);
    }

    /// <summary>
    /// The stored record, or the defaults when it is absent. A damaged value never stops the
    /// game: it is logged, kept under "S_GameTimeData.damaged" and the defaults are used.
    /// </summary>
    private static GameTimeData LoadRecord()
    {
        var stored = PlayerPrefsMgr.GetString(StoreKey);
        try
        {
            return GameTimeData.Decode(stored);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error($"DateManager: the stored time record cannot be read ({e.Message}); starting from defaults, the text is kept under '{DamagedKey}'");
            PlayerPrefsMgr.SetString(DamagedKey, stored);
            SDataManager.instance.NeedFlushData();
            return new GameTimeData();
        }
    }

    /// <summary>
    /// The next day boundary after a Unix time: the UTC day start plus one day plus the device
    /// zone's standard offset (east positive, daylight saving ignored).
    /// </summary>
    public static long GetNextNewDayWithLocalTime(long secondTick)
    {
        var offset = (long)World.Current.Services.Clock.LocalZone.BaseUtcOffset.TotalSeconds;
        var d = Math.DivRem(secondTick, SecondsPerDay, out var rem) * SecondsPerDay;
        if (rem < 0) d -= SecondsPerDay;
        d += SecondsPerDay + offset;
        return d > secondTick ? d : d + SecondsPerDay;
    }

    /// <summary>Seconds to wait before the next time request: 0.3 n² + 1 for n requests, whole, at most 60.</summary>
    public float CalcRequestTimeInterval() => BackOff(_requestCount);

    public static float BackOff(int n)
    {
        if (n <= 0) return 0;
        if (n >= 15) return 60;
        var v = (int)(0.3f * (float)(n * n) + 1f);
        return Math.Min(v, 60);
    }

    /// <summary>Restarts the wait before the next request at the back-off of the current count.</summary>
    public void SendGetTimeRequest()
    {
        _requestPassTime = 0;
        _requestInterval = CalcRequestTimeInterval();
    }

    /// <summary>The frame step with the running world's unscaled frame time.</summary>
    public void Update() => Update(World.Current.Time.UnscaledDeltaTime);

    /// <summary>Counts at most half a second per frame and runs at most one second tick.</summary>
    public void Update(float delta)
    {
        _secondTickInterval += Math.Min(delta, 0.5f);
        if (_secondTickInterval < 1f) return;
        _secondTickInterval -= 1f;
        SecondTick();
    }

    private void SecondTick()
    {
        if (_requestTimeOk && _curTime != 0)
        {
            _data.playTime++;
            SetCurrentTime(_curTime + 1);
        }
        _requestPassTime += 1;
        if (_requestPassTime >= _requestInterval)
        {
            _requestPassTime = 0;
            RequestTime();
            _requestInterval = CalcRequestTimeInterval();
        }
        _saveInterval--;
        if (_saveInterval <= 0 && _isDirty)
        {
            _saveInterval = 1;
            SaveData();
        }
    }

    public void RequestTime()
    {
        _requestCount++;
        if (IsLog) LogDebug("DateManager", "requestTime:" + _requestCount.ToString(CultureInfo.InvariantCulture) + ", interval:" + _requestInterval.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < _requestServerTimeImpl.Count; i++) _requestServerTimeImpl[i]();
    }

    /// <summary>An answer to a time request in Unix seconds; 0 means no time is known yet.</summary>
    public void OnTimeResponse(long timeStampSeconds)
    {
        if (IsLog)
        {
            LogDebug("DateManager", "OnTimeResponse:" + timeStampSeconds.ToString(CultureInfo.InvariantCulture) + " " + FormatDate(timeStampSeconds)
                + ", curTime:" + _curTime.ToString(CultureInfo.InvariantCulture) + " " + FormatDate(_curTime)
                + ", nextNewDay:" + _nextNewDay.ToString(CultureInfo.InvariantCulture) + " " + FormatDate(_nextNewDay)
                + ", requestCount:" + _requestCount.ToString(CultureInfo.InvariantCulture));
        }
        if (timeStampSeconds == 0) return;
        if (_requestCount <= 9) _requestCount += 10;
        _requestInterval = CalcRequestTimeInterval();
        _requestPassTime = 0;
        _requestTimeOk = true;
        SetCurrentTime(timeStampSeconds);
    }

    /// <summary>Moves the clock to a new server time; it never runs backwards.</summary>
    public void SetCurrentTime(long time)
    {
        if (time < GameTimeData.DefaultTime) return;
        if (time < _curTime && _curTime != 0) return;
        var saveNow = _curTime == 0;
        if (_data.time == GameTimeData.DefaultTime) _lastSaveTime = time;
        if (_data.createTime == 0) _data.createTime = _data.time;
        _offlineTime = time - _lastSaveTime;
        if (_offlineTime >= 10)
        {
            saveNow = true;
            if (IsLog) LogDebug("DateManager", " set offline time:" + _offlineTime.ToString(CultureInfo.InvariantCulture));
        }
        _curTime = time;
        _data.time = time;
        _isDirty = true;
        _countdownNewDay = _nextNewDay - time;
        if (_countdownNewDay > 0)
        {
            if (saveNow) SaveData();
            CallTimeUpdate();
            return;
        }
        if (IsLog)
        {
            LogDebug("DateManager", "NewDay curTime:" + _curTime.ToString(CultureInfo.InvariantCulture) + " " + FormatDate(_curTime)
                + ", nextNewDay:" + _nextNewDay.ToString(CultureInfo.InvariantCulture) + " " + FormatDate(_nextNewDay)
                + ", offlineTime:" + _offlineTime.ToString(CultureInfo.InvariantCulture));
        }
        _nextNewDay = GetNextNewDayWithLocalTime(_curTime);
        _countdownNewDay = _nextNewDay - _curTime;
        if (IsLog) LogDebug("DateManager", "NextNewDay Time:" + _nextNewDay.ToString(CultureInfo.InvariantCulture) + " " + FormatDate(_nextNewDay));
        SaveData();
        CallTimeUpdate();
        OnNewDay();
    }

    private void CallTimeUpdate()
    {
        for (var i = 0; i < _onTimeUpdateCallback.Count; i++) _onTimeUpdateCallback[i](_curTime);
    }

    /// <summary>Calls the new-day callbacks.</summary>
    public void OnNewDay()
    {
        for (var i = 0; i < _onNewDayCallback.Count; i++) _onNewDayCallback[i]();
    }

    /// <summary>Writes the record; the store is flushed at the next frame.</summary>
    public void SaveData()
    {
        _lastSaveTime = _data.time;
        PlayerPrefsMgr.SetString(StoreKey, _data.Encode());
        SDataManager.instance.NeedFlushData();
        _isDirty = false;
        _saveInterval = 1;
    }

    /// <summary>Back from the background: forget the server time and ask again at once.</summary>
    public void EnterForeground()
    {
        _requestCount = 0;
        _curTime = 0;
        _requestTimeOk = false;
        RequestTime();
    }

    // A stored or answered time may lie outside the calendar's range (years 1 to 9999, less a
    // day for the zone shift); such a time is logged as its number instead of failing the caller.
    private const long FirstDatedSecond = -62135596800L + 86400;
    private const long LastDatedSecond = 253402300799L - 86400;

    private static string FormatDate(long seconds) => seconds is >= FirstDatedSecond and <= LastDatedSecond
        ? TimeStampToDate(seconds).ToString("yyyy/MM/dd/HH:mm:ss", CultureInfo.InvariantCulture)
        : "(" + seconds.ToString(CultureInfo.InvariantCulture) + " s, outside the calendar)";

    public void AddNewDayCallback(Action callback) => AddOnce(_onNewDayCallback, callback);
    public void RemoveNewDayCallback(Action callback) => _onNewDayCallback.Remove(callback);
    public void AddTimeUpdateCallback(Action<long> callback) => AddOnce(_onTimeUpdateCallback, callback);
    public void RemoveTimeUpdateCallback(Action<long> callback) => _onTimeUpdateCallback.Remove(callback);
    public void AddRequestServerTimeImpl(Action callback) => AddOnce(_requestServerTimeImpl, callback);
    public void RemoveRequestServerTimeImpl(Action callback) => _requestServerTimeImpl.Remove(callback);

    /// <summary>Re-adding a callback moves it last; it is never held twice.</summary>
    private static void AddOnce<T>(List<T> list, T callback) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(callback);
        list.Remove(callback);
        list.Add(callback);
    }
}
