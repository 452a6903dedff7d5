/*
 * Sends requests through WebPayManager to a local HTTPS server and checks both what arrives there
 * and how the answer is read. A test sets _answer, creates its BackendWorld and only then takes
 * WebPayManager.instance. Get does the round trip: it frames the request, sends it, steps the
 * world until the callback has run and parses the bytes. The server's handler queues what it
 * received in _requests and replies with whatever _answer holds at that moment, so _answer must be
 * set before sending.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Tests.Backend;

#pragma warning disable CA1051, CA1707
/// <summary>
/// The field names are the JSON names the envelope test looks for, so renaming a field changes what
/// is sent.
/// </summary>
public sealed class TestConfigRequest : LoginNetRequestDataBase
{
    public string configKey = "";
    public int configVersion;
}

/// <summary>
/// Filled from the answer's data member, whether that came as a plain object or as sealed text.
/// </summary>
public sealed class TestConfigAnswer
{
    public string configKey = "";
    public int configVersion;
    public string configVal = "";
}
#pragma warning restore CA1051, CA1707

/// <summary>The plain framing of the backend client, against a recording HTTPS server.</summary>
public sealed class WebPayManagerTests : IAsyncLifetime
{
    /// <summary>
    /// This and the vector below are 16 ASCII characters each, hence 16 bytes in UTF-8: an AES-128
    /// key and one AES block. A vector of another length makes EncryptCbc throw.
    /// </summary>
    private const string Key = "Kq8zP2mN5vX7wR1t";
    private const string AnswerIv = "Yb3Hc6Jd9Lf2Ng5Q";

    /// <summary>
    /// Server threads add to this while the test thread waits, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, string Body, string ContentType, bool Signed)> _requests = new();
    private TestHttpsServer _server = null!;
    private string _answer = "";

    public async Task InitializeAsync() => _server = await TestHttpsServer.StartAsync(async ctx =>
    {
        using var reader = new StreamReader(ctx.Request.Body);
        // Queued before the answer is written, so a test that has its answer also finds the
        // request here.
        _requests.Enqueue((ctx.Request.Path, await reader.ReadToEndAsync(), ctx.Request.ContentType ?? "", ctx.Request.Headers.ContainsKey("s-encode-rsa")));
        await ctx.Response.WriteAsync(_answer);
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private BackendWorld World() => new(BackendWorld.ConfigFor(_server, Key, AnswerIv, "S4lt5alt5alt5al", "<RSAKeyValue/>"));

    /// <summary>
    /// Does the service's side of a sealed answer: AES in CBC mode with PKCS#7 padding, then
    /// Base64, which can stand in a JSON string without escaping.
    /// </summary>
    private static string Seal(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(AnswerIv), PaddingMode.PKCS7));
    }

    private static NetResponseData<TestConfigAnswer> Get(BackendWorld w, string key = "LevelGuideOpen")
    {
        var m = WebPayManager.instance;
        var prepared = m.RequestDataToJson(new TestConfigRequest { configKey = key, configVersion = -1 });
        byte[]? body = null;
        // Completion has its own flag because a null body is a possible outcome and could not be
        // told from still waiting.
        var done = false;
        m.Send(PayNetType.Get, prepared, b => { body = b; done = true; });
        w.StepUntil(() => done, "the settings answer");
        return m.ByteToResponseData<TestConfigAnswer>(body);
    }

    [Fact]
    public void A_request_is_the_json_envelope_with_the_product_and_no_user()
    {
        _answer = """{"data":null,"code":200,"description":"","message":"","timestamp":1}""";
        using var w = World();
        Get(w);
        // Single also proves that one call to Get makes one request.
        var (path, body, contentType, signed) = Assert.Single(_requests);
        Assert.Equal("/hpay/app/config/get", path);
        Assert.StartsWith("application/json", contentType, StringComparison.Ordinal);
        Assert.False(signed);
        var json = JsonNode.Parse(body)!;
        Assert.Equal("", (string)json["request_data"]!);
        Assert.Equal("", (string)json["sign"]!);
        Assert.Equal(0, (long)json["timestamp"]!);
        var record = json["requestData"]!;
        Assert.Equal(21025, (int)record["basic"]!["product_id"]!);
        Assert.Single(record["basic"]!.AsObject());
        // Presence is checked apart from the value, because the indexer gives null for a missing
        // key as well.
        Assert.True(record.AsObject().ContainsKey("user_id"));
        Assert.Null(record["user_id"]);
        Assert.Equal("LevelGuideOpen", (string)record["configKey"]!);
        Assert.Equal(-1, (int)record["configVersion"]!);
    }

    /// <summary>
    /// Columns are the data member as JSON, the expected isSuccess and the expected configVal.
    /// Success follows the code 200 and not the payload: the number 42, for instance, can be
    /// neither read as the object nor opened, yet the answer succeeds without a value.
    /// </summary>
    public static TheoryData<string, bool, string?> Payloads => new()
    {
        { """{"configKey":"LevelGuideOpen","configVersion":2,"configVal":"true"}""", true, "true" },
        { "sealed", true, "True" },
        { "null", true, null },
        { "\"not sealed\"", true, null },
        { "42", true, null },
        { "{\"configVersion\":\"x\"}", true, null },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Payloads_are_parsed_directly_or_opened_with_the_answer_vector(string data, bool success, string? value)
    {
        // The word sealed is a marker replaced by a quoted ciphertext made on the spot; other rows
        // go into the envelope as they are.
        var payload = data == "sealed" ? "\"" + Seal("""{"configKey":"LevelGuideOpen","configVersion":1,"configVal":"True"}""") + "\"" : data;
        // With two dollar signs only doubled braces insert a value, so the single ones stay JSON.
        _answer = $$"""{"data":{{payload}},"code":200,"description":"","message":"","timestamp":1}""";
        using var w = World();
        var answer = Get(w);
        Assert.Equal(success, answer.isSuccess);
        Assert.Equal(value, answer.dataObject?.configVal);
    }

    [Fact]
    public void A_refusal_keeps_the_service_code_and_message()
    {
        // The server replies with HTTP status 200 here too; the refusal stands only in the
        // envelope's code.
        _answer = """{"data":null,"code":1000422,"description":"","message":"No key.","timestamp":1}""";
        using var w = World();
        var answer = Get(w);
        Assert.False(answer.isSuccess);
        Assert.Equal(1000422, answer.code);
        Assert.Equal("No key.", answer.message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    public void An_unreadable_answer_is_code_minus_one(string body)
    {
        _answer = body;
        using var w = World();
        Assert.Equal(-1, Get(w).code);
    }

    [Fact]
    public void A_transport_failure_answers_null_and_the_lines_are_written_with_debug_logging_off()
    {
        using var w = World();
        Util.IsLog = false;
        var m = WebPayManager.instance;
        var broken = m.RequestDataToJson(new TestConfigRequest { configKey = "k" });
        var ok = m.RequestDataToJson(new TestConfigRequest { configKey = "k" });
        _answer = """{"data":null,"code":200,"description":"","message":"","timestamp":1}""";
        // Starts as something other than null, so the later null check proves that the callback of
        // the first request, sent with the type value 99, really delivered null.
        byte[]? body = [1];
        var done = 0;
        // Two requests side by side: there is no in-flight guard.
        m.StartRoutine(m.DoSendRequest((PayNetType)99, broken, b => { body = b; done++; }, false));
        m.Send(PayNetType.Get, ok, _ => done++);
        // One flag covers both requests: it is up while they run and down once both callbacks have
        // been counted.
        Assert.True(m.isRequesting);
        w.StepUntil(() => done == 2, "both answers");
        Assert.Null(body);
        Assert.False(m.isRequesting);
        Assert.Equal(-1, m.ByteToResponseData<TestConfigAnswer>(null).code);
        Assert.True(w.World.Lines.Contains("WebPayManager:{\"requestData\""));
        Assert.True(w.World.Lines.Contains("WebPayManager->Failed:"));
        Assert.True(w.World.Lines.Contains("WebPayManager->OK:" + m.urls[PayNetType.Get] + ", text:"));
    }

    [Fact]
    public void Without_the_encryption_secrets_the_plain_settings_still_reach_the_backend()
    {
        _answer = """{"data":{"configKey":"k","configVersion":1,"configVal":"true"},"code":200,"description":"","message":"","timestamp":1}""";
        // No key, vector or salt is passed, and the data is a plain object, so nothing has to be
        // opened. The last check makes sure no complaint about missing configuration is written
        // either.
        using var w = new BackendWorld(BackendWorld.ConfigFor(_server));
        var answer = Get(w, "k");
        Assert.True(answer.isSuccess);
        Assert.Equal("true", answer.dataObject?.configVal);
        Assert.Single(_requests);
        Assert.DoesNotContain(w.World.Lines.All(), l => l.Contains("is not configured", StringComparison.Ordinal));
    }

    [Fact]
    public void The_address_table_hangs_under_the_backend_origin()
    {
        using var w = World();
        var m = WebPayManager.instance;
        Assert.Equal($"https://127.0.0.1:{_server.Address.Port}/hpay/app/config/get", m.urls[PayNetType.Get]);
        Assert.Equal($"https://127.0.0.1:{_server.Address.Port}/hpay/app/config/set", m.urls[PayNetType.Set]);
        // Null data stays null, and when a string is asked for, unsealed text comes back
        // unchanged.
        Assert.Null(WebPayManager.DecryptData(null, typeof(TestConfigAnswer)));
        Assert.Equal("plain", WebPayManager.DecryptData(JsonDocument.Parse("\"plain\"").RootElement, typeof(string)));
    }
}
