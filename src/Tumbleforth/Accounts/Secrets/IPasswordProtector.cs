namespace Tumbleforth.Accounts.Secrets;

/// <summary>
/// Keeps a secret so that the stored settings never hold it in the clear. <see cref="Protect"/>
/// gives the text to store under the key; <see cref="Unprotect"/> turns that text back.
/// </summary>
public interface IPasswordProtector
{
    /// <summary>Prefix of the stored texts this protector made.</summary>
    string Marker { get; }

    /// <summary>The text to store for <paramref name="secret"/>, or null when it could not be kept.</summary>
    string? Protect(string name, string secret);

    /// <summary>The secret behind a stored text, or null when it cannot be recovered.</summary>
    string? Unprotect(string name, string stored);

    /// <summary>Drops anything kept outside the stored settings for this name.</summary>
    void Forget(string name);
}
