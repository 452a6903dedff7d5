using System.Text;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

/// <summary>Requests the service cannot read get the one documented answer, never a 500.</summary>
public sealed class UnreadableRequestTests(SharedSqliteService shared) : IClassFixture<SharedSqliteService>
{
    private const string BadRequest = """{"data":null,"code":1000400,"description":"","message":"The request could not be read.","timestamp":0,"goldCoin":0}""";
    private const string FormBadRequest = """{"data":"","code":1000400,"message":"The request could not be read.","description":"","timestamp":0}""";
    private const string LoneSurrogate = "\\ud800";
    private readonly ServiceClient _s = shared.Client;

    /// <summary>Every string member of every plain request the game sends, with the members around it.</summary>
    public static TheoryData<string, string> StringFields => new()
    {
        { "/hpay/sys/register", """{"email":"X","phone":"","password":"secret-1"}""" },
        { "/hpay/sys/register", """{"email":"a@example.com","phone":"","password":"X"}""" },
        { "/hpay/sys/register", """{"email":"","phone":"X","password":"secret-1"}""" },
        { "/hpay/sys/login", """{"email":"X","phone":"","password":"secret-1"}""" },
        { "/hpay/sys/login", """{"email":"a@example.com","phone":"","password":"X"}""" },
        { "/hpay/sys/login", """{"email":"","phone":"X","password":"secret-1"}""" },
        { "/hpay/sys/vistorLogin", """{"uuid":"X","userId":"","timeZone":"0"}""" },
        { "/hpay/sys/vistorLogin", """{"uuid":"","userId":"X","timeZone":"0"}""" },
        { "/hpay/sys/vistorLogin", """{"uuid":"","userId":"","timeZone":"X"}""" },
        { "/hpay/sys/password/find", """{"email":"X"}""" },
        { "/hpay/sys/password/reset", """{"captcha":"X","email":"a@example.com","newPassword":"secret-1"}""" },
        { "/hpay/sys/password/reset", """{"captcha":"1234","email":"X","newPassword":"secret-1"}""" },
        { "/hpay/sys/password/reset", """{"captcha":"1234","email":"a@example.com","newPassword":"X"}""" },
        { "/hpay/sys/token/refresh", """{"user_id":"X"}""" },
        { "/hpay/sys/del", """{"user_id":"X"}""" },
        { "/hpay/app/config/get", """{"configKey":"X","configVersion":-1}""" },
        { "/hpay/app/config/set", """{"configKey":"LevelGuideOpen","configVersion":1,"configVal":"X"}""" },
        { "/ss-apis/acct/v1.0/extra_user/add_coin", """{"goldCoin":1,"userId":"X"}""" },
        { "/ss-apis/acct/v1.0/extra_user/get_coin", """{"userId":"X"}""" },
        { "/hpay/sys/login", """{"email":"a@example.com","password":"secret-1","X":1}""" },
    };

    [Theory]
    [MemberData(nameof(StringFields))]
    public async Task A_lone_surrogate_in_any_string_field_gets_the_could_not_be_read_answer(string path, string record)
    {
        var text = record.Replace("\"X\"", "\"" + LoneSurrogate + "\"", StringComparison.Ordinal);
        if (!text.Contains(LoneSurrogate, StringComparison.Ordinal)) text = record.Replace("X", LoneSurrogate, StringComparison.Ordinal);
        var body = "{\"requestData\":" + text.TrimEnd('}') + ",\"basic\":{\"product_id\":21025}},\"request_data\":\"\",\"sign\":\"\",\"timestamp\":0}";
        var r = await RawHttps.PostAsync(_s, path, Encoding.UTF8.GetBytes(body));
        Assert.Equal(200, r.Status);
        Assert.Equal(BadRequest, r.Body);
    }

    [Theory]
    [InlineData("user_id")]
    [InlineData("product_id")]
    public async Task A_lone_surrogate_around_the_record_is_unreadable_too(string where)
    {
        var body = where == "user_id"
            ? """{"requestData":{"email":"a@example.com","password":"secret-1","phone":"","user_id":"\ud800","basic":{"product_id":21025}},"request_data":"","sign":"","timestamp":0}"""
            : """{"requestData":{"email":"a@example.com","password":"secret-1","phone":"","basic":{"product_id":21025}},"request_data":"\udfff","sign":"","timestamp":0}""";
        var r = await RawHttps.PostAsync(_s, "/hpay/sys/login", Encoding.UTF8.GetBytes(body));
        Assert.Equal(BadRequest, r.Body);
    }

    [Theory]
    [InlineData("""{"requestData":{"email":"twice-a@example.com","email":"twice-b@example.com","password":"secret-1","phone":"","basic":{"product_id":21025}},"request_data":"","sign":"","timestamp":0}""")]
    [InlineData("""{"requestData":{"email":"twice-c@example.com","password":"secret-1","phone":"","basic":{"product_id":21025}},"requestData":{"email":"twice-d@example.com","password":"secret-1","phone":"","basic":{"product_id":21025}},"request_data":"","sign":"","timestamp":0}""")]
    [InlineData("""{"requestData":{"email":"twice-e@example.com","password":"secret-1","phone":"","basic":{"product_id":21025,"product_id":1}},"request_data":"","sign":"","timestamp":0}""")]
    [InlineData("""{"requestData":{"email":"twice-f@example.com","password":"secret-1","pass\u0077ord":"secret-2","phone":"","basic":{"product_id":21025}},"request_data":"","sign":"","timestamp":0}""")]
    public async Task An_envelope_naming_a_member_twice_gets_the_could_not_be_read_answer(string body)
    {
        var r = await RawHttps.PostAsync(_s, "/hpay/sys/register", Encoding.UTF8.GetBytes(body));
        Assert.Equal(BadRequest, r.Body);
    }

    [Theory]
    [InlineData("\"note\":\"\\ud800\"", "in a value")]
    [InlineData("\"\\ud800\":1", "as a name")]
    public async Task A_lone_surrogate_inside_an_encrypted_post_gets_the_could_not_be_read_answer(string member, string where)
    {
        var id = await _s.RegisterAndLogin("surrogate-gems-" + where.Replace(' ', '-') + "@example.com");
        var f = IndependentFraming.FromClientConfig(_s.Service.ClientConfigJson);
        // The map as text, so the escape reaches the service as written.
        var request = f.BuildText("{\"userId\":\"" + id + "\",\"data\":{\"wallet\":{\"gem\":3}," + member + "},\"basic\":{\"product_id\":21025}}");
        var a = await _s.PostRaw("/hpay/sys/sync/data/upload", IndependentFraming.Content(request));
        Assert.Equal(FormBadRequest, a.Text);
    }

    public static TheoryData<string, string?> WrongTypes => new()
    {
        { "/hpay/sys/login", "text/plain" },
        { "/hpay/sys/login", null },
        { "/hpay/sys/register", "application/x-www-form-urlencoded" },
        { "/hpay/sys/vistorLogin", "text/json" },
        { "/hpay/sys/password/find", "application/json; charset=utf-16" },
        { "/hpay/app/config/get", "multipart/form-data; boundary=x" },
        { "/ss-apis/acct/v1.0/extra_user/add_coin", "application/xml" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public async Task A_json_endpoint_refuses_a_body_of_another_content_type_with_415(string path, string? type)
    {
        var body = Encoding.UTF8.GetBytes(ServiceClient.Envelope(new JsonObject { ["email"] = "a@example.com", ["password"] = "secret-1", ["phone"] = "" }));
        var r = await RawHttps.PostAsync(_s, path, body, type);
        Assert.Equal(415, r.Status);
        Assert.Equal(BadRequest, r.Body);
    }

    [Theory]
    [InlineData("application/json")]
    [InlineData("application/json; charset=utf-8")]
    [InlineData("Application/JSON; charset=UTF-8")]
    public async Task Json_in_utf8_is_read_whatever_the_spelling_of_its_type(string type)
    {
        var body = Encoding.UTF8.GetBytes(ServiceClient.Envelope(new JsonObject { ["configKey"] = "nothing-here", ["configVersion"] = -1 }));
        var r = await RawHttps.PostAsync(_s, "/hpay/app/config/get", body, type);
        Assert.Equal(200, r.Status);
        Assert.Contains("\"code\":200", r.Body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x72, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D }, "bytes that are no UTF-8")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }, "a byte-order mark and an empty object")]
    [InlineData(new byte[] { 0x7B, 0x22, 0x72, 0x65, 0x71, 0x75, 0x65, 0x73, 0x74, 0x44, 0x61, 0x74, 0x61, 0x22, 0x3A, 0x7B, 0x22, 0x65, 0xED, 0xA0, 0x80, 0x22, 0x3A, 0x31, 0x7D, 0x7D }, "an encoded surrogate (CESU) in a name")]
    public async Task Raw_bytes_that_are_no_text_get_the_could_not_be_read_answer(byte[] body, string what)
    {
        var r = await RawHttps.PostAsync(_s, "/hpay/sys/register", body);
        Assert.True(r.Status == 200 && r.Body == BadRequest, $"{what}: {r.Status} {r.Body}");
    }
}
