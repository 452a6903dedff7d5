/*
 * Uploads gem data and saves under product numbers and checks that an account gets four rows per
 * table and no fifth. A Kind describes one sort of upload, so each theory runs once for gem data
 * and once for saves. Post frames and sends a request, Stored reads a product back through the
 * same framing, and Query counts the rows in the database itself. The service is shared by the
 * tests of a class, so they keep apart by registering different accounts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// Any number names a product, so an account keeps its gem data and its save for 4 products at
/// most: a stranger with one account cannot add rows (up to a megabyte each) without end.
/// </summary>
public abstract class ProductCapTests(SharedService shared)
{
    private ServiceClient _s => shared.Client;
    /// <summary>
    /// Built anew from the service's client configuration at each use, so its secrets match the
    /// running service.
    /// </summary>
    private IndependentFraming _f => IndependentFraming.FromClientConfig(shared.Client.Service.ClientConfigJson);

    private static string Save(int level) => SaveText.Write(new Dictionary<string, SettingValue> { ["Save.level"] = SettingValue.Of(level) });

    /// <summary>One kind of upload: where it goes and reads back, its table, what upload n sends and what reading it back gives.</summary>
    public sealed record Kind(string Name, string Upload, string Load, string Table, Func<int, JsonObject> Data, Func<int, string> Sent, Func<JsonElement, string?> Read)
    {
        /// <summary>
        /// Puts the short name into test names and failure messages in place of the record's long
        /// listing.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Read gives null when nothing is stored: for gem data when clientData is not an object, for
    /// saves when saveText is a JSON null.
    /// </summary>
    public static TheoryData<Kind> Kinds => new()
    {
        new Kind("gem data", "/hpay/sys/sync/data/upload", "/hpay/sys/sync/data/load", "game_data",
            n => new JsonObject { ["data"] = new JsonObject { ["wallet"] = new JsonObject { ["gem"] = n } } },
            n => n.ToString(System.Globalization.CultureInfo.InvariantCulture),
            answer => answer.GetProperty("clientData") is { ValueKind: JsonValueKind.Object } d ? d.GetProperty("wallet").GetProperty("gem").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture) : null),
        new Kind("save", "/hpay/sys/sync/save/upload", "/hpay/sys/sync/save/load", "cloud_saves",
            n => new JsonObject { ["saveText"] = Save(n) },
            Save,
            answer => answer.GetProperty("saveText").GetString()),
    };

    /// <summary>
    /// Adds userId and basic to the object passed in, so each call needs a fresh one, which
    /// kind.Data creates every time.
    /// </summary>
    private Task<ServiceClient.Answer> Post(string path, string id, long product, JsonObject? data = null)
    {
        var map = data ?? new JsonObject();
        map["userId"] = id;
        map["basic"] = new JsonObject { ["product_id"] = product };
        return _s.PostRaw(path, IndependentFraming.Content(_f.Build(map)));
    }

    /// <summary>
    /// The answer carries its data as a framed string, which has to be opened before Read can look
    /// into it. An empty product still answers 200.
    /// </summary>
    private async Task<string?> Stored(Kind kind, string id, long product)
    {
        var a = await Post(kind.Load, id, product);
        Assert.Equal(200, a.Code);
        return kind.Read(JsonDocument.Parse(_f.OpenAnswer(a.Data.GetString()!)).RootElement);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_fifth_product_is_refused_while_the_four_kept_ones_still_take_uploads(Kind kind)
    {
        // The table name in the e-mail keeps the two kinds from registering the same account on
        // the shared service.
        var id = await _s.RegisterAndLogin($"cap-{kind.Table}@example.com");
        for (var product = 1; product <= 4; product++)
            Assert.Equal(200, (await Post(kind.Upload, id, product, kind.Data(product))).Code);

        var fifth = await Post(kind.Upload, id, 5, kind.Data(5));
        Assert.True(fifth.Code == 1000422, $"{kind}: {fifth.Text}");
        Assert.Equal("The account keeps data for 4 games at most.", fifth.Message);
        // The refusal must also leave nothing behind, neither readable here nor counted in the
        // table below.
        Assert.Null(await Stored(kind, id, 5));
        Assert.Equal(4L, _s.Query<long>($"SELECT COUNT(*) FROM {kind.Table} WHERE account_id = $id", ("$id", id)));

        // A product it holds goes on taking uploads, and another account has its own four.
        Assert.Equal(200, (await Post(kind.Upload, id, 2, kind.Data(22))).Code);
        // The second upload sends 22 where the first sent 2, so reading 22 proves that the row was
        // replaced; product 4 must keep its own value.
        Assert.Equal(kind.Sent(22), await Stored(kind, id, 2));
        Assert.Equal(kind.Sent(4), await Stored(kind, id, 4));
        var other = await _s.RegisterAndLogin($"cap-other-{kind.Table}@example.com");
        Assert.Equal(200, (await Post(kind.Upload, other, 5, kind.Data(5))).Code);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Parallel_uploads_of_new_products_keep_four(Kind kind)
    {
        var id = await _s.RegisterAndLogin($"cap-parallel-{kind.Table}@example.com");
        // Products 100 to 115 arrive together at an account with no rows. If counting and
        // inserting could interleave, several uploads might see a free place and leave more than
        // four rows.
        var answers = await Task.WhenAll(Enumerable.Range(100, 16).Select(product => Post(kind.Upload, id, product, kind.Data(product))));
        Assert.Equal(4, answers.Count(a => a.Code == 200));
        Assert.Equal(12, answers.Count(a => a.Code == 1000422));
        Assert.Equal(4L, _s.Query<long>($"SELECT COUNT(*) FROM {kind.Table} WHERE account_id = $id", ("$id", id)));
    }
}

/// <summary>
/// The class fixture starts one service for all tests of the class.
/// </summary>
public sealed class ProductCapTestsOnSqlite(SharedSqliteService shared) : ProductCapTests(shared), IClassFixture<SharedSqliteService>;

public sealed class ProductCapTestsOnPostgres(SharedPostgresService shared) : ProductCapTests(shared), IClassFixture<SharedPostgresService>;
