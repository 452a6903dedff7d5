namespace Tumbleforth.Service.Hosting;

/// <summary>The command line: dotnet run --project src/Tumbleforth.Service -- [--data-dir DIR] [--port N | --urls URLS]</summary>
public static class ServiceProgram
{
    public static async Task<int> RunAsync(string[] args)
    {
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
        await using var service = await ServiceHost.StartAsync(options);
        Console.WriteLine($"Tumbleforth service on {service.Address} (data in {service.DataDirectory}).");
        Console.WriteLine($"Play against it: dotnet run --project src/Tumbleforth.Desktop -- --config {service.ClientConfigPath}");
        await service.WaitForShutdownAsync();
        return 0;
    }
}
