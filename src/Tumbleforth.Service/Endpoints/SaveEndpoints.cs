using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Tumbleforth.Service.Protocol;
using Tumbleforth.Service.Storage;

namespace Tumbleforth.Service.Endpoints;

/// <summary>The whole saved factory of an account per product (the encrypted form post), beside the gem store.</summary>
public sealed class SaveEndpoints(IAccountStore accounts, ISaveStore saves, FormFraming framing, TimeProvider time)
{
    /// <summary>The largest save text kept: a real factory's save is a few kilobytes.</summary>
    public const int MaxSaveText = 1024 * 1024;

    /// <summary>The encrypted field carrying a text of that size: JSON escapes and Base64 of the cipher text.</summary>
    private const int MaxField = MaxSaveText * 2;

    /// <summary>The largest request body this address reads: the field with the rest of the form and its headroom.</summary>
    public const int MaxBody = MaxField + 64 * 1024;

    public static void Map(WebApplication app)
    {
        app.MapPost("/hpay/sys/sync/save/upload", Handle((e, m) => e.Upload(m)));
        app.MapPost("/hpay/sys/sync/save/load", Handle((e, m) => e.Load(m)));
    }

    private static RequestDelegate Handle(Func<SaveEndpoints, JsonElement, IResult> action) => async ctx =>
    {
        // Only this address takes bodies above the service-wide request limit.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxBody;
        var self = ctx.RequestServices.GetRequiredService<SaveEndpoints>();
        var framing = ctx.RequestServices.GetRequiredService<FormFraming>();
        var read = await framing.ReadAsync(ctx.Request, MaxField);
        var result = read.Stale ? framing.Stale() : read.Map is { } map ? action(self, map) : FormFraming.BadRequest();
        await result.ExecuteAsync(ctx);
    };

    internal IResult Upload(JsonElement map)
    {
        var account = accounts.FindById(map.Str("userId"));
        if (account == null) return framing.Refuse(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        var product = map.ProductId();
        var text = map.Str("saveText");
        if (product == null || string.IsNullOrEmpty(text)) return framing.Refuse(ServiceCodes.InvalidInput, "The save could not be read.");
        if (text.Length > MaxSaveText) return framing.Refuse(ServiceCodes.InvalidInput, "The save is too large.");
        if (!SaveTextCheck.IsSave(text)) return framing.Refuse(ServiceCodes.InvalidInput, "The text is not a whole Tumbleforth save.");
        var at = time.GetUtcNow();
        return saves.Put(account.Id, product.Value, text, at, SyncEndpoints.ProductsPerAccount) switch
        {
            PutResult.Stored => framing.Ok(new JsonObject { ["savedAt"] = at.ToUnixTimeMilliseconds() }),
            // The account may be deleted while its upload is on the way.
            PutResult.AccountGone => framing.Refuse(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage),
            _ => framing.Refuse(ServiceCodes.InvalidInput, SyncEndpoints.TooManyProductsMessage),
        };
    }

    internal IResult Load(JsonElement map)
    {
        var account = accounts.FindById(map.Str("userId"));
        if (account == null) return framing.Refuse(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        var product = map.ProductId();
        if (product == null) return framing.Refuse(ServiceCodes.InvalidInput, "The request names no product.");
        var stored = saves.Get(account.Id, product.Value);
        return framing.Ok(new JsonObject
        {
            ["saveText"] = stored?.Text,
            ["savedAt"] = stored?.SavedAt.ToUnixTimeMilliseconds(),
        });
    }
}
