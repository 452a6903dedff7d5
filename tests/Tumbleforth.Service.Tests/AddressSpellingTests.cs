using System.Text;

namespace Tumbleforth.Service.Tests;

/// <summary>One address is one account however it is spelt; what the game's own rule refuses is refused.</summary>
public sealed class AddressSpellingTests(SharedService shared) : IClassFixture<SharedService>
{
    private readonly ServiceClient _s = shared.Client;

    public static TheoryData<string, string, string> SameAddress => new()
    {
        { "\u00e4lice@example.com", "a\u0308lice@example.com", "precomposed, then decomposed" },
        { "a\u0308lma@example.com", "\u00e4lma@example.com", "decomposed, then precomposed" },
        { "\u00c4nne@Example.COM", "a\u0308nne@example.com", "capital precomposed, then small decomposed" },
        { "BOB@EXAMPLE.COM", "bob@example.com", "capitals, then small letters" },
        { "\u212Aim@example.com", "kim@example.com", "the Kelvin sign, which composes to K" },
    };

    [Theory]
    [MemberData(nameof(SameAddress))]
    public async Task Two_spellings_of_one_address_are_one_account(string first, string second, string what)
    {
        Assert.Equal(200, (await _s.Register(first, "secret-1")).Code);
        var again = await _s.Register(second, "secret-2");
        Assert.True(again.Code == 1002101, $"{what}: {again.Text}");
        Assert.Equal(200, (await _s.Login(second, "secret-1")).Code);
        Assert.Equal(1L, _s.Query<long>("SELECT COUNT(*) FROM accounts WHERE email = $e", ("$e", second.Normalize(NormalizationForm.FormC).ToLowerInvariant())));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "\uff41lice@example.com", "a full-width letter" },
        { "alice@\uff45xample.com", "a full-width letter in the domain" },
        { "alice@example.\uff43om", "a full-width letter in the top-level domain" },
        { "alice@ex\uff10mple.com", "a full-width digit" },
        { "\ufb01le@example.com", "a ligature" },
        { "alice@example.com ", "a trailing space" },
        { " alice@example.com", "a leading space" },
        { "alice@example.com\n", "a final line break" },
        { "ali ce@example.com", "a space inside" },
        { "alice@example.c", "one letter after the last dot" },
        { "alice@ex\u00e4mple.com", "a letter outside a-z in the domain" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task What_the_game_would_refuse_or_only_looks_like_an_address_is_refused(string email, string what)
    {
        var a = await _s.Register(email, "secret-1");
        Assert.True(a.Code == 1000422, $"{what}: {a.Text}");
        Assert.Equal("Invalid email address.", a.Message);
    }

    [Fact]
    public async Task A_secure_code_asked_for_by_another_spelling_reaches_the_one_account()
    {
        await _s.Register("\u00f6mer@example.com", "secret-1");
        Assert.Equal(200, (await _s.Post("/hpay/sys/password/find", new System.Text.Json.Nodes.JsonObject { ["email"] = "O\u0308MER@example.com" })).Code);
        Assert.Contains(_s.Outbox(), l => l.Contains("\tto=\u00f6mer@example.com\t", StringComparison.Ordinal));
    }
}
