namespace Tumbleforth.Service.Hosting;

/// <summary>
/// A started service: its address, its data folder and the client configuration it wrote.
/// Tests start one on port 0 in a fresh folder and point the game at <see cref="ClientConfigJson"/>.
/// </summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningService(WebApplication app, ServiceMaterial material, ServiceOptions options, Uri address, string clientConfigPath)
    {
        _app = app;
        Material = material;
        Options = options;
        Address = address;
        ClientConfigPath = clientConfigPath;
    }

    public Uri Address { get; }
    public ServiceOptions Options { get; }
    public ServiceMaterial Material { get; }
    public string DataDirectory => Options.DataDirectory;
    public string ClientConfigPath { get; }
    public string ClientConfigJson => File.ReadAllText(ClientConfigPath);
    public string OutboxPath => Path.Combine(DataDirectory, Security.Outbox.FileName);
    public string CertificatePath => Material.CertificatePath;
    public IServiceProvider Services => _app.Services;

    /// <summary>Starts a service on a free 127.0.0.1 port in a new temporary folder that is removed on dispose.</summary>
    /// <param name="postgres">A PostgreSQL connection string to keep the state in; null for the SQLite file.</param>
    public static async Task<RunningService> StartTemporaryAsync(TimeProvider? time = null, Security.LimitOptions? limits = null, string? postgres = null)
    {
        var dir = Directory.CreateTempSubdirectory("tumbleforth-service-").FullName;
        try
        {
            var service = await ServiceHost.StartAsync(new ServiceOptions
            {
                DataDirectory = dir,
                Urls = [new Uri("https://127.0.0.1:0")],
                Time = time ?? TimeProvider.System,
                Limits = limits ?? new Security.LimitOptions(),
                PostgresConnectionString = postgres,
            });
            service._ownsDirectory = true;
            return service;
        }
        catch
        {
            Directory.Delete(dir, true);
            throw;
        }
    }

    private bool _ownsDirectory;

    public async Task WaitForShutdownAsync() => await _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        var shared = _app.Services.GetService<Storage.Postgres.PostgresDatabase>();
        var file = _app.Services.GetService<Storage.Sqlite.SqliteDatabase>();
        await _app.DisposeAsync();
        shared?.Dispose();
        // Only this service's own pool: clearing every pool would close the files of services still running beside it.
        file?.ClearPool();
        Material.Dispose();
        if (_ownsDirectory)
        {
            try { Directory.Delete(DataDirectory, true); }
            catch (IOException) { }
        }
    }
}
