using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Tumbleforth.Backend.Net;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// A fresh service on a free 127.0.0.1 port in a temporary folder, reached over real HTTPS that
/// trusts its generated certificate through the game's trust helper.
/// </summary>
public sealed class ServiceClient : IAsyncDisposable
{
    public const long Product = 21025;

    private readonly bool _ownsService;

    private readonly PostgresServer.Database? _database;

    private ServiceClient(RunningService service, HttpClient http, bool ownsService = true, PostgresServer.Database? database = null)
    {
        Service = service;
        Http = http;
        _ownsService = ownsService;
        _database = database;
    }

    public RunningService Service { get; }
    public HttpClient Http { get; }

    /// <summary>
    /// A service on <paramref name="store"/>: its SQLite file, or a new database of the test
    /// PostgreSQL server (the test is skipped, or in CI fails, when none is configured).
    /// </summary>
    public static async Task<ServiceClient> StartAsync(TimeProvider? time = null, Security.LimitOptions? limits = null, Store store = Store.Sqlite)
    {
        var database = store == Store.Postgres ? await PostgresServer.CreateDatabaseAsync() : null;
        try
        {
            var service = await RunningService.StartTemporaryAsync(time, limits, database?.ConnectionString);
            var http = TrustedHttpClientFactory.GetClient(service.Address, service.CertificatePath);
            return new ServiceClient(service, http, database: database);
        }
        catch
        {
            if (database != null) await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>A client of a service started elsewhere (the caller stops that service).</summary>
    public static ServiceClient Of(RunningService service) =>
        new(service, TrustedHttpClientFactory.GetClient(service.Address, service.CertificatePath), ownsService: false);

    public Store Store => _database == null ? Store.Sqlite : Store.Postgres;

    public string CertificatePath() => Service.CertificatePath;

    /// <summary>This client as seen from another address: posts go out through <paramref name="http"/>.</summary>
    public ServiceClient Via(HttpClient http) => new(Service, http, ownsService: false);

    /// <summary>This client connecting from another loopback address (127.0.0.<paramref name="last"/>).</summary>
    public ServiceClient From(int last) => Via(RawHttps.ClientFrom(this, System.Net.IPAddress.Parse("127.0.0." + last.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    public Uri Url(string path) => new(Service.Address, path);

    public sealed record Answer(HttpStatusCode Status, string Text, HttpResponseMessage Response)
    {
        public JsonElement Json => JsonDocument.Parse(Text).RootElement;
        public int Code => Json.GetProperty("code").GetInt32();
        public string Message => Json.GetProperty("message").GetString()!;
        public JsonElement Data => Json.GetProperty("data");
    }

    public async Task<Answer> PostRaw(string path, HttpContent content)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var response = await Http.PostAsync(Url(path), content, cts.Token);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(cts.Token), response);
    }

    /// <summary>Posts a record in the plain JSON envelope the game sends.</summary>
    public Task<Answer> Post(string path, JsonObject record, bool withProduct = true) => PostTo(Url(path), record, withProduct);

    /// <summary>The envelope the game sends, as JSON text.</summary>
    public static string Envelope(JsonObject record, bool withProduct = true)
    {
        if (withProduct && !record.ContainsKey("basic")) record["basic"] = new JsonObject { ["product_id"] = Product };
        return new JsonObject { ["requestData"] = record, ["request_data"] = "", ["sign"] = "", ["timestamp"] = 0 }.ToJsonString();
    }

    private async Task<Answer> PostTo(Uri url, JsonObject record, bool withProduct)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var response = await Http.PostAsync(url, new StringContent(Envelope(record, withProduct), Encoding.UTF8, "application/json"), cts.Token);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(cts.Token), response);
    }

    public Task<Answer> Register(string email, string password, string phone = "") =>
        Post("/hpay/sys/register", new JsonObject { ["email"] = email, ["phone"] = phone, ["password"] = password });

    public Task<Answer> Login(string email, string password, string phone = "") =>
        Post("/hpay/sys/login", new JsonObject { ["email"] = email, ["password"] = password, ["phone"] = phone });

    public async Task<string> RegisterAndLogin(string email, string password = "secret-1")
    {
        Assert.Equal(200, (await Register(email, password)).Code);
        var login = await Login(email, password);
        Assert.Equal(200, login.Code);
        return login.Data.GetProperty("id").GetString()!;
    }

    public string[] Outbox() => File.Exists(Service.OutboxPath) ? File.ReadAllLines(Service.OutboxPath) : [];

    /// <summary>The secure code in the last message sent to the address.</summary>
    public string LastCodeFor(string email)
    {
        var line = Outbox().Last(l => l.Contains("\tto=" + email + "\t", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"secure code is (\d+)");
        Assert.True(m.Success, "the outbox message holds a code: " + line);
        return m.Groups[1].Value;
    }

    /// <summary>One value read straight from the service's database; parameters are written $name.</summary>
    public T Query<T>(string sql, params (string, object)[] args)
    {
        if (_database != null)
        {
            using var pg = new Npgsql.NpgsqlConnection(_database.ConnectionString);
            pg.Open();
            using var q = new Npgsql.NpgsqlCommand(System.Text.RegularExpressions.Regex.Replace(sql, @"\$(\w+)", "@$1"), pg);
            foreach (var (n, v) in args) q.Parameters.AddWithValue(n.TrimStart('$'), v);
            return (T)Convert.ChangeType(q.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        using var c = new SqliteConnection($"Data Source={Path.Combine(Service.DataDirectory, Storage.Sqlite.SqliteDatabase.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A statement run straight on the service's database (as an earlier version left it); parameters are written $name.</summary>
    public void Execute(string sql, params (string, object)[] args)
    {
        if (_database != null)
        {
            using var pg = new Npgsql.NpgsqlConnection(_database.ConnectionString);
            pg.Open();
            using var q = new Npgsql.NpgsqlCommand(System.Text.RegularExpressions.Regex.Replace(sql, @"\$(\w+)", "@$1"), pg);
            foreach (var (n, v) in args) q.Parameters.AddWithValue(n.TrimStart('$'), v);
            q.ExecuteNonQuery();
            return;
        }
        using var c = new SqliteConnection($"Data Source={Path.Combine(Service.DataDirectory, Storage.Sqlite.SqliteDatabase.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        if (_ownsService)
        {
            await Service.DisposeAsync();
            if (_database != null) await _database.DisposeAsync();
        }
        else Http.Dispose();
    }
}

/// <summary>One service for all tests of a class whose tests do not disturb each other.</summary>
public abstract class SharedService(Store store) : IAsyncLifetime
{
    private ServiceClient? _client;
    private Exception? _fault;

    /// <summary>The service; a start that failed (or was skipped) fails (or skips) each test that uses it.</summary>
    public ServiceClient Client => _client ?? throw (_fault is SkipException skip ? new SkipException(skip.Message) : new InvalidOperationException("The shared service did not start.", _fault));

    public async Task InitializeAsync()
    {
        try
        {
            _client = await ServiceClient.StartAsync(store: store);
        }
        catch (Exception e)
        {
            _fault = e;
        }
    }

    public async Task DisposeAsync()
    {
        if (_client != null) await _client.DisposeAsync();
    }
}

public sealed class SharedSqliteService() : SharedService(Store.Sqlite);

public sealed class SharedPostgresService() : SharedService(Store.Postgres);
