using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Accounts.Secrets;

/// <summary>
/// Reads and writes a password (or an account id, which is as good as one to the service) under a
/// stored-settings key without ever keeping it in the clear:
/// in the desktop's secret service when one answers, else sealed with the per-user key file.
/// A clear-text value left by an earlier installation is read once and stored protected; a value
/// that cannot be opened reads as no password.
/// </summary>
public sealed class StoredPassword
{
    private readonly KeyFileProtector _file;
    private readonly SecretServiceProtector? _keyring;
    private readonly IPasswordProtector _writer;

    public StoredPassword(AccountsConfig config, Engine.Storage.ISettingsStore? settings = null)
    {
        var folder = config.ResolveDataFolder(settings);
        _file = new KeyFileProtector(folder);
        if (config.UseSecretService && !string.IsNullOrEmpty(config.SecretToolPath))
        {
            var keyring = new SecretServiceProtector(config.SecretToolPath, Path.GetFullPath(folder));
            if (keyring.Probe()) _keyring = keyring;
        }
        _writer = (IPasswordProtector?)_keyring ?? _file;
        Log.Info("Accounts->stored password kept in " + (_keyring != null ? "the secret service" : "the key file"));
    }

    /// <summary>The protection of the running world, chosen once.</summary>
    public static StoredPassword Current
    {
        get
        {
            var w = World.Current;
            var p = w.Find<StoredPassword>();
            if (p != null) return p;
            p = new StoredPassword(w.Config.Get<AccountsConfig>(AccountsConfig.Section), w.Settings);
            w.Register(p);
            return p;
        }
    }

    public bool UsesSecretService => _keyring != null;

    /// <summary>Suffix of the key under which a sealed value that no longer opens is kept when a new one replaces it.</summary>
    public const string UnopenedSuffix = ".unopened";

    public void Write(string key, string password)
    {
        if (string.IsNullOrEmpty(password))
        {
            _keyring?.Forget(key);
            AccountPrefs.SetString(key, "");
            return;
        }
        KeepUnopened(key);
        _keyring?.Forget(key);
        var stored = _writer.Protect(key, password) ?? (_writer == _file ? null : _file.Protect(key, password));
        if (stored == null)
        {
            // Nothing safe to keep it in: the next start asks the player instead.
            Log.Error("Accounts->the password cannot be stored protected and is not stored");
            AccountPrefs.SetString(key, "");
            return;
        }
        AccountPrefs.SetString(key, stored);
    }

    /// <summary>
    /// A sealed value that does not open (its key file damaged or gone) is kept under the key plus
    /// <see cref="UnopenedSuffix"/> before a new value replaces it: a visitor id is the only way
    /// back to that account, and with the key mended it opens again.
    /// </summary>
    private void KeepUnopened(string key)
    {
        var stored = AccountPrefs.GetString(key, "");
        if (stored.Length == 0 || AccountPrefs.GetString(key + UnopenedSuffix, "").Length > 0) return;
        if (!stored.StartsWith(_file.Marker, StringComparison.Ordinal) && !stored.StartsWith(KeyringMarker, StringComparison.Ordinal)) return;
        if (Read(key).Length > 0) return;
        Log.Warning("Accounts->the stored value of " + key + " does not open; it is kept under " + key + UnopenedSuffix);
        AccountPrefs.SetString(key + UnopenedSuffix, stored);
    }

    private const string KeyringMarker = "keyring1:";

    public string Read(string key)
    {
        var stored = AccountPrefs.GetString(key, "");
        if (stored.Length == 0) return "";
        if (stored.StartsWith(_file.Marker, StringComparison.Ordinal)) return _file.Unprotect(key, stored) ?? "";
        if (stored.StartsWith(KeyringMarker, StringComparison.Ordinal)) return _keyring?.Unprotect(key, stored) ?? "";
        // Clear text from an earlier installation: protect it now.
        Write(key, stored);
        AccountPrefs.Save();
        return stored;
    }

    /// <summary>Removes the key file and what the secret service keeps: used when the account is deleted.</summary>
    public void EraseAll()
    {
        _keyring?.Forget(Input.LoginUIManager.LastPasswordKey);
        _keyring?.Forget(Input.LoginUIManager.LastVistorUserIdKey);
        _keyring?.Forget(Protocol.LoginNetManager.CurLoginIdKey);
        _file.DeleteKeyFile();
    }

    public void Delete(string key)
    {
        _keyring?.Forget(key);
        AccountPrefs.DeleteKey(key);
    }
}
