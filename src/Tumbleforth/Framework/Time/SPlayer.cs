using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Data;
using Tumbleforth.Framework.Events;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk.Facade;

namespace Tumbleforth.Framework.Time;

/// <summary>
/// The framework's life-cycle host: a persistent object of the world that initialises the
/// framework, steps the timer, the server clock and the data store every frame (in that order),
/// saves on return to the foreground and on quit, and answers the clock's time requests from
/// network time.
/// </summary>
public class SPlayer : SManager<SPlayer>
{
    public enum EventType
    {
        OnGameInitFinish = 0,
    }

    /// <summary>Event channel of the host; a late registrant for the finished start-up is called at once.</summary>
    public sealed class Listener : SEventDispatch<EventType>
    {
        private readonly SPlayer _owner;

        internal Listener(SPlayer owner) => _owner = owner;

        public void OnGameInitFinish(object objKey, Action callback)
        {
            if (_owner._isGameInitFinish)
            {
                callback();
                return;
            }
            Add(objKey, EventType.OnGameInitFinish, callback);
        }
    }

    private readonly STimer _timer = new();
    private Listener? _listener;
    private bool _isInit;
    private bool _isGameInitFinish;

    /// <summary>The framework's timer of the running world.</summary>
    public static STimer timer => instance._timer;

    /// <summary>The host's event channel of the running world.</summary>
    public static Listener listener => instance.OwnListener;

    private Listener OwnListener => _listener ??= new Listener(this);

    /// <summary>When false, time requests get no answer.</summary>
    public bool useNetworkTime = true;

    /// <summary>Network time used to answer the server clock.</summary>
    public INetworkTime? networkTime = SdkNetworkTime.Instance;

    public bool IsInit => _isInit;
    public bool IsGameInitFinish => _isGameInitFinish;

    public static void RemoveAllListener(object objKey) => listener.Remove(objKey);

    /// <summary>Starts the framework once: SDK, data store, server clock and its first request.</summary>
    public virtual void CheckInit()
    {
        if (_isInit) return;
        _isInit = true;
        // The SDK's test switches decide whether framework lines are written.
        SdkTest.FrameworkLogSwitch ??= isLog => Util.Util.IsLog = isLog;
        Sdk.Facade.Sdk.OnGameInit();
        World.Time.TargetFrameRate = 60;
        SDataManager.instance.CheckInit();
        var clock = SDateManager.instance;
        clock.CheckInit();
        clock.AddRequestServerTimeImpl(RequestServerTime);
        // The backend client lives from start-up on.
        _ = Backend.WebPayManager.instance;
        clock.SendGetTimeRequest();
    }

    protected override void Update()
    {
        var delta = Time.UnscaledDeltaTime;
        // The timer runs from the first frame: dialogs and tips close on it even before start-up.
        _timer.Update(delta);
        if (!_isInit) return;
        SDateManager.instance.Update(delta);
        SDataManager.instance.Update(delta);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        SDataManager.instance.SaveAllDataOnFrame();
        SDateManager.instance.EnterForeground();
    }

    protected override void OnApplicationQuit()
    {
        SDataManager.instance.SaveAllDataNow();
    }

    /// <summary>Answers the clock at once: network time in seconds, or 0 when it is not known yet.</summary>
    public virtual void RequestServerTime()
    {
        if (!useNetworkTime) return;
        var source = networkTime;
        if (source != null && source.HadInitNtpTime()) ResponseServerTime(source.GetCurrentNtpTime() / 1000);
        else ResponseServerTime(0);
    }

    public virtual void ResponseServerTime(long time) => SDateManager.instance.OnTimeResponse(time);

    /// <summary>Marks the game's start-up finished and tells the listeners.</summary>
    public virtual void OnGameInitFinish()
    {
        _isGameInitFinish = true;
        OwnListener.EmitEvent(EventType.OnGameInitFinish);
    }
}
