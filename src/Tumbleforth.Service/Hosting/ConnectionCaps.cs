using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Tumbleforth.Service.Security;

namespace Tumbleforth.Service.Hosting;

/// <summary>
/// How many connections may be open at once. Every open connection holds one of the files the
/// process may open, and a process that runs out of them stops altogether: one client that opened
/// and held a few thousand idle connections ended the service. So all connections together stay
/// well below that limit, and one client address (counted as the request limits count it: IPv6 by
/// its /64) holds at most <see cref="PerAddress"/>, so that a stranger's connections leave room for
/// everyone else. A connection beyond a cap is closed before its TLS handshake, without a log line.
/// </summary>
internal sealed class ConnectionCaps(int inAll)
{
    /// <summary>Room for a game (a few requests at once), for several players behind one address, and for a proxy's pool.</summary>
    public const int PerAddress = 128;

    /// <summary>The most connections at all, however high the open-files limit: an idle TLS connection holds about 60 KB.</summary>
    public const int MostInAll = 10_000;

    private readonly ConcurrentDictionary<string, int> _open = new();
    private int _openInAll;

    /// <summary>Files the service holds open besides its connections: the runtime's own (about 200 when idle), the database's pool, the logs.</summary>
    public const int FilesBesideConnections = 512;

    /// <summary>Connections in all: at most half the process's open-files limit, and never into the files the rest of the service needs.</summary>
    public static int InAll(long openFilesLimit) => (int)Math.Clamp(Math.Min(openFilesLimit / 2, openFilesLimit - FilesBesideConnections), 16, MostInAll);

    /// <summary>The connection middleware: counts the connection for its address while it is open.</summary>
    public ConnectionDelegate Use(ConnectionDelegate next) => async ctx =>
    {
        var key = RequestLimits.AddressKey((ctx.RemoteEndPoint as IPEndPoint)?.Address);
        if (!TryEnter(key))
        {
            ctx.Abort();
            return;
        }
        try
        {
            await next(ctx);
        }
        finally
        {
            Leave(key);
        }
    };

    // Counted here rather than by Kestrel's own limit, which writes a warning for every connection it
    // refuses: a stranger's flood of connections would become a flood of log lines.
    private bool TryEnter(string key)
    {
        var all = Interlocked.Increment(ref _openInAll);
        if (_open.AddOrUpdate(key, 1, (_, n) => n + 1) <= PerAddress && all <= inAll) return true;
        Leave(key);
        return false;
    }

    private void Leave(string key)
    {
        Interlocked.Decrement(ref _openInAll);
        _open.AddOrUpdate(key, 0, (_, n) => n - 1);
        // Removed only while still at zero, so a connection entering meanwhile keeps its count.
        _open.TryRemove(new KeyValuePair<string, int>(key, 0));
    }

    /// <summary>The process's soft limit of open files (Linux: /proc/self/limits); a generous guess where it cannot be read.</summary>
    public static long OpenFilesLimit()
    {
        const long unknown = MostInAll * 2;
        try
        {
            if (!File.Exists("/proc/self/limits")) return unknown;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : unknown;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return unknown;
    }
}
