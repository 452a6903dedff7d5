namespace Tumbleforth.Accounts.Protocol;

/// <summary>Settings of the account client, bound from the "Accounts" configuration section.</summary>
public sealed class AccountsConfig
{
    public const string Section = "Accounts";

    /// <summary>
    /// An extra certificate to trust for the account service alone (a local or test service):
    /// PEM text, or the path of a PEM or DER file. Empty: only the system's trust store.
    /// </summary>
    public string TrustedCertificate { get; set; } = "";

    /// <summary>Seconds before an account request counts as lost.</summary>
    public double RequestTimeoutSeconds { get; set; } = 15;

    /// <summary>Keep the stored password in the desktop's secret service when one answers.</summary>
    public bool UseSecretService { get; set; } = true;

    /// <summary>The secret service's command-line client.</summary>
    public string SecretToolPath { get; set; } = "secret-tool";

    /// <summary>Folder for the per-user key file; empty: the app's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The configured folder, else the folder of the world's settings database, else the user's data folder.</summary>
    public string ResolveDataFolder(Engine.Storage.ISettingsStore? settings = null)
    {
        if (!string.IsNullOrEmpty(DataFolder)) return DataFolder;
        if (settings is Engine.Storage.SqliteSettingsStore sqlite) return sqlite.Folder;
        return Engine.Storage.DataFolder.Resolve();
    }
}
