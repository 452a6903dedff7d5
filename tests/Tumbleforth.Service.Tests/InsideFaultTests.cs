/*
 * Makes the SQLite database of a running service impossible to open, checks the error answer, then
 * puts the file back and checks that the same service instance logs in again without a restart.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

/// <summary>A fault inside the service while it runs gets an envelope the game reads, not a bare error page.</summary>
public sealed class InsideFaultTests
{
    [Fact]
    public async Task A_database_gone_while_running_answers_500_with_the_fault_envelope_and_recovers_when_it_is_back()
    {
        await using var s = await ServiceClient.StartAsync();
        var db = Path.Combine(s.Service.DataDirectory, "service.db");
        var aside = db + ".aside";
        File.Move(db, aside);
        // A directory under the database's name makes opening fail; with the name merely free,
        // SQLite could create a new empty file there.
        Directory.CreateDirectory(db);
        // Pooled connections may still hold the moved file open and would go on working, so they
        // are closed first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var a = await s.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "", ["userId"] = "", ["timeZone"] = "0" });
        Assert.Equal(HttpStatusCode.InternalServerError, a.Status);
        Assert.Equal(1000500, a.Code);
        Assert.NotEmpty(a.Message);
        Assert.Equal(JsonValueKindNull, a.Data.ValueKind);

        // The directory must go first, because File.Move does not replace an existing path.
        Directory.Delete(db);
        File.Move(aside, db);
        Assert.Equal(200, (await s.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "", ["userId"] = "", ["timeZone"] = "0" })).Code);
    }

    private const System.Text.Json.JsonValueKind JsonValueKindNull = System.Text.Json.JsonValueKind.Null;
}
