using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Service.Protocol;
using Tumbleforth.Service.Storage;

namespace Tumbleforth.Service.Endpoints;

/// <summary>The game data of an account per product (the encrypted form post).</summary>
public sealed class SyncEndpoints(IAccountStore accounts, FormFraming framing)
{
    public const int MaxData = 16 * 1024;

    /// <summary>
    /// Products an account keeps data for: the game's own and its test product, with room to
    /// spare. Any number names a product, so without a cap one account could add rows forever.
    /// </summary>
    public const int ProductsPerAccount = 4;

    public const string TooManyProductsMessage = "The account keeps data for 4 games at most.";

    public static void Map(WebApplication app)
    {
        app.MapPost("/hpay/sys/sync/data/upload", Handle((e, m) => e.Upload(m)));
        app.MapPost("/hpay/sys/sync/data/load", Handle((e, m) => e.Load(m)));
    }

    private static RequestDelegate Handle(Func<SyncEndpoints, JsonElement, IResult> action) => async ctx =>
    {
        var self = ctx.RequestServices.GetRequiredService<SyncEndpoints>();
        var framing = ctx.RequestServices.GetRequiredService<FormFraming>();
        var read = await framing.ReadAsync(ctx.Request);
        var result = read.Stale ? framing.Stale() : read.Map is { } map ? action(self, map) : FormFraming.BadRequest();
        await result.ExecuteAsync(ctx);
    };

    internal IResult Upload(JsonElement map)
    {
        var account = accounts.FindById(map.Str("userId"));
        if (account == null) return framing.Refuse(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        var product = map.ProductId();
        var data = map.Obj("data");
        if (product == null || data == null) return framing.Refuse(ServiceCodes.InvalidInput, "The game data could not be read.");
        // A wallet the game cannot read as one (a text, a list) would make every later load of the
        // account's count fail, and the game does not upload while its load has not come.
        var walletUnreadable = data.Value.TryGetProperty("wallet", out var w) && w.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null);
        if (walletUnreadable || (data.Value.Obj("wallet") is { } wallet && wallet.TryGetProperty("gem", out var g)
            && !(g.ValueKind == JsonValueKind.Number && g.TryGetInt32(out var n) && n >= 0)))
            return framing.Refuse(ServiceCodes.InvalidInput, "The gem count must be a whole number of 0 or more.");
        var text = data.Value.GetRawText();
        if (text.Length > MaxData) return framing.Refuse(ServiceCodes.InvalidInput, "The game data is too large.");
        return accounts.SaveData(account.Id, product.Value, text, ProductsPerAccount) switch
        {
            PutResult.Stored => framing.Ok(new JsonObject()),
            // The account may be deleted while its upload is on the way.
            PutResult.AccountGone => framing.Refuse(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage),
            _ => framing.Refuse(ServiceCodes.InvalidInput, TooManyProductsMessage),
        };
    }

    internal IResult Load(JsonElement map)
    {
        var account = accounts.FindById(map.Str("userId"));
        if (account == null) return framing.Refuse(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        var product = map.ProductId();
        if (product == null) return framing.Refuse(ServiceCodes.InvalidInput, "The request names no product.");
        var stored = accounts.LoadData(account.Id, product.Value);
        return framing.Ok(new JsonObject { ["clientData"] = stored == null ? null : JsonNode.Parse(stored) });
    }
}
