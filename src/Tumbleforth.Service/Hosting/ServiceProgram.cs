/*
 * Turns the command line into a running service and its outcome into an exit code. Arguments
 * become options, options start the host, and the method then waits until shutdown. The code is 0
 * after help or a normal stop, 2 for a bad command line and 1 for a failed start.
 */
namespace Tumbleforth.Service.Hosting;

/// <summary>The command line: dotnet run --project src/Tumbleforth.Service -- [--data-dir DIR] [--port N | --urls URLS]</summary>
public static class ServiceProgram
{
    public static async Task<int> RunAsync(string[] args)
    {
        // Looked for before parsing, since Parse knows neither spelling and would refuse it; so
        // "--port x --help" prints the help and returns 0.
        if (args.Any(a => a is "-h" or "--help"))
        {
            await Console.Out.WriteAsync(ServiceUsage.Text);
            return 0;
        }
        ServiceOptions options;
        try
        {
            options = ServiceOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            await Console.Error.WriteLineAsync("Usage: tumbleforth-service [--data-dir DIR] [--port N | --urls https://127.0.0.1:8443] [--quiet] [--help]");
            return 2;
        }
        RunningService service;
        try
        {
            service = await ServiceHost.StartAsync(options);
        }
        catch (StartupFault e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Unforeseen: still one line for the operator, not a crash dump.
            await Console.Error.WriteLineAsync($"The service could not start: {e.Message} ({e.GetType().Name}).");
            return 1;
        }
        // Disposes the service when the method leaves, after the shutdown wait or if a line below
        // throws.
        await using var _ = service;
        // Null when no PostgreSQL database is registered, which selects the message naming only
        // the data folder.
        var shared = service.Services.GetService<Storage.Postgres.PostgresDatabase>();
        Console.WriteLine(shared == null
            ? $"Tumbleforth service on {service.Address} (data in {service.DataDirectory})."
            : $"Tumbleforth service on {service.Address} (state in the {shared.Name}; keys and outbox in {service.DataDirectory}).");
        Console.WriteLine($"Play against it: dotnet run --project src/Tumbleforth.Desktop -- --config {service.ClientConfigPath}");
        await service.WaitForShutdownAsync();
        return 0;
    }
}
