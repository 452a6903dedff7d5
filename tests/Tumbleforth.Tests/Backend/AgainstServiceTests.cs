/*
 * Checks the gem store and the settings calls of the game's backend client against a real
 * reference service, started anew for each test. The gem tests first make an account over bare
 * HTTP, then post under its id with NetClient; the settings tests write and read values through
 * WebPayManager. Callbacks only run while a BackendWorld steps its frames, so each test sends,
 * waits with StepUntil and then asserts. Passing a second configuration layer replaces single
 * values, such as the salt, while the service keeps its own.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tumbleforth.Backend;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Tests.Backend;

#pragma warning disable CA1051, CA1707
/// <summary>
/// Body of a settings write. The value travels as text whatever it holds: "true" for a switch, or a
/// whole JSON record as one string.
/// </summary>
public sealed class TestSetRequest : Tumbleforth.Accounts.Protocol.LoginNetRequestDataBase
{
    public string configKey = "";
    public int configVersion;
    public string configVal = "";
}
#pragma warning restore CA1051, CA1707

/// <summary>The game's backend client against the real reference service, configured by the file the service writes.</summary>
public sealed class AgainstServiceTests : IAsyncLifetime
{
    private RunningService _service = null!;

    public async Task InitializeAsync() => _service = await RunningService.StartTemporaryAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Makes an account without the game client and returns the id that the gem posts send as
    /// "userId". The email must be new to the service.
    /// </summary>
    private async Task<string> RegisterAndLogin(string email)
    {
        var http = Tumbleforth.Backend.Net.TrustedHttpClientFactory.GetClient(_service.Address, _service.CertificatePath);
        async Task<JsonNode> Post(string path, JsonObject record)
        {
            // Changes the caller's record and then makes it a child of the body. A JsonNode can
            // have only one parent, so each call needs a new record.
            record["basic"] = new JsonObject { ["product_id"] = 21025 };
            var body = new JsonObject { ["requestData"] = record, ["request_data"] = "", ["sign"] = "", ["timestamp"] = 0 }.ToJsonString();
            var r = await http.PostAsync(new Uri(_service.Address, path), new StringContent(body, Encoding.UTF8, "application/json"));
            return JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        }
        // The answer is not looked at; a failed registration shows up in the login below, which
        // reads the id out of its data.
        await Post("/hpay/sys/register", new JsonObject { ["email"] = email, ["phone"] = "", ["password"] = "secret-1" });
        return (string)(await Post("/hpay/sys/login", new JsonObject { ["email"] = email, ["password"] = "secret-1", ["phone"] = "" }))["data"]!["id"]!;
    }

    [Fact]
    public async Task The_gem_count_goes_up_and_comes_back_through_the_encrypted_post()
    {
        var user = await RegisterAndLogin("roundtrip@example.com");
        using var w = new BackendWorld(_service.ClientConfigJson);
        var url = "https://" + Tumbleforth.Sdk.GameConfig.Current.h5TssUrl + "/hpay/sys/sync/data/";

        // Set from the success flag, so a refused upload leaves it false and ends in the time-out,
        // not in an assertion.
        var uploaded = false;
        NetClient.PostWithUrl<TestLoadGameData>(url + "upload", new Dictionary<string, object?>
        {
            ["userId"] = user,
            ["data"] = new Dictionary<string, object?> { ["wallet"] = new Dictionary<string, object?> { ["gem"] = 150 } },
            ["basic"] = new Dictionary<string, object?> { ["product_id"] = 21025 },
        }, (ok, _) => uploaded = ok);
        w.StepUntil(() => uploaded, "the upload succeeds");

        // Filled only by a successful answer with data; the 150 checked below can then only have
        // come back from the service.
        TestLoadGameData? loaded = null;
        NetClient.PostWithUrl<TestLoadGameData>(url + "load", new Dictionary<string, object?>
        {
            ["userId"] = user,
            ["basic"] = new Dictionary<string, object?> { ["product_id"] = 21025 },
        }, (ok, data) => { if (ok) loaded = data; });
        w.StepUntil(() => loaded != null, "the load succeeds");
        Assert.Equal(150, loaded!.clientData!.wallet!.gem);
    }

    [Fact]
    public async Task A_client_with_another_salt_is_refused_and_changes_nothing()
    {
        var user = await RegisterAndLogin("salt@example.com");
        var wrongSalt = new JsonObject { ["Backend"] = new JsonObject { ["SignSalt"] = "xxxxxxxxxxxxxxx" } }.ToJsonString();
        using var w = new BackendWorld(_service.ClientConfigJson, wrongSalt);
        var url = "https://" + Tumbleforth.Sdk.GameConfig.Current.h5TssUrl + "/hpay/sys/sync/data/upload";
        // Three states: null while no answer has come, then true or false. The wait ends on
        // either, so a wrongly accepted post fails the assertion at once.
        bool? result = null;
        NetClient.PostWithUrl<TestLoadGameData>(url, new Dictionary<string, object?>
        {
            ["userId"] = user,
            ["data"] = new Dictionary<string, object?> { ["wallet"] = new Dictionary<string, object?> { ["gem"] = 999 } },
            ["basic"] = new Dictionary<string, object?> { ["product_id"] = 21025 },
        }, (ok, _) => result = ok);
        w.StepUntil(() => result != null, "the refusal");
        Assert.False(result);
        // Ties the failure to the service's refusal code, since a lost connection could also give
        // false.
        Assert.True(w.World.Lines.Contains("code:1000400"));
        // Looks into the service's database file directly, as the refused client could not be
        // relied on to show what was stored. Without pooling, disposing the connection really
        // closes the file.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_service.DataDirectory, "service.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM game_data";
        // The whole table can be counted because this service is new and nothing else has uploaded
        // to it.
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void A_setting_written_with_a_version_is_read_back_as_the_latest()
    {
        using var w = new BackendWorld(_service.ClientConfigJson);
        var m = WebPayManager.instance;
        // Counts answers: 1 after the write, 2 after the read. The write's callback ignores its
        // content, so only the read proves that the value was stored.
        var done = 0;
        m.Send(PayNetType.Set, m.RequestDataToJson(new TestSetRequest { configKey = "GameDurationOpen", configVersion = 1, configVal = "true" }), _ => done++);
        w.StepUntil(() => done == 1, "the write");
        byte[]? body = null;
        // Version -1 asks for the latest, which must come back as the version 1 just written. The
        // body is stored before the count goes up, so it is there once the wait ends.
        m.Send(PayNetType.Get, m.RequestDataToJson(new TestConfigRequest { configKey = "GameDurationOpen", configVersion = -1 }), b => { body = b; done++; });
        w.StepUntil(() => done == 2, "the read");
        var answer = m.ByteToResponseData<TestConfigAnswer>(body);
        Assert.True(answer.isSuccess);
        Assert.Equal("true", answer.dataObject!.configVal);
        Assert.Equal(1, answer.dataObject.configVersion);
    }

    [Fact]
    public void Without_the_encryption_secrets_the_start_up_reads_the_guide_switches_and_records()
    {
        var m0 = new BackendWorld(_service.ClientConfigJson);
        // The writing world has the full configuration and is disposed before the second one is
        // built.
        using (m0)
        {
            var writer = WebPayManager.instance;
            var written = 0;
            writer.Send(PayNetType.Set, writer.RequestDataToJson(new TestSetRequest { configKey = "LevelGuideOpen", configVersion = 1, configVal = "true" }), _ => written++);
            // The two writes go out without waiting between them; they touch different keys, so
            // their order does not matter.
            writer.Send(PayNetType.Set, writer.RequestDataToJson(new TestSetRequest { configKey = "LevelGuideData", configVersion = 1, configVal = """{"IntervalLevel":3,"num":2,"FirstLevelOpen":1,"JumpToClose":0}""" }), _ => written++);
            m0.StepUntil(() => written == 2, "the two settings written");
        }

        // The plain framing needs none of the AES, vector, salt and RSA values.
        var noSecrets = new JsonObject { ["Backend"] = new JsonObject { ["AesKey"] = "", ["AnswerIv"] = "", ["SignSalt"] = "", ["RsaPublicKey"] = "" } }.ToJsonString();
        using var w = new BackendWorld(_service.ClientConfigJson, noSecrets);
        // Makes sure the empty values took effect; otherwise the read below would prove nothing
        // about running without secrets.
        Assert.False(BackendConfig.Current.HasFramingMaterial);
        // These are static and outlive a world, so they are cleared to keep values from an earlier
        // test from satisfying the checks.
        Tumbleforth.Framework.Util.Util.LevelGuideOpen = false;
        Tumbleforth.Framework.Util.Util.LevelGuideConfigData = null;
        // Only the switch is asked for, yet the wait is for the record: with the switch on "true",
        // the client has to go on and fetch the record too.
        WebPayManager.instance.GetGuideOpenData(Tumbleforth.Backend.Guides.GuideConfigKey.LevelGuideOpen);
        w.StepUntil(() => Tumbleforth.Framework.Util.Util.LevelGuideConfigData != null, "the level guide record read without the secrets");
        Assert.True(Tumbleforth.Framework.Util.Util.LevelGuideOpen);
        Assert.Equal(3, Tumbleforth.Framework.Util.Util.LevelGuideConfigData!.IntervalLevel);
    }
}
