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

    private ServiceClient(RunningService service, HttpClient http, bool ownsService = true)
    {
        Service = service;
        Http = http;
        _ownsService = ownsService;
    }

    public RunningService Service { get; }
    public HttpClient Http { get; }

    public static async Task<ServiceClient> StartAsync(TimeProvider? time = null, Security.LimitOptions? limits = null)
    {
        var service = await RunningService.StartTemporaryAsync(time, limits);
        var http = TrustedHttpClientFactory.GetClient(service.Address, service.CertificatePath);
        return new ServiceClient(service, http);
    }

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

    public T Query<T>(string sql, params (string, object)[] args)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(Service.DataDirectory, Storage.ServiceDatabase.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        if (_ownsService) await Service.DisposeAsync();
        else Http.Dispose();
    }
}

/// <summary>One service for all tests of a class whose tests do not disturb each other.</summary>
public sealed class SharedService : IAsyncLifetime
{
    public ServiceClient Client { get; private set; } = null!;
    public async Task InitializeAsync() => Client = await ServiceClient.StartAsync();
    public async Task DisposeAsync() => await Client.DisposeAsync();
}
