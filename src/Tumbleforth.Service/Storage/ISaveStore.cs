namespace Tumbleforth.Service.Storage;

/// <summary>A whole saved factory per account and product, with the time it was stored.</summary>
public interface ISaveStore
{
    /// <summary>
    /// Stores the save; a product the account holds no save for is taken only while it holds
    /// saves for fewer than <paramref name="maxProducts"/>.
    /// </summary>
    PutResult Put(string accountId, long productId, string saveText, DateTimeOffset at, int maxProducts);

    StoredSave? Get(string accountId, long productId);
}

public sealed record StoredSave(string Text, DateTimeOffset SavedAt);
