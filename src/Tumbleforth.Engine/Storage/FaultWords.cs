/*
 * Turns a failed write's exception into a short phrase, judging by type and SQLite code before
 * message text; what fits no case keeps its own message.
 */
using Microsoft.Data.Sqlite;

namespace Tumbleforth.Engine.Storage;

/// <summary>Why a file could not be written, in a few words a player understands.</summary>
public static class FaultWords
{
    public static string Of(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        SqliteException { SqliteErrorCode: 13 } => "the disk is full",
        SqliteException { SqliteErrorCode: 8 or 14 } => "it cannot be written",
        _ when IsDiskFull(e) => "the disk is full",
        _ when e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) => "it is read-only",
        _ => e.Message,
    };

    /// <summary>
    /// The message tests match English words, ignoring case, so a translated system message gives
    /// false here.
    /// </summary>
    public static bool IsDiskFull(Exception e) =>
        e is SqliteException { SqliteErrorCode: 13 }
        || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("disk is full", StringComparison.OrdinalIgnoreCase);
}
