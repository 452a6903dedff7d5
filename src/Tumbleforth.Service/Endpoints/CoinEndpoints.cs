/*
 * Adds to and reads the coin count of an account. Both handlers find the account first and answer
 * ForceLogin when there is none, then answer with the count and the account's id. The count itself
 * is kept by the account store, so nothing is remembered here between requests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Service.Protocol;
using Tumbleforth.Service.Storage;

namespace Tumbleforth.Service.Endpoints;

/// <summary>The account's coin purse under /ss-apis/acct/v1.0/extra_user/ (plain JSON envelope).</summary>
public sealed class CoinEndpoints(IAccountStore accounts, TimeProvider time)
{
    public static void Map(WebApplication app)
    {
        const string root = "/ss-apis/acct/v1.0/extra_user/";
        app.MapPost(root + "add_coin", Handle((e, r) => e.AddCoin(r)));
        app.MapPost(root + "get_coin", Handle((e, r) => e.GetCoin(r)));
    }

    /// <summary>
    /// Drops the HttpContext that the envelope passes along, as neither handler needs it.
    /// </summary>
    private static RequestDelegate Handle(Func<CoinEndpoints, JsonElement, IResult> action) =>
        PlainEnvelope.Endpoint<CoinEndpoints>((e, r, ctx) => action(e, r));

    private static string? AccountId(JsonElement r)
    {
        // userId wins when both names are sent; user_id is read only when userId is missing or
        // empty.
        var id = r.Str("userId");
        return string.IsNullOrEmpty(id) ? r.Str("user_id") : id;
    }

    internal IResult AddCoin(JsonElement r)
    {
        var account = accounts.FindById(AccountId(r));
        if (account == null) return PlainEnvelope.Answer(time, ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        var amount = r.Long("goldCoin");
        // Zero is accepted and still goes through the store; a negative amount is refused, so this
        // request cannot be used to take coins away.
        if (amount is null or < 0) return PlainEnvelope.Answer(time, ServiceCodes.InvalidInput, "The coin amount must be a whole number of 0 or more.");
        // The answer uses the total the store returns: account was read before the add, so its
        // GoldCoin does not serve as the new count.
        var total = accounts.AddCoins(account.Id, amount.Value);
        if (total == null)
        {
            // Null also when the account was deleted meanwhile: that is no amount's fault.
            return accounts.FindById(account.Id) == null
                ? PlainEnvelope.Answer(time, ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage)
                : PlainEnvelope.Answer(time, ServiceCodes.InvalidInput, "The coin amount is too large.");
        }
        return PlainEnvelope.Ok(time, new JsonObject { ["goldCoin"] = total.Value, ["userId"] = account.Id }, total.Value);
    }

    internal IResult GetCoin(JsonElement r)
    {
        var account = accounts.FindById(AccountId(r));
        if (account == null) return PlainEnvelope.Answer(time, ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        return PlainEnvelope.Ok(time, new JsonObject { ["goldCoin"] = account.GoldCoin, ["userId"] = account.Id }, account.GoldCoin);
    }
}
