namespace Tumbleforth.Framework.Time;

/// <summary>
/// A list of callbacks fired at intervals, stepped once per frame with real seconds. Timers can
/// be anonymous or keyed; keyed ones can be paused, reset and removed by key. Timers created
/// while the list is being stepped are linked after the walk and make their first step in the
/// next frame; removal during a walk is safe.
/// </summary>
public sealed class STimer
{
    public sealed class TimerNode
    {
        internal TimerNode? _next;
        internal TimerNode? _prev;
        internal float _interval;
        internal float _passTime;
        internal string? _key;
        internal int _runIndex;
        internal int _runCount;
        internal Action? _listener;
        internal bool _disposed;
        internal bool _running = true;
        internal bool _tagToAdd;

        public string? Key => _key;
        public bool Disposed => _disposed;
    }

    private bool _isLocked;
    private TimerNode? _head;
    private TimerNode? _tail;
    private Dictionary<string, TimerNode>? _timers;
    private List<TimerNode>? _delayAddList;
    private int _count;

    /// <summary>Number of linked timers.</summary>
    public int Count => _count;

    /// <summary>
    /// Creates a timer, or resets the one under the key (it keeps its place and its paused or
    /// running state). A run count of 0 or less repeats for ever.
    /// </summary>
    public TimerNode SetTimer(float interval, Action callback, string? key = null, int runCount = 0)
    {
        TimerNode? node = null;
        if (!string.IsNullOrEmpty(key))
        {
            _timers ??= new Dictionary<string, TimerNode>(StringComparer.Ordinal);
            if (_timers.TryGetValue(key, out var found) && !found._disposed) node = found;
        }
        if (node == null)
        {
            node = new TimerNode { _key = string.IsNullOrEmpty(key) ? null : key };
            if (node._key != null) _timers![node._key] = node;
            if (_isLocked)
            {
                node._tagToAdd = true;
                (_delayAddList ??= new List<TimerNode>()).Add(node);
            }
            else
            {
                Link(node);
            }
        }
        node._disposed = false;
        node._listener = callback;
        node._interval = interval;
        node._runIndex = 0;
        node._runCount = runCount;
        node._passTime = 0;
        return node;
    }

    private void Link(TimerNode node)
    {
        node._prev = _tail;
        node._next = null;
        if (_tail != null) _tail._next = node;
        else _head = node;
        _tail = node;
        _count++;
    }

    private TimerNode? Find(string key) =>
        _timers != null && !string.IsNullOrEmpty(key) && _timers.TryGetValue(key, out var n) && !n._disposed ? n : null;

    /// <summary>Removes the keyed timer, also one created in this walk and not yet linked.</summary>
    public void RemoveTimer(string key)
    {
        var node = Find(key);
        if (node == null) return;
        if (node._tagToAdd)
        {
            _timers!.Remove(key);
            node._tagToAdd = false;
            node._disposed = true;
            node._listener = null;
            return;
        }
        Unlink(node);
    }

    private void Unlink(TimerNode node)
    {
        if (node._disposed) return;
        node._tagToAdd = false;
        if (node._prev != null) node._prev._next = node._next;
        else if (_head == node) _head = node._next;
        if (node._next != null) node._next._prev = node._prev;
        else if (_tail == node) _tail = node._prev;
        if (node._key != null && _timers != null && _timers.TryGetValue(node._key, out var mapped) && mapped == node) _timers.Remove(node._key);
        node._listener = null;
        node._disposed = true;
        // A walk standing on this node still needs its forward link to move on.
        if (!_isLocked)
        {
            node._next = null;
            node._prev = null;
        }
        _count--;
    }

    public void PauseTimerByKey(string key)
    {
        var n = Find(key);
        if (n != null) n._running = false;
    }

    public void ResumeTimerByKey(string key)
    {
        var n = Find(key);
        if (n != null) n._running = true;
    }

    public void ReClock(string key)
    {
        var n = Find(key);
        if (n != null) n._passTime = 0;
    }

    public void SetInterval(string key, float interval)
    {
        var n = Find(key);
        if (n != null) n._interval = interval;
    }

    public void SetPassTime(string key, float passTime)
    {
        var n = Find(key);
        if (n != null) n._passTime = passTime;
    }

    public float GetPassTime(string key) => Find(key)?._passTime ?? 0f;

    public float GetLeftTime(string key)
    {
        var n = Find(key);
        return n == null ? 0f : n._interval - n._passTime;
    }

    /// <summary>Makes a running timer fire at its next step.</summary>
    public void CallTimer(string key)
    {
        var n = Find(key);
        if (n != null) n._passTime = n._interval;
    }

    public int GetRunIndex(string key) => Find(key)?._runIndex ?? 0;

    public bool HasTimer(string key) => Find(key) != null;

    public bool IsRunning(string key) => Find(key)?._running ?? false;

    /// <summary>Steps every timer by <paramref name="delta"/> seconds; at most one firing per timer.</summary>
    public void Update(float delta)
    {
        if (_count < 1) return;
        _isLocked = true;
        try
        {
            var node = _head;
            while (node != null)
            {
                Step(node, delta);
                var next = node._next;
                if (node._disposed)
                {
                    node._next = null;
                    node._prev = null;
                }
                node = next;
            }
        }
        finally
        {
            _isLocked = false;
            LinkDelayed();
        }
    }

    private void LinkDelayed()
    {
        var list = _delayAddList;
        if (list == null || list.Count == 0) return;
        for (var i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (n._disposed || !n._tagToAdd) continue;
            n._tagToAdd = false;
            Link(n);
        }
        list.Clear();
    }

    private void Step(TimerNode node, float delta)
    {
        if (!node._running || node._disposed) return;
        var before = node._passTime;
        node._passTime += delta;
        if (node._passTime < node._interval) return;
        // A zero interval never fires on its first step, then fires once per frame.
        if (node._interval <= 0 && before <= 0) return;
        node._passTime -= node._interval;
        node._runIndex++;
        var callback = node._listener;
        if (node._runCount >= 1 && node._runIndex >= node._runCount) Unlink(node);
        callback?.Invoke();
    }

    /// <summary>Removes every linked timer and forgets all keys.</summary>
    public void Clear()
    {
        var node = _head;
        while (node != null)
        {
            var next = node._next;
            node._disposed = true;
            node._listener = null;
            if (!_isLocked)
            {
                node._next = null;
                node._prev = null;
            }
            node = next;
        }
        _head = _tail = null;
        _count = 0;
        _timers?.Clear();
        if (_delayAddList != null)
        {
            foreach (var n in _delayAddList)
            {
                n._disposed = true;
                n._listener = null;
            }
            _delayAddList.Clear();
        }
    }
}
