/*
 * Checks that the service keeps config values per product, key and version, and how it answers
 * reads that find nothing and writes it refuses. Set and Get build the posts, and a read with
 * version -1 asks for the latest version. xUnit makes a new instance for each test case, so
 * InitializeAsync starts a service before it and DisposeAsync ends it afterwards. The two sealed
 * classes choose the database.
 */
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

public abstract class KeyValueConfigTests(Store store) : IAsyncLifetime
{
    private ServiceClient _s = null!;

    public async Task InitializeAsync() => _s = await ServiceClient.StartAsync(store: store);
    public async Task DisposeAsync()
    {
        // The client is still null when the start threw or skipped, and disposing it then would
        // add a second error.
        if (_s != null) await _s.DisposeAsync();
    }

    private Task<ServiceClient.Answer> Set(string key, int version, string value, long product = ServiceClient.Product) =>
        _s.Post("/hpay/app/config/set", new JsonObject { ["configKey"] = key, ["configVersion"] = version, ["configVal"] = value, ["basic"] = new JsonObject { ["product_id"] = product } });

    private Task<ServiceClient.Answer> Get(string key, int version, long product = ServiceClient.Product) =>
        _s.Post("/hpay/app/config/get", new JsonObject { ["configKey"] = key, ["configVersion"] = version, ["basic"] = new JsonObject { ["product_id"] = product } });

    [SkippableFact]
    public async Task Values_are_kept_per_product_key_and_version()
    {
        var set = await Set("LevelGuideOpen", 1, "false");
        Assert.Equal(200, set.Code);
        Assert.False(string.IsNullOrEmpty(set.Data.GetProperty("data").GetString()));
        await Set("LevelGuideOpen", 2, "true");
        // Version 5 is the highest written but belongs to product 498, so the read below must find
        // 2 for the default product.
        await Set("LevelGuideOpen", 5, "other product", product: 498);

        var latest = await Get("LevelGuideOpen", -1);
        Assert.Equal(200, latest.Code);
        Assert.Equal("true", latest.Data.GetProperty("configVal").GetString());
        Assert.Equal(2, latest.Data.GetProperty("configVersion").GetInt32());
        Assert.Equal("LevelGuideOpen", latest.Data.GetProperty("configKey").GetString());
        Assert.Equal("21025", latest.Data.GetProperty("merchantAppId").GetString());
        Assert.True(latest.Data.GetProperty("id").GetInt32() > 0);

        Assert.Equal("false", (await Get("LevelGuideOpen", 1)).Data.GetProperty("configVal").GetString());
        Assert.Equal("other product", (await Get("LevelGuideOpen", -1, product: 498)).Data.GetProperty("configVal").GetString());

        // Writing version 2 again replaces its value. The new text differs only in case, so a
        // store that turned it into a boolean would be noticed.
        await Set("LevelGuideOpen", 2, "True");
        Assert.Equal("True", (await Get("LevelGuideOpen", -1)).Data.GetProperty("configVal").GetString());
    }

    /// <summary>Any text the JSON carries comes back as it was sent, whichever database keeps it.</summary>
    [SkippableTheory]
    [InlineData("nul", "before\u0000after")]
    [InlineData("key with \u0000 inside", "x")]
    [InlineData("emoji \U0001F600", "\u00e4 \U0001F600 \u200B")]
    [InlineData("empty", "")]
    public async Task Keys_and_values_of_any_text_come_back_unchanged(string key, string value)
    {
        // PostgreSQL's text type cannot hold U+0000, so the rows containing it need a store that
        // does not pass the string through as plain text.
        Assert.Equal(200, (await Set(key, 1, value)).Code);
        var got = await Get(key, -1);
        Assert.Equal(value, got.Data.GetProperty("configVal").GetString());
        Assert.Equal(key, got.Data.GetProperty("configKey").GetString());
    }

    [SkippableTheory]
    [InlineData("GameDurationData", -1)]
    [InlineData("LevelGuideOpen", 7)]
    public async Task A_key_or_version_without_a_value_answers_success_with_no_data(string key, int version)
    {
        // With this value stored, the first row asks for a key that has none, and the second for a
        // known key at a version it lacks.
        await Set("LevelGuideOpen", 1, "false");
        var a = await Get(key, version);
        Assert.Equal(200, a.Code);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, a.Data.ValueKind);
    }

    /// <summary>
    /// A read takes -1 as the latest version; a write has to name a real one and is refused with
    /// it, as it is with an empty key.
    /// </summary>
    [SkippableTheory]
    [InlineData("", 1)]
    [InlineData("LevelGuideOpen", -1)]
    public async Task A_write_without_key_or_version_is_refused(string key, int version)
    {
        var a = await Set(key, version, "x");
        Assert.Equal(1000422, a.Code);
        Assert.NotEmpty(a.Message);
    }
}

public sealed class KeyValueConfigTestsOnSqlite() : KeyValueConfigTests(Store.Sqlite);

public sealed class KeyValueConfigTestsOnPostgres() : KeyValueConfigTests(Store.Postgres);
