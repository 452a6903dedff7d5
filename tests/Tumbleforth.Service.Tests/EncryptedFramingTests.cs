/*
 * Checks the encrypted framing of the data upload and load posts: what is accepted, how answers
 * open, and that unreadable posts get one fixed error and change nothing. A fixture starts one
 * service per class and makes two accounts; for each test xUnit builds a new instance, whose
 * InitializeAsync takes the client and the framing from it. The tests of a class run one after
 * another on the same user, so those that compare stored data upload a known count first.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

public abstract class EncryptedFramingTests(EncryptedFramingTests.Fixture fixture) : IAsyncLifetime
{
    /// <summary>One service and one account for the class; each test writes the data it reads.</summary>
    public abstract class Fixture(Store store) : IAsyncLifetime
    {
        private ServiceClient? _client;
        private Exception? _fault;

        /// <summary>The service; a start that failed (or was skipped) fails (or skips) each test.</summary>
        public ServiceClient Client => _client ?? throw (_fault is SkipException skip ? new SkipException(skip.Message) : new InvalidOperationException("The service did not start.", _fault));
        public string User { get; private set; } = "";
        /// <summary>
        /// A visitor account to which no test may upload: the test for an account without data
        /// relies on it being untouched.
        /// </summary>
        public string Fresh { get; private set; } = "";

        public async Task InitializeAsync()
        {
            try
            {
                _client = await ServiceClient.StartAsync(store: store);
                User = await _client.RegisterAndLogin("gems@example.com");
                Fresh = (await _client.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "", ["userId"] = "", ["timeZone"] = "0" })).Data.GetProperty("id").GetString()!;
            }
            catch (Exception e)
            {
                // Kept instead of thrown, so that Client can raise it again inside each test,
                // where a skip is still reported as a skip.
                _fault = e;
            }
        }

        public async Task DisposeAsync()
        {
            if (_client != null) await _client.DisposeAsync();
        }
    }

    public sealed class SqliteFixture() : Fixture(Store.Sqlite);

    public sealed class PostgresFixture() : Fixture(Store.Postgres);

    private const string Upload = "/hpay/sys/sync/data/upload";
    private const string Load = "/hpay/sys/sync/data/load";
    /// <summary>
    /// Compared with the whole answer text, so the order of members and the timestamp of 0 are part
    /// of the check.
    /// </summary>
    private const string BadRequest = """{"data":"","code":1000400,"message":"The request could not be read.","description":"","timestamp":0}""";

    private ServiceClient _s = null!;
    private IndependentFraming _f = null!;
    private string _user = "";

    public Task InitializeAsync()
    {
        // Throws or skips here when the service did not start, before the test body runs.
        _s = fixture.Client;
        _f = IndependentFraming.FromClientConfig(_s.Service.ClientConfigJson);
        _user = fixture.User;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Nothing to end here: the fixture owns the service, and the next tests still use it.
    /// </summary>
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Only null falls back to the shared user. An empty string is sent as it is, which the test
    /// for no account needs.
    /// </summary>
    private JsonObject UploadMap(int gem, string? user = null) => new()
    {
        ["userId"] = user ?? _user,
        ["data"] = new JsonObject { ["wallet"] = new JsonObject { ["gem"] = gem } },
        ["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product },
    };

    private JsonObject LoadMap(string? user = null) => new() { ["userId"] = user ?? _user, ["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product } };

    private Task<ServiceClient.Answer> Send(string path, IndependentFraming.Request r) => _s.PostRaw(path, IndependentFraming.Content(r));

    /// <summary>
    /// Checks the code before opening the answer, so a refused load fails there and not as a
    /// decryption error.
    /// </summary>
    private async Task<JsonNode?> LoadPayload(string? user = null)
    {
        var a = await Send(Load, _f.Build(LoadMap(user)));
        Assert.Equal(200, a.Code);
        return JsonNode.Parse(_f.OpenAnswer(a.Data.GetString()!));
    }

    [SkippableFact]
    public async Task A_post_framed_independently_is_accepted_and_its_answer_opens_with_the_answer_vector()
    {
        var up = await Send(Upload, _f.Build(UploadMap(42)));
        Assert.Equal(200, up.Code);
        Assert.Equal("{}", _f.OpenAnswer(up.Data.GetString()!));

        var payload = await LoadPayload();
        Assert.Equal(42, (int)payload!["clientData"]!["wallet"]!["gem"]!);
    }

    /// <summary>Maps that name a member twice: checked last-one-wins and kept as sent, they would keep what the check refused.</summary>
    public static TheoryData<string> TwiceNamed => new()
    {
        """{"userId":"ID","data":{"wallet":{"gem":-5,"gem":7}},"basic":{"product_id":21025}}""",
        """{"userId":"ID","data":{"wallet":{"gem":-5},"wallet":{"gem":7}},"basic":{"product_id":21025}}""",
        """{"userId":"ID","data":{"wallet":{"gem":-5,"g\u0065m":7}},"basic":{"product_id":21025}}""",
        """{"userId":"someone-else","userId":"ID","data":{"wallet":{"gem":7}},"basic":{"product_id":21025}}""",
    };

    /// <summary>
    /// In the third row the second name is written with an escape and equals "gem" only once the
    /// JSON is read, so comparing raw names would miss it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TwiceNamed))]
    public async Task A_map_naming_a_member_twice_is_not_read_and_the_stored_count_stays(string map)
    {
        Assert.Equal(200, (await Send(Upload, _f.Build(UploadMap(3)))).Code);
        // Framed from text, because a JsonObject cannot hold the same name twice. The quoted ID in
        // the row is replaced by the real user id.
        var a = await Send(Upload, _f.BuildText(map.Replace("\"ID\"", "\"" + _user + "\"", StringComparison.Ordinal)));
        Assert.Equal(BadRequest, a.Text);
        Assert.Equal("""{"wallet":{"gem":3}}""", (await LoadPayload())!["clientData"]!.ToJsonString());
    }

    [SkippableFact]
    public async Task An_account_without_uploaded_data_loads_no_client_data()
    {
        var payload = await LoadPayload(fixture.Fresh);
        // The indexer gives null for a missing member too, so this line is what shows that
        // clientData is present and null.
        Assert.True(payload!.AsObject().ContainsKey("clientData"));
        Assert.Null(payload["clientData"]);
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("not-an-account")]
    public async Task A_post_for_no_account_is_refused_readably(string user)
    {
        var a = await Send(Upload, _f.Build(UploadMap(5, user)));
        Assert.Equal(1002203, a.Code);
        Assert.NotEmpty(a.Message);
    }

    /// <summary>
    /// Each label must have a case in the switch below; an unknown one throws there.
    /// </summary>
    public static TheoryData<string> Tampering => new()
    {
        "signature one digit changed", "signature in lower case", "signature without salt", "timestamp changed after signing",
        "padding invalid", "data truncated", "data not base64", "data not a whole block",
        "vector wrapped truncated", "vector of 15 bytes", "vector not wrapped", "missing signature", "wrong framing version",
        "payload not json", "payload a json array", "two data fields",
    };

    [SkippableTheory]
    [MemberData(nameof(Tampering))]
    public async Task A_tampered_post_gets_the_one_error_answer_and_changes_nothing(string how)
    {
        // 42 is stored and the tampered post carries 999, so the last check can tell whether it
        // got through.
        Assert.Equal(200, (await Send(Upload, _f.Build(UploadMap(42)))).Code);

        var r = _f.Build(UploadMap(999));
        var v = r.Vector;
        // The signature covers the data and the timestamp. Cases that alter the data sign again,
        // so that the altered data is the only fault and not hidden behind a wrong signature.
        void Resign() => r.Sign = _f.SignOf(r.Data, r.Stamp);
        // Set only by the cases whose form or headers are put together by hand; otherwise the
        // altered request is sent.
        HttpContent? content = null;
        switch (how)
        {
            // Picks a digit that surely differs: A becomes B, and others become A.
            case "signature one digit changed": r.Sign = (r.Sign[0] == 'A' ? "B" : "A") + r.Sign[1..]; break;
            case "signature in lower case": r.Sign = r.Sign.ToLowerInvariant(); break;
            case "signature without salt": r.Sign = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.ASCII.GetBytes(r.Data + r.Stamp))); break;
            // Moved on by one without signing again, so the signature belongs to the old
            // timestamp.
            case "timestamp changed after signing": r.Stamp = (long.Parse(r.Stamp, System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture); break;
            case "padding invalid":
                // A valid JSON object followed by a last byte that is no PKCS#7 padding.
                var plain = Encoding.UTF8.GetBytes(UploadMap(999).ToJsonString());
                // Rounds up to whole blocks with at least one spare byte: 100 bytes give 112, and
                // 96 give 112 as well. The last byte is therefore filler and not part of the JSON.
                var padded = new byte[(plain.Length / 16 + 1) * 16];
                plain.CopyTo(padded, 0);
                // PKCS#7 padding bytes run from 1 to 16 for this block size, so 0 is invalid.
                padded[^1] = 0x00;
                r.Data = _f.EncryptRaw(padded, v);
                Resign();
                break;
            // Four characters fewer is still valid base64, but the bytes no longer fill whole
            // blocks.
            case "data truncated": r.Data = r.Data[..^4]; Resign(); break;
            case "data not base64": r.Data = "!!" + r.Data[2..]; Resign(); break;
            case "data not a whole block":
                // Three bytes are cut from the decoded data and the rest encoded again, so the
                // base64 is sound and only the block length is wrong.
                var raw = Convert.FromBase64String(r.Data);
                r.Data = Convert.ToBase64String(raw[..^3]);
                Resign();
                break;
            case "vector wrapped truncated": r.Wrapped = r.Wrapped[..^8]; break;
            // Wrapped correctly but one byte short of a block, so the fault shows only after
            // unwrapping.
            case "vector of 15 bytes": r.Wrapped = _f.Wrap(v[..15]); break;
            case "vector not wrapped": r.Wrapped = Convert.ToBase64String(v); break;
            case "missing signature":
                // The other headers are present and valid; only the signature header is left out.
                content = new FormUrlEncodedContent([new KeyValuePair<string, string>("request_data", r.Data)]);
                content.Headers.Add("s-encode-v1", "s0514");
                content.Headers.Add("s-encode-rsa", r.Wrapped);
                content.Headers.Add("s-encode-timestamp", r.Stamp);
                break;
            case "wrong framing version": r.Version = "s0513"; break;
            // Encrypted, padded and signed correctly, so the fault appears only when the decrypted
            // text is parsed. The next case is valid JSON, but not an object.
            case "payload not json": r.Data = _f.EncryptPadded(Encoding.UTF8.GetBytes("wallet=999"), v); Resign(); break;
            case "payload a json array": r.Data = _f.EncryptPadded(Encoding.UTF8.GetBytes("[1,2]"), v); Resign(); break;
            case "two data fields":
                // The field is repeated with the same value under a valid signature, so the
                // repetition is the only thing wrong.
                content = new FormUrlEncodedContent([new("request_data", r.Data), new("request_data", r.Data)]);
                content.Headers.Add("s-encode-v1", "s0514");
                content.Headers.Add("s-encode-rsa", r.Wrapped);
                content.Headers.Add("s-encode-sign", r.Sign);
                content.Headers.Add("s-encode-timestamp", r.Stamp);
                break;
            default: throw new ArgumentException(how);
        }

        var a = await _s.PostRaw(Upload, content ?? IndependentFraming.Content(r));
        // The HTTP status stays 200; the refusal is told only in the body.
        Assert.Equal(System.Net.HttpStatusCode.OK, a.Status);
        Assert.Equal(BadRequest, a.Text);
        Assert.Equal(42, (int)(await LoadPayload())!["clientData"]!["wallet"]!["gem"]!);
    }

    [SkippableTheory]
    [InlineData("""{"wallet":{"gem":-1}}""")]
    [InlineData("""{"wallet":{"gem":"12"}}""")]
    [InlineData("""{"wallet":{"gem":1.5}}""")]
    [InlineData("""{"wallet":{"gem":null}}""")]
    [InlineData("""{"wallet":"x"}""")]
    [InlineData("""{"wallet":[7]}""")]
    [InlineData("""{"wallet":7}""")]
    public async Task An_unreadable_gem_count_is_refused_readably_and_keeps_the_stored_one(string data)
    {
        Assert.Equal(200, (await Send(Upload, _f.Build(UploadMap(7)))).Code);
        var map = UploadMap(0);
        map["data"] = JsonNode.Parse(data);
        var a = await Send(Upload, _f.Build(map));
        // These posts are framed correctly, so they get a code of their own with a message instead
        // of the fixed answer for unreadable posts.
        Assert.Equal(1000422, a.Code);
        Assert.NotEmpty(a.Message);
        Assert.Equal(7, (int)(await LoadPayload())!["clientData"]!["wallet"]!["gem"]!);
    }

    [SkippableFact]
    public async Task The_error_answer_is_the_same_bytes_for_every_fault()
    {
        // Two unlike faults on two paths: a JSON body without framing headers, and a form with a
        // field but no headers. Both must give the same text.
        var a = await _s.PostRaw(Upload, new StringContent("{}", Encoding.UTF8, "application/json"));
        var b = await _s.PostRaw(Load, new FormUrlEncodedContent([new KeyValuePair<string, string>("request_data", "x")]));
        Assert.Equal(BadRequest, a.Text);
        Assert.Equal(BadRequest, b.Text);
        // Parsing throws if the fixed answer is not valid JSON, so it needs no assertion.
        using var _ = JsonDocument.Parse(a.Text);
    }
}

/// <summary>
/// xUnit creates the fixture named by IClassFixture once for the class and passes it to the
/// constructor of each test instance.
/// </summary>
public sealed class EncryptedFramingTestsOnSqlite(EncryptedFramingTests.SqliteFixture fixture) : EncryptedFramingTests(fixture), IClassFixture<EncryptedFramingTests.SqliteFixture>;

public sealed class EncryptedFramingTestsOnPostgres(EncryptedFramingTests.PostgresFixture fixture) : EncryptedFramingTests(fixture), IClassFixture<EncryptedFramingTests.PostgresFixture>;
