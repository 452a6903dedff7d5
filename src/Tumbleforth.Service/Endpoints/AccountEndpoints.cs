using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Service.Protocol;
using Tumbleforth.Service.Security;
using Tumbleforth.Service.Storage;

namespace Tumbleforth.Service.Endpoints;

/// <summary>The account requests under /hpay/sys/ (plain JSON envelope).</summary>
public sealed class AccountEndpoints(AccountStore accounts, LoginLimiter limiter, Outbox outbox, TimeProvider time)
{
    public const string LoginPath = "/hpay/sys/login";
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    public static void Map(WebApplication app)
    {
        const string main = "/hpay/sys/";
        app.MapPost(main + "register", Handle((e, r, ctx) => e.Register(r)));
        app.MapPost(LoginPath, Handle((e, r, ctx) => e.Login(r, ctx)));
        app.MapPost(main + "vistorLogin", Handle((e, r, ctx) => e.VisitorLogin(r)));
        app.MapPost(main + "token/refresh", Handle((e, r, ctx) => e.RefreshToken(r)));
        app.MapPost(main + "password/find", Handle((e, r, ctx) => e.FindPassword(r)));
        app.MapPost(main + "password/reset", Handle((e, r, ctx) => e.ResetPassword(r)));
        app.MapPost(main + "del", Handle((e, r, ctx) => e.Delete(r)));
        // Logging out is local to the game; the address answers so that a caller gets an envelope.
        app.MapPost(main + "logout", Handle((e, r, ctx) => e.Logout()));
    }

    private static RequestDelegate Handle(Func<AccountEndpoints, JsonElement, HttpContext, IResult> action) => async ctx =>
    {
        var record = await PlainEnvelope.ReadAsync(ctx.Request);
        var self = ctx.RequestServices.GetRequiredService<AccountEndpoints>();
        var result = record == null ? PlainEnvelope.BadRequest() : action(self, record.Value, ctx);
        await result.ExecuteAsync(ctx);
    };

    internal IResult Logout() => PlainEnvelope.Ok(time);

    private IResult Fail(int code, string message) => PlainEnvelope.Answer(time, code, message);

    internal IResult Register(JsonElement r)
    {
        var emailText = r.Str("email");
        var phoneText = r.Str("phone");
        var email = AccountNames.Email(emailText);
        var phone = AccountNames.Phone(phoneText);
        if (!string.IsNullOrWhiteSpace(emailText) && email == null) return Fail(ServiceCodes.InvalidInput, "Invalid email address.");
        if (!string.IsNullOrWhiteSpace(phoneText) && phone == null) return Fail(ServiceCodes.InvalidInput, "Invalid phone number.");
        if (email == null && phone == null) return Fail(ServiceCodes.InvalidInput, "Please enter an email address or a phone number.");
        var password = r.Str("password");
        if (!AccountNames.PasswordOk(password)) return Fail(ServiceCodes.InvalidInput, $"The password needs {AccountNames.MinPassword} to {AccountNames.MaxPassword} characters.");
        if (!accounts.TryCreate(email, phone, PasswordHasher.Hash(password!), visitor: false, out _))
            return Fail(ServiceCodes.AccountExists, email != null ? "This email address is already registered." : "This phone number is already registered.");
        return PlainEnvelope.Ok(time);
    }

    /// <summary>The account a login names, as the limiter counts it: the e-mail when given, else the phone.</summary>
    internal static string? LoginName(JsonElement r) => AccountNames.Email(r.Str("email")) ?? AccountNames.Phone(r.Str("phone"));

    internal IResult Login(JsonElement r, HttpContext ctx)
    {
        if (r.ProductId() == null) return Fail(ServiceCodes.LoginUnknownProduct, "This version of the game cannot log in. Please update it.");
        var email = AccountNames.Email(r.Str("email"));
        var phone = AccountNames.Phone(r.Str("phone"));
        if (email == null && phone == null) return Fail(ServiceCodes.LoginNoAccountNamed, "Please enter an email address or a phone number.");
        var password = r.Str("password") ?? "";
        var address = ClientAddress(ctx);
        var name = email ?? phone;

        var account = (email != null ? accounts.FindByEmail(email) : null) ?? (phone != null ? accounts.FindByPhone(phone) : null);
        // An unknown account is checked against a dummy hash: same answer, same cost.
        if (!PasswordHasher.Verify(password, account?.PasswordHash) || account == null)
        {
            limiter.RecordFailure(address, name);
            return Fail(ServiceCodes.WrongAccountOrPassword, ServiceCodes.WrongAccountOrPasswordMessage);
        }
        limiter.RecordSuccess(name);
        return PlainEnvelope.Ok(time, new JsonObject { ["id"] = account.Id, ["liveUserId"] = account.LiveUserId });
    }

    internal static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    internal IResult VisitorLogin(JsonElement r)
    {
        var known = accounts.FindById(r.Str("userId"));
        Account account;
        if (known is { IsVisitor: true }) account = known;
        else if (!accounts.TryCreate(null, null, null, visitor: true, out account)) return Fail(ServiceCodes.InvalidInput, "The visitor account could not be made. Please try again.");
        return PlainEnvelope.Ok(time, new JsonObject { ["id"] = account.Id, ["token"] = IssueToken(account.Id) });
    }

    internal IResult RefreshToken(JsonElement r)
    {
        var account = accounts.FindById(r.Str("user_id"));
        if (account == null) return Fail(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        return PlainEnvelope.Ok(time, new JsonObject { ["expireTime"] = (int)TokenLifetime.TotalSeconds, ["token"] = IssueToken(account.Id) });
    }

    private string IssueToken(string accountId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        accounts.StoreToken(accountId, SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)), time.GetUtcNow() + TokenLifetime);
        return token;
    }

    /// <summary>
    /// Sends a secure code when the address belongs to an account. The answer is the same either
    /// way, so the request cannot be used to find out who has an account.
    /// </summary>
    internal IResult FindPassword(JsonElement r)
    {
        var email = AccountNames.Email(r.Str("email"));
        if (email == null) return Fail(ServiceCodes.InvalidInput, "Invalid email address.");
        var account = accounts.FindByEmail(email);
        if (account != null)
        {
            var code = SecureCodes.NewCode();
            accounts.StoreSecureCode(account.Id, SecureCodes.HashOf(code), time.GetUtcNow() + SecureCodes.Lifetime);
            outbox.Send(email, "Your Tumbleforth secure code",
                $"Your secure code is {code}. It works once, for {(int)SecureCodes.Lifetime.TotalMinutes} minutes. If you did not ask for it, ignore this message.");
        }
        return PlainEnvelope.Ok(time);
    }

    internal IResult ResetPassword(JsonElement r)
    {
        var password = r.Str("newPassword");
        if (!AccountNames.PasswordOk(password)) return Fail(ServiceCodes.InvalidInput, $"The password needs {AccountNames.MinPassword} to {AccountNames.MaxPassword} characters.");
        var email = AccountNames.Email(r.Str("email"));
        var account = email == null ? null : accounts.FindByEmail(email);
        var stored = account == null ? null : accounts.FindSecureCode(account.Id);
        var typed = r.Str("captcha") ?? "";
        if (account == null || stored == null) return Fail(ServiceCodes.SecureCodeRefused, ServiceCodes.SecureCodeRefusedMessage);
        var (hash, expires, failed) = stored.Value;
        if (expires <= time.GetUtcNow() || failed >= SecureCodes.MaxFailedTries)
        {
            accounts.DeleteSecureCode(account.Id);
            return Fail(ServiceCodes.SecureCodeRefused, ServiceCodes.SecureCodeRefusedMessage);
        }
        if (!SecureCodes.Matches(typed, hash))
        {
            accounts.CountFailedCode(account.Id);
            return Fail(ServiceCodes.SecureCodeRefused, ServiceCodes.SecureCodeRefusedMessage);
        }
        accounts.SetPasswordHash(account.Id, PasswordHasher.Hash(password!)); // also uses up the code
        return PlainEnvelope.Ok(time);
    }

    internal IResult Delete(JsonElement r)
    {
        var id = r.Str("user_id");
        if (string.IsNullOrEmpty(id) || !accounts.Delete(id)) return Fail(ServiceCodes.ForceLogin, ServiceCodes.ForceLoginMessage);
        return PlainEnvelope.Ok(time, JsonValue.Create(true));
    }
}
