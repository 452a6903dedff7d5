/*
 * Sends uploads, token refreshes, visitor logins and coin posts for an account while it is being
 * deleted, and checks the status and code of the answers. Each round signs up a new visitor,
 * prepares the requests with the deletion among them and runs them together. The answers of all
 * rounds are collected and judged once at the end, so a failure lists everything odd. The sealed
 * classes run the race on both databases.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// Requests that name an account while it is being deleted: each is answered as before or after
/// the deletion (done, or "log in again"), never as a fault of the service.
/// </summary>
public abstract class DeletionRaceTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// More rounds give the race more chances to overlap; the sign-up limit below grows with this
    /// number.
    /// </summary>
    private const int Rounds = 12;
    private ServiceClient _s = null!;

    /// <summary>
    /// The rounds sign up visitors from one address, so the limit is set to 10 × 12 = 120 to keep
    /// it from refusing them.
    /// </summary>
    public async Task InitializeAsync() => _s = await ServiceClient.StartAsync(limits: new Security.LimitOptions { SignUpsPerAddress = 10 * Rounds }, store: store);

    public async Task DisposeAsync()
    {
        if (_s != null) await _s.DisposeAsync();
    }

    [SkippableFact]
    public async Task Uploads_refreshes_and_coins_racing_a_deletion_are_answered_done_or_log_in_again()
    {
        var f = IndependentFraming.FromClientConfig(_s.Service.ClientConfigJson);
        var answers = new List<(string What, HttpStatusCode Status, int Code)>();
        for (var round = 0; round < Rounds; round++)
        {
            var id = (await _s.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "", ["userId"] = "", ["timeZone"] = "0" })).Data.GetProperty("id").GetString()!;
            var basic = new JsonObject { ["product_id"] = ServiceClient.Product };
            var save = Tumbleforth.Engine.Storage.SaveText.Write(new Dictionary<string, Tumbleforth.Engine.Storage.SettingValue> { ["Lvl"] = Tumbleforth.Engine.Storage.SettingValue.Of(round) });
            var requests = new List<Func<Task<(string, HttpStatusCode, int)>>>();
            for (var i = 0; i < 4; i++)
            {
                // Framed before the race starts, so that encrypting does not spread the sends
                // apart. The clone is needed because a JsonNode can have only one parent.
                var gems = f.Build(new JsonObject { ["userId"] = id, ["data"] = new JsonObject { ["wallet"] = new JsonObject { ["gem"] = i } }, ["basic"] = basic.DeepClone() });
                var whole = f.Build(new JsonObject { ["userId"] = id, ["saveText"] = save, ["basic"] = basic.DeepClone() });
                requests.Add(() => Answer("gem upload", _s.PostRaw("/hpay/sys/sync/data/upload", IndependentFraming.Content(gems))));
                requests.Add(() => Answer("save upload", _s.PostRaw("/hpay/sys/sync/save/upload", IndependentFraming.Content(whole))));
                requests.Add(() => Answer("token refresh", _s.Post("/hpay/sys/token/refresh", new JsonObject { ["user_id"] = id })));
                requests.Add(() => Answer("visitor login", _s.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "", ["userId"] = id, ["timeZone"] = "0" })));
                requests.Add(() => Answer("coins", _s.Post("/ss-apis/acct/v1.0/extra_user/add_coin", new JsonObject { ["goldCoin"] = 1, ["userId"] = id })));
            }
            // Goes in at index 10 of 20, which gives 21 requests, so some are started before the
            // deletion and some after it.
            requests.Insert(requests.Count / 2, () => Answer("deletion", _s.Post("/hpay/sys/del", new JsonObject { ["user_id"] = id })));
            answers.AddRange(await Task.WhenAll(requests.Select(r => Task.Run(r))));
        }
        // The accepted codes are 200 for done and 1002203 for an account that is gone. A different
        // code or HTTP status is a failure.
        var odd = answers.Where(a => a.Status != HttpStatusCode.OK || a.Code is not (200 or 1002203)).ToList();
        // Equal answers are grouped, so the message shows each odd kind once with its count.
        Assert.True(odd.Count == 0, string.Join("; ", odd.GroupBy(a => a).Select(g => $"{g.Count()} × {g.Key}")));
    }

    private static async Task<(string, HttpStatusCode, int)> Answer(string what, Task<ServiceClient.Answer> request)
    {
        var a = await request;
        return (what, a.Status, a.Code);
    }
}

public sealed class DeletionRaceTestsOnSqlite() : DeletionRaceTests(Store.Sqlite);

public sealed class DeletionRaceTestsOnPostgres() : DeletionRaceTests(Store.Postgres);
