/*
 * Uploads and loads an account's whole save through the encrypted post and checks what the service
 * keeps, replaces and refuses. The abstract class holds the tests, and the two sealed classes at
 * the end run them on SQLite and on PostgreSQL. A test frames a map and sends it with Post, then
 * reads back through Stored what the service holds and compares it with the text from Save. The
 * service is shared within a class, so the tests register different mail addresses to stay out of
 * each other's way.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Service.Tests;

/// <summary>The whole save of an account through the encrypted post, over real HTTPS.</summary>
public abstract class CloudSaveTests(SharedService shared)
{
    private const string Upload = "/hpay/sys/sync/save/upload";
    private const string Load = "/hpay/sys/sync/save/load";
    private ServiceClient _s => shared.Client;
    private IndependentFraming _f => IndependentFraming.FromClientConfig(shared.Client.Service.ClientConfigJson);

    /// <summary>
    /// Tests compare a stored text with a fresh call, so the same balance must give the same text
    /// again.
    /// </summary>
    private static string Save(double balance) => SaveText.Write(new Dictionary<string, SettingValue>
    {
        ["Save.balance"] = SettingValue.Of((float)balance),
        ["Save.level"] = SettingValue.Of(3),
    });

    private async Task<ServiceClient.Answer> Post(string path, JsonObject map)
    {
        // Written into the caller's own map, so callers pass only the members that matter to their
        // test.
        map["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product };
        return await _s.PostRaw(path, IndependentFraming.Content(_f.Build(map)));
    }

    private async Task<JsonElement> Stored(string id)
    {
        var a = await Post(Load, new JsonObject { ["userId"] = id });
        // An account without a save answers 200 as well; its absence shows only as a null saveText
        // in the opened payload.
        Assert.Equal(200, a.Code);
        return JsonDocument.Parse(_f.OpenAnswer(a.Data.GetString()!)).RootElement;
    }

    [SkippableFact]
    public async Task An_uploaded_save_comes_back_whole_with_its_time_and_the_newer_replaces_it()
    {
        var id = await _s.RegisterAndLogin("cloud-1@example.com");
        var empty = await Stored(id);
        Assert.Equal(JsonValueKind.Null, empty.GetProperty("saveText").ValueKind);

        // Unix milliseconds, as savedAt is; five seconds of slack at both ends keep small clock
        // differences from failing the range check.
        var before = DateTimeOffset.UtcNow.AddSeconds(-5).ToUnixTimeMilliseconds();
        Assert.Equal(200, (await Post(Upload, new JsonObject { ["userId"] = id, ["saveText"] = Save(12.5) })).Code);
        Assert.Equal(200, (await Post(Upload, new JsonObject { ["userId"] = id, ["saveText"] = Save(99) })).Code);
        var got = await Stored(id);
        Assert.Equal(Save(99), got.GetProperty("saveText").GetString());
        Assert.InRange(got.GetProperty("savedAt").GetInt64(), before, DateTimeOffset.UtcNow.AddSeconds(5).ToUnixTimeMilliseconds());

        // Another account sees nothing of it.
        var other = await _s.RegisterAndLogin("cloud-2@example.com");
        Assert.Equal(JsonValueKind.Null, (await Stored(other)).GetProperty("saveText").ValueKind);
    }

    /// <summary>
    /// The first column also becomes part of a mail address, so labels must differ. The replacing
    /// rows need their marker in the written text: without it Replace changes nothing and the row
    /// would be a valid save. The note of the last row has 819,200 characters, below 1,048,576, so
    /// it counts on the written form being longer.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "foreign", "hello, this is no save" },
        { "changed", Save(1).Replace("SHA256 ", "SHA256 0", StringComparison.Ordinal) },
        { "cut", Save(1)[..40] },
        { "other header", Save(1).Replace("TUMBLEFORTH SAVE 1", "OTHER SAVE 1", StringComparison.Ordinal) },
        { "too large", BigSave() },
    };

    /// <summary>A well-formed save just over the service's megabyte.</summary>
    private static string BigSave() => SaveText.Write(new Dictionary<string, SettingValue> { ["Save.note"] = SettingValue.Of(new string('x', 800 * 1024)) });

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_text_that_is_no_whole_save_or_too_large_is_refused_and_the_stored_one_kept(string what, string text)
    {
        var id = await _s.RegisterAndLogin($"cloud-{what.Replace(' ', '-')}@example.com");
        Assert.Equal(200, (await Post(Upload, new JsonObject { ["userId"] = id, ["saveText"] = Save(7) })).Code);

        var a = await Post(Upload, new JsonObject { ["userId"] = id, ["saveText"] = text });
        Assert.Equal(1000422, a.Code);
        Assert.False(string.IsNullOrEmpty(a.Message));
        // The save of 7 stored beforehand is what shows that the refused text overwrote nothing.
        Assert.Equal(Save(7), (await Stored(id)).GetProperty("saveText").GetString());
    }

    [SkippableFact]
    public async Task Without_a_known_account_nothing_is_stored_and_a_copied_post_is_refused()
    {
        Assert.Equal(1002203, (await Post(Upload, new JsonObject { ["userId"] = "nobody", ["saveText"] = Save(1) })).Code);

        var id = await _s.RegisterAndLogin("cloud-replay@example.com");
        // The product is set here because this request bypasses Post, which would build a new one
        // per call. One built request sent twice carries the same signature and timestamp both
        // times.
        var map = new JsonObject { ["userId"] = id, ["saveText"] = Save(5), ["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product } };
        var request = _f.Build(map);
        Assert.Equal(200, (await _s.PostRaw(Upload, IndependentFraming.Content(request))).Code);
        Assert.Equal(1000400, (await _s.PostRaw(Upload, IndependentFraming.Content(request))).Code);
    }
}

public sealed class CloudSaveTestsOnSqlite(SharedSqliteService shared) : CloudSaveTests(shared), IClassFixture<SharedSqliteService>;

public sealed class CloudSaveTestsOnPostgres(SharedPostgresService shared) : CloudSaveTests(shared), IClassFixture<SharedPostgresService>;
