using System.Security.Cryptography;
using System.Text;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Accounts.Secrets;

/// <summary>
/// AES-256-GCM with a random key made once per user and kept in a file only the user may read
/// (mode 0600) in the data folder. The stored text is the marker and Base64 of nonce, cipher
/// text and tag; the key name is bound in as associated data, so a value copied under another
/// key does not open.
/// </summary>
public sealed class KeyFileProtector : IPasswordProtector
{
    public const string FileName = "account.key";
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;
    private readonly string _keyPath;
    private byte[]? _key;

    public KeyFileProtector(string dataFolder)
    {
        _keyPath = Path.Combine(dataFolder, FileName);
    }

    public string Marker => "gcm1:";

    public string KeyPath => _keyPath;

    public string? Protect(string name, string secret)
    {
        var key = LoadKey(create: true);
        if (key == null) return null;
        var plain = Encoding.UTF8.GetBytes(secret);
        var blob = new byte[NonceSize + plain.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(key, TagSize))
        {
            gcm.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(name));
        }
        CryptographicOperations.ZeroMemory(plain);
        return Marker + Convert.ToBase64String(blob);
    }

    public string? Unprotect(string name, string stored)
    {
        if (!stored.StartsWith(Marker, StringComparison.Ordinal)) return null;
        var key = LoadKey(create: false);
        if (key == null) return null;
        try
        {
            var blob = Convert.FromBase64String(stored[Marker.Length..]);
            if (blob.Length < NonceSize + TagSize) return null;
            var length = blob.Length - NonceSize - TagSize;
            var plain = new byte[length];
            using var gcm = new AesGcm(key, TagSize);
            gcm.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, length), blob.AsSpan(NonceSize + length), plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warning("Accounts->the stored password cannot be opened and is ignored (" + e.GetType().Name + ")");
            return null;
        }
    }

    public void Forget(string name) { }

    /// <summary>Deletes the key file; values sealed with it no longer open.</summary>
    public void DeleteKeyFile()
    {
        _key = null;
        try { File.Delete(_keyPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Accounts->the key file cannot be deleted: " + e.Message); }
    }

    /// <summary>The key, read from its file or (when allowed) made and written there first.</summary>
    private byte[]? LoadKey(bool create)
    {
        if (_key != null) return _key;
        try
        {
            // A folder in the key's place is nobody's key: kept under another name, untouched.
            if (Directory.Exists(_keyPath))
            {
                if (!create) return null;
                SetAside.Move(_keyPath, "the account key is a folder, not a file");
            }
            // A pipe would wait for a writer, /dev/zero would be read without end: neither holds a key.
            if (SpecialFile.Is(_keyPath))
            {
                if (!create) return null;
                SetAside.Move(_keyPath, "the account key is " + SpecialFile.Describe(_keyPath));
            }
            if (File.Exists(_keyPath))
            {
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_keyPath) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                {
                    File.SetUnixFileMode(_keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                var bytes = File.ReadAllBytes(_keyPath);
                if (bytes.Length == KeySize) return _key = bytes;
                Log.Warning("Accounts->the key file " + _keyPath + " has the wrong size");
                if (!create) return null;
                // What it sealed no longer opens; kept aside, never written over, for whoever can mend it.
                SetAside.Move(_keyPath, "the account key file has the wrong size");
            }
            if (!create) return null;
            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            Directory.CreateDirectory(Path.GetDirectoryName(_keyPath)!);
            var temp = _keyPath + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            {
                f.Write(fresh);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, _keyPath, overwrite: true);
            return _key = fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Accounts->the key file " + _keyPath + " cannot be used: " + e.Message);
            return null;
        }
    }
}
