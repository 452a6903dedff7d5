namespace Tumbleforth.Service.Hosting;

/// <summary>How one service instance runs: where its data lives, where it listens, its limits.</summary>
public sealed class ServiceOptions
{
    public const int DefaultPort = 8443;

    /// <summary>Folder of the database, the generated key material, the outbox and the client file.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The https addresses to listen on; port 0 picks a free port.</summary>
    public IReadOnlyList<Uri> Urls { get; init; } = [new Uri($"https://127.0.0.1:{DefaultPort}")];

    /// <summary>The service's clock (secure-code expiry, limits, the freshness of signed posts, time stamps).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public Security.LimitOptions Limits { get; init; } = new();

    /// <summary>Accept writes to the key-value settings from loopback clients only (the operator's tool runs on this machine).</summary>
    public bool ConfigWritesFromLoopbackOnly { get; init; } = true;

    /// <summary>
    /// A PostgreSQL connection string: several instances then share that database. Null keeps
    /// everything in the SQLite file of the data folder.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Write request lines to the console.</summary>
    public bool ConsoleLog { get; init; }

    public static ServiceOptions Parse(string[] args)
    {
        string? dataDir = null;
        var urls = new List<Uri>();
        int? port = null;
        var console = true;
        for (var i = 0; i < args.Length; i++)
        {
            // An option in the value's place means the value was left out ("--data-dir --quiet" is no folder called "--quiet").
            string Next() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--data-dir": dataDir = Next(); break;
                case "--urls":
                    var given = Next().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (given.Length == 0) throw new ArgumentException("--urls needs at least one https address (https://127.0.0.1:8443).");
                    foreach (var u in given) urls.Add(ParseUrl(u));
                    break;
                case "--port":
                    port = int.TryParse(Next(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) && p <= 65535
                        ? p : throw new ArgumentException("--port needs a number from 0 to 65535.");
                    break;
                case "--quiet": console = false; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        if (urls.Count == 0) urls.Add(new Uri($"https://127.0.0.1:{port ?? DefaultPort}"));
        else if (port != null) throw new ArgumentException("Give either --urls or --port, not both.");
        return new ServiceOptions
        {
            DataDirectory = Path.GetFullPath(dataDir ?? DefaultDataDirectory()),
            Urls = urls,
            ConsoleLog = console,
            PostgresConnectionString = Environment.GetEnvironmentVariable(Storage.StorageSetup.PostgresVariable) is { Length: > 0 } pg ? pg : null,
        };
    }

    private static Uri ParseUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"'{text}' is not an https address; the service speaks HTTPS only.");
        // A host name would need a resolver at start and could mean any address: listen addresses are numbers.
        if (u.Host is not ("localhost" or "*" or "+") && !System.Net.IPAddress.TryParse(u.Host.Trim('[', ']'), out _))
            throw new ArgumentException($"'{u.Host}' in '{text}' is a host name; give an IP address to listen on (127.0.0.1, 0.0.0.0, [::1]) or localhost.");
        if (u.AbsolutePath != "/" || u.Query.Length > 0)
            throw new ArgumentException($"'{text}' has a path; give only the scheme, address and port (https://127.0.0.1:8443).");
        return u;
    }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "tumbleforth-service");
    }
}
