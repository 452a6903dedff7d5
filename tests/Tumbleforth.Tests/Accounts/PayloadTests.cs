/*
 * Checks how the net manager turns answer bytes into typed results and requests into JSON, with no
 * account service behind the world. Decoding keeps the service's code and message apart from the
 * data: data of the wrong shape becomes null while the code stands, and an unreadable body becomes
 * code -1. The last class covers data that arrives encrypted, using a key and vector placed in the
 * configuration.
 */
using System.Text;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Tests.Accounts;

public sealed class PayloadTests
{
    [Fact]
    public void Answers_decode_objects_texts_and_booleans()
    {
        using var w = new AccountWorld(null);
        var m = w.Net;

        var obj = m.ByteToResponseData<LoginNetBackLogin>(Encoding.UTF8.GetBytes("{\"code\":200,\"message\":\"\",\"data\":{\"id\":\"u1\",\"liveUserId\":\"l1\"}}"));
        Assert.True(obj.isSuccess);
        Assert.Equal("u1", obj.dataObject!.id);

        // Here data is a string that itself contains JSON, so it is parsed a second time to reach
        // the id "u2".
        var text = m.ByteToResponseData<LoginNetBackLogin>(Encoding.UTF8.GetBytes("{\"code\":200,\"data\":\"{\\\"id\\\":\\\"u2\\\"}\"}"));
        Assert.Equal("u2", text.dataObject!.id);

        var flag = m.ByteToResponseData<bool>(Encoding.UTF8.GetBytes("{\"code\":200,\"data\":true}"));
        Assert.True(flag.dataObject);

        // An array cannot fill a login object, so the data is null, yet code 200 still counts as
        // success. Callers therefore cannot take isSuccess as proof that dataObject is set.
        var number = m.ByteToResponseData<LoginNetBackLogin>(Encoding.UTF8.GetBytes("{\"code\":200,\"message\":\"m\",\"data\":[1,2]}"));
        Assert.True(number.isSuccess);
        Assert.Null(number.dataObject);

        // When a string is asked for, the text is handed over as it is, even though it is not
        // JSON.
        var plainString = m.ByteToResponseData<string>(Encoding.UTF8.GetBytes("{\"code\":7,\"data\":\"not json\"}"));
        Assert.Equal("not json", plainString.dataObject);
        Assert.Equal(7, plainString.code);

        // The id is a number where text is expected. The data is lost, but the code and message
        // survive for display.
        var broken = m.ByteToResponseData<LoginNetBackLogin>(Encoding.UTF8.GetBytes("{\"code\":1002001,\"message\":\"Wrong.\",\"data\":{\"id\":5}}"));
        Assert.Equal(1002001, broken.code);
        Assert.Equal("Wrong.", broken.message);
        Assert.Null(broken.dataObject);

        // No bytes, a JSON null and bytes that are not valid text all give code -1; with no bytes
        // the message is empty, not null.
        Assert.Equal(-1, m.ByteToResponseData<LoginEmpty>(null).code);
        Assert.Equal("", m.ByteToResponseData<LoginEmpty>(null).message);
        Assert.Equal(-1, m.ByteToResponseData<LoginEmpty>(Encoding.UTF8.GetBytes("null")).code);
        Assert.Equal(-1, m.ByteToResponseData<LoginEmpty>([0xff, 0xfe, 0x00]).code);
    }

    [Fact]
    public void Requests_carry_the_product_and_the_login_id_once_logged_in()
    {
        using var w = new AccountWorld(null, c => c["Game"]!["productId"] = 777);
        var data = w.Net.RequestDataToJson(new LoginNetSendGetSecureCode { email = "a@b.cd" });
        // The whole text is compared, so member order and the empty outer fields are pinned as
        // well. The product id comes from the configuration set above, and user_id is null because
        // nobody has logged in here.
        Assert.Equal("{\"requestData\":{\"email\":\"a@b.cd\",\"basic\":{\"product_id\":777},\"user_id\":null},\"request_data\":\"\",\"sign\":\"\",\"timestamp\":0}", data.strData);
        Assert.Equal("", data.rsaEncKey);
        Assert.Equal("", data.sign);
        Assert.Equal("", data.strStamp);
    }

    /// <summary>
    /// Minutes are cut off towards zero: 5.5 gives "+5" and -3.5 gives "-3", not "-4". Zero has no
    /// sign, also when it comes from -0.5.
    /// </summary>
    [Theory]
    [InlineData(8.0, "+8")]
    [InlineData(0.0, "0")]
    [InlineData(-5.0, "-5")]
    [InlineData(5.5, "+5")]
    [InlineData(-3.5, "-3")]
    [InlineData(-0.5, "0")]
    public void Time_zone_text_keeps_whole_hours(double hours, string expected)
    {
        // A custom zone made this way has no daylight saving rules, so the clock's date does not
        // affect the offset.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(hours), "test", "test");
        using var w = new AccountWorld(null, clock: new ManualClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), zone));
        Assert.Equal(expected, w.Net.GetTimeZone());
    }
}

public sealed class EncryptedPayloadTests
{
    [Fact]
    public void An_encrypted_text_payload_is_decrypted_with_the_answer_key_and_parsed()
    {
        // Both are 16 characters, which gives AES a 128-bit key and a vector of one block. The
        // test encrypts with the same pair that it puts in the configuration.
        const string key = "K3yK3yK3yK3yK3y1", iv = "AnswerVector0001";
        using var w = new AccountWorld(null, c => c["Backend"] = new System.Text.Json.Nodes.JsonObject { ["AesKey"] = key, ["AnswerIv"] = iv });
        var cipher = Tumbleforth.Backend.AESHelper.Encrypt("{\"id\":\"u9\",\"liveUserId\":\"l9\"}", key, iv);

        var answer = w.Net.ByteToResponseData<LoginNetBackLogin>(System.Text.Encoding.UTF8.GetBytes("{\"code\":200,\"data\":\"" + cipher + "\"}"));

        Assert.Equal("u9", answer.dataObject!.id);
        // This is valid base64 but not a cipher text made with the key. The failed decryption
        // costs the data only; the answer still counts as a success.
        var garbage = w.Net.ByteToResponseData<LoginNetBackLogin>(System.Text.Encoding.UTF8.GetBytes("{\"code\":200,\"data\":\"bm90IGNpcGhlcg==\"}"));
        Assert.True(garbage.isSuccess);
        Assert.Null(garbage.dataObject);
    }
}
