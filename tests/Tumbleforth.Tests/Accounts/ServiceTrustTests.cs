/*
 * Logs in to a fake account service under generated certificates and checks which ones the client
 * accepts. LoginCode starts the service, configures the client's trusted certificate, sends one
 * login and steps the world until the answer's code is known.
 */
using Tumbleforth.Accounts.Protocol;

namespace Tumbleforth.Tests.Accounts;

/// <summary>Certificates the client must refuse: each fails like a lost network (code -1).</summary>
public sealed class ServiceTrustTests
{
    private static async Task<int> LoginCode(string[] certificateNames, bool trustIt, string? host = null)
    {
        await using var service = await FakeAccountService.StartAsync(TestCertificates.Create(certificateNames));
        service.AddAccount("ann@example.com", "", "secret77");
        // The untrusted case still configures a certificate, but an unrelated one, so the refusal
        // comes from the mismatch and not from an empty setting.
        using var w = new AccountWorld(service, c =>
        {
            if (host != null) c["Game"]!["h5TssUrl"] = host + ":" + service.Port;
        }, trustedPem: trustIt ? service.CertificatePem : TestCertificates.Pem(TestCertificates.Create("127.0.0.1")));
        LoginNetResponseData<LoginNetBackLogin>? answer = null;
        Assert.True(w.Net.SendLogin(new LoginNetSendLogin { email = "ann@example.com", password = "secret77" }, r => answer = r, false));
        w.StepUntil(() => answer != null, "the login answer");
        // A refused connection must also leave the client logged out.
        Assert.Equal(answer!.isSuccess, w.Net.isLogin);
        return answer.code;
    }

    /// <summary>
    /// The third row trusts the certificate itself, yet fails because its name does not cover the
    /// host.
    /// </summary>
    [Theory]
    [InlineData(new[] { "localhost", "127.0.0.1" }, true, 200)]
    [InlineData(new[] { "localhost", "127.0.0.1" }, false, -1)]
    [InlineData(new[] { "other.example" }, true, -1)]
    public async Task Only_the_configured_certificate_for_the_right_host_is_trusted(string[] names, bool trusted, int code)
    {
        Assert.Equal(code, await LoginCode(names, trusted));
    }
}
