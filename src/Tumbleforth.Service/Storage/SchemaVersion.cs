namespace Tumbleforth.Service.Storage;

/// <summary>What both databases say about a schema this service cannot use.</summary>
public static class SchemaVersion
{
    /// <summary>A newer service upgraded the database: this one would misread it, so it does not start.</summary>
    public static Hosting.StartupFault Newer(string where, long found, int known) =>
        new($"{where} has schema version {found}, newer than version {known} that this service knows; run the newer service or restore a backup made for this one.");
}
