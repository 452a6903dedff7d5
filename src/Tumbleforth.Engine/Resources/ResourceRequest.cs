using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Resources;

/// <summary>
/// A load that completes on a later frame. Yield it from a routine to wait for it, await
/// <see cref="Task"/>, or listen to <see cref="Completed"/>. A missing name completes with an error.
/// </summary>
public sealed class ResourceRequest<T> : ITicker, IWait where T : class
{
    private readonly ResourceLibrary _library;
    private readonly TaskCompletionSource<T> _done = new();
    private readonly long _askedInFrame;

    internal ResourceRequest(ResourceLibrary library, string name, long askedInFrame)
    {
        _library = library;
        _askedInFrame = askedInFrame;
        Name = name;
    }

    public string Name { get; }
    public T? Asset { get; private set; }
    public Exception? Error { get; private set; }
    public bool IsDone { get; private set; }

    /// <summary>Raised on the frame the load completes, with the asset (null on error).</summary>
    public event Action<T?>? Completed;

    public Task<T> Task => _done.Task;

    public bool Tick(GameTime time)
    {
        if (IsDone) return false;
        // Never in the frame it was asked in: at the start of the next one.
        if (time.FrameCount <= _askedInFrame) return true;
        IsDone = true;
        try
        {
            Asset = _library.Load<T>(Name);
            _done.TrySetResult(Asset);
        }
        catch (KeyNotFoundException e)
        {
            Error = e;
            _done.TrySetException(e);
            Logging.Log.Warning("Resources: " + e.Message);
        }
        Completed?.Invoke(Asset);
        return false;
    }

    public void Kill()
    {
        if (IsDone) return;
        IsDone = true;
        _done.TrySetCanceled();
    }

    void IWait.Begin(GameTime time) { }
    bool IWait.KeepWaiting(GameTime time) => !IsDone;
}
