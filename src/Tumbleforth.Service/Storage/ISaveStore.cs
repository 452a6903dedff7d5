namespace Tumbleforth.Service.Storage;

/// <summary>A whole saved factory per account and product, with the time it was stored.</summary>
public interface ISaveStore
{
    /// <summary>Stores the save; false when the account was deleted meanwhile.</summary>
    bool Put(string accountId, long productId, string saveText, DateTimeOffset at);

    StoredSave? Get(string accountId, long productId);
}

public sealed record StoredSave(string Text, DateTimeOffset SavedAt);
