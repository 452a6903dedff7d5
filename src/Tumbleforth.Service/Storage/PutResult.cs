namespace Tumbleforth.Service.Storage;

/// <summary>What came of storing an account's data for one product.</summary>
public enum PutResult
{
    Stored,

    /// <summary>The account was deleted while its upload was on the way.</summary>
    AccountGone,

    /// <summary>
    /// The account already holds data for as many other products as it may: any number names a
    /// product, so without the cap one account could fill the disk a row at a time.
    /// </summary>
    TooManyProducts,
}
