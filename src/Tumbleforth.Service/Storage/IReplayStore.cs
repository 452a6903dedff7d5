namespace Tumbleforth.Service.Storage;

/// <summary>The signatures of recently accepted signed posts, so that a copy of one is refused.</summary>
public interface IReplayStore
{
    /// <summary>
    /// Remembers the signature until <paramref name="forgetAt"/>, that moment included; false when it was already
    /// remembered (the post is a replay). Atomic: of two posts with one signature, one wins.
    /// </summary>
    bool TryRemember(string signature, DateTimeOffset forgetAt, DateTimeOffset now);
}
