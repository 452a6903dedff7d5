/*
 * Holds the help text that ServiceProgram prints for -h or --help, before any option is parsed.
 */
namespace Tumbleforth.Service.Hosting;

/// <summary>The service's command-line help: every option the parser accepts.</summary>
public static class ServiceUsage
{
    /// <summary>
    /// Nothing ties this text to the parser: a changed option, default port or default folder in
    /// ServiceOptions must be repeated here by hand. The blank last line gives the text its closing
    /// line break, as the caller writes it without adding one.
    /// </summary>
    public const string Text = """
        usage: tumbleforth-service [options]

        The reference account and backend service of Tumbleforth, over HTTPS.

        options:
          --data-dir DIR   keep the database, certificate and keys, outbox.txt and
                           client-config.json in DIR
                           (default $XDG_DATA_HOME/tumbleforth-service or ~/.local/share/tumbleforth-service)
          --port N         listen on https://127.0.0.1:N (default 8443; 0 picks a free port)
          --urls URLS      listen on these https addresses instead, separated by ';'
                           (give either --port or --urls)
          --quiet          do not write request lines to the console
          -h, --help       show this text

        environment:
          TUMBLEFORTH_POSTGRES  a PostgreSQL connection string: keep everything in that database
                                instead of service.db (several instances may share it)

        """;
}
