using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Service.Protocol;
using Tumbleforth.Service.Security;
using Tumbleforth.Service.Storage;

namespace Tumbleforth.Service.Endpoints;

/// <summary>The account requests under /hpay/sys/ (plain JSON envelope).</summary>
public sealed class AccountEndpoints(IAccountStore accounts, ICodeStore codes, RequestLimits limits, Outbox outbox, TimeProvider time)
{
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    /// <summary>Tokens kept per account: the newest few, whatever number of refreshes came.</summary>
    public const int TokensKept = 10;

    public static void Map(WebApplication app)
    {
        const string main = "/hpay/sys/";
        app.MapPost(main + "register", Handle((e, r, ctx) => e.Register(r, ctx)));
        app.MapPost(main + "login", Handle((e, r, ctx) => e.Login(r, ctx)));
        app.MapPost(main + "vistorLogin", Handle((e, r, ctx) => e.VisitorLogin(r, ctx)));
        app.MapPost(main + "token/refresh", Handle((e, r, ctx) => e.RefreshToken(r)));
        app.MapPost(main + "password/find", Handle((e, r, ctx) => e.FindPassword(r, ctx)));
        app.MapPost(main + "password/reset", Handle((e, r, ctx) => e.ResetPassword(r, ctx)));
        app.MapPost(main + "del", Handle((e, r, ctx) => e.Delete(r)));
        // Logging out is local to the game; the address answers so that a caller gets an envelope.
        app.MapPost(main + "logout", Handle((e, r, ctx) => e.Logout()));
    }

    private static RequestDelegate Handle(Func<AccountEndpoints, JsonElement, HttpContext, IResult> action) => PlainEnvelope.Endpoint(action);

    private IResult TooMany(LimitDecision d) => new LimitAnswer(time, d.RetryAfter!.Value);

    internal IResult Logout() => PlainEnvelope.Ok(time);

    private IResult Fail(int code, string message) => PlainEnvelope.Answer(time, code, message);

    internal IResult Register(JsonElement r, HttpContext ctx)
    {
        var emailText = r.Str("email");
        var phoneText = r.Str("phone");
        var email = AccountNames.Email(emailText);
        var phone = AccountNames.Phone(phoneText);
        if (!string.IsNullOrWhiteSpace(emailText) && (email == null || AccountNames.HasInvisible(email))) return Fail(ServiceCodes.InvalidInput, "Invalid email address.");
        if (!string.IsNullOrWhiteSpace(phoneText) && phone == null) return Fail(ServiceCodes.InvalidInput, "Invalid phone number.");
        if (email == null && phone == null) return Fail(ServiceCodes.InvalidInput, "Please enter an email address or a phone number.");
        var password = r.Str("password");
        if (!AccountNames.PasswordOk(password)) return Fail(ServiceCodes.InvalidInput, $"The password needs {AccountNames.MinPassword} to {AccountNames.MaxPassword} characters.");
        var signUp = limits.TakeSignUp(ClientAddress(ctx));
        if (!signUp.IsAllowed) return TooMany(signUp);
        if (!accounts.TryCreate(email, phone, PasswordHasher.Hash(password!), visitor: false, out _))
        {
            // Either the e-mail or the phone is taken: the message names the one that is.
            var emailTaken = email != null && accounts.FindByEmail(email) != null;
            return Fail(ServiceCodes.AccountExists, emailTaken || phone == null ? "This email address is already registered." : "This phone number is already registered.");
        }
        return PlainEnvelope.Ok(time);
    }

    internal IResult Login(JsonElement r, HttpContext ctx)
    {
        if (r.ProductId() == null) return Fail(ServiceCodes.LoginUnknownProduct, "This version of the game cannot log in. Please update it.");
        var email = AccountNames.Email(r.Str("email"));
        var phone = AccountNames.Phone(r.Str("phone"));
        if (email == null && phone == null) return Fail(ServiceCodes.LoginNoAccountNamed, "Please enter an email address or a phone number.");
        var password = r.Str("password") ?? "";
        var address = ClientAddress(ctx);
        string[] names = email != null && phone != null ? ["email:" + email, "phone:" + phone] : [email != null ? "email:" + email : "phone:" + phone];

        // Counted before the password is checked: parallel tries cannot pass the limit.
        var allowed = limits.TakeLogin(address, names);
        if (!allowed.IsAllowed) return TooMany(allowed);
        var account = (email != null ? accounts.FindByEmail(email) : null) ?? (phone != null ? accounts.FindByPhone(phone) : null);
        // An unknown account is checked against a dummy hash: same answer, same cost.
        if (!PasswordHasher.Verify(password, account?.PasswordHash) || account == null)
            return Fail(ServiceCodes.WrongAccountOrPassword, ServiceCodes.WrongAccountOrPasswordMessage);
        limits.LoginSucceeded(address, names);
        return PlainEnvelope.Ok(time, new JsonObject { ["id"] = account.Id, ["liveUserId"] = account.LiveUserId });
    }

    /// <summary>The connection's own address: a forwarded-for header is anyone's to write.</summary>
    internal static string ClientAddress(HttpContext ctx) => RequestLimits.AddressKey(ctx.Connection.RemoteIpAddress);

    internal IResult VisitorLogin(JsonElement r, HttpContext ctx)
    {
        var known = accounts.FindById(r.Str("userId"));
        Account account;
        if (known is { IsVisitor: true }) account = known;
        else if (limits.TakeSignUp(ClientAddress(ctx)) is { IsAllowed: false } signUp) return TooMany(signUp);
        else if (!accounts.TryCreate(null, null, null, visitor: true, out account)) return Fail(ServiceCodes.InvalidInput, "The visitor account could not be made. Please try again.");
        if (IssueToken(account.Id) is not { } token) return Fail(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        return PlainEnvelope.Ok(time, new JsonObject { ["id"] = account.Id, ["token"] = token });
    }

    internal IResult RefreshToken(JsonElement r)
    {
        var account = accounts.FindById(r.Str("user_id"));
        if (account == null || IssueToken(account.Id) is not { } token) return Fail(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        return PlainEnvelope.Ok(time, new JsonObject { ["expireTime"] = (int)TokenLifetime.TotalSeconds, ["token"] = token });
    }

    /// <summary>A new token of the account, or null when the account was deleted meanwhile.</summary>
    private string? IssueToken(string accountId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        return accounts.StoreToken(accountId, SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)), time.GetUtcNow() + TokenLifetime, TokensKept) ? token : null;
    }

    /// <summary>
    /// Sends a secure code when the address belongs to an account. The answer is the same either
    /// way, so the request cannot be used to find out who has an account.
    /// </summary>
    internal IResult FindPassword(JsonElement r, HttpContext ctx)
    {
        var email = AccountNames.Email(r.Str("email"));
        if (email == null) return Fail(ServiceCodes.InvalidInput, "Invalid email address.");
        // Counted for unknown addresses too, so the limit tells nobody which address has an account.
        var allowed = limits.TakeCodeRequest(ClientAddress(ctx), email);
        if (!allowed.IsAllowed) return TooMany(allowed);
        var account = accounts.FindByEmail(email);
        var code = SecureCodes.NewCode();
        // An account deleted meanwhile gets no code, and the answer is the same.
        if (account != null && codes.Put(account.Id, SecureCodes.HashOf(code), time.GetUtcNow() + SecureCodes.Lifetime))
        {
            outbox.Send(email, "Your Tumbleforth secure code",
                $"Your secure code is {code}. It works once, for {(int)SecureCodes.Lifetime.TotalMinutes} minutes. If you did not ask for it, ignore this message.");
        }
        return PlainEnvelope.Ok(time);
    }

    internal IResult ResetPassword(JsonElement r, HttpContext ctx)
    {
        var password = r.Str("newPassword");
        if (!AccountNames.PasswordOk(password)) return Fail(ServiceCodes.InvalidInput, $"The password needs {AccountNames.MinPassword} to {AccountNames.MaxPassword} characters.");
        var email = AccountNames.Email(r.Str("email"));
        if (email == null) return Fail(ServiceCodes.SecureCodeRefused, ServiceCodes.SecureCodeRefusedMessage);
        // Counted per account and address across all its codes before any code is compared.
        var allowed = limits.TakeCodeTry(ClientAddress(ctx), email);
        if (!allowed.IsAllowed) return TooMany(allowed);
        var account = accounts.FindByEmail(email);
        var hash = account == null ? null : codes.TakeTry(account.Id, SecureCodes.MaxFailedTries, time.GetUtcNow());
        if (account == null || hash == null || !SecureCodes.Matches(r.Str("captcha") ?? "", hash) || !codes.TryConsume(account.Id, hash))
            return Fail(ServiceCodes.SecureCodeRefused, ServiceCodes.SecureCodeRefusedMessage);
        accounts.SetPasswordHash(account.Id, PasswordHasher.Hash(password!));
        limits.PasswordReset(ClientAddress(ctx), account.Phone == null ? ["email:" + email] : ["email:" + email, "phone:" + account.Phone], email);
        return PlainEnvelope.Ok(time);
    }

    internal IResult Delete(JsonElement r)
    {
        var id = r.Str("user_id");
        if (string.IsNullOrEmpty(id) || !accounts.Delete(id)) return Fail(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        return PlainEnvelope.Ok(time, JsonValue.Create(true));
    }
}
