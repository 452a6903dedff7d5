/*
 * Feeds generated text, bytes and call arguments to the readers of stored records, server answers,
 * encrypted payloads, the bridge descriptor and native callbacks. Each test gives Fuzz.Run a
 * label, its own number and a generator, most often one that varies well-formed samples through
 * Nasty, and a body that runs once per input. The body passes when the reader returns and its
 * asserts hold, or when it raises an exception its catch filter names; a test without a catch
 * accepts no exception. Seal and Envelope build the encrypted and plain answers, and a sealed
 * sample opens only in a world or config that holds the same Key and AnswerIv.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CsCheck;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Ads.Filters;
using Tumbleforth.Backend;
using Tumbleforth.Framework.Data;
using Tumbleforth.Framework.Time;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Tests.Accounts;
using Tumbleforth.Tests.Ads;
using Tumbleforth.Tests.Backend;
using Tumbleforth.Tests.Framework;
using Tumbleforth.Tests.Sdk;

namespace Tumbleforth.Tests.Hardening;

#pragma warning disable CA1051, CA1707
/// <summary>
/// The field names are repeated in the JSON samples of the data option test, so rename them
/// together. The types cover a plain number, a nullable text and two nested collections.
/// </summary>
public sealed class FuzzOptionData { public int level; public string? name; public List<double>? values; public Dictionary<string, long>? marks; }
#pragma warning restore CA1051, CA1707

/// <summary>
/// Every reader of outside data either yields a value or takes its documented failure path, for
/// inputs drawn from fixed seeds (see <see cref="Fuzz"/>).
/// </summary>
public sealed class ParserFuzzTests
{
    /// <summary>
    /// Sixteen ASCII characters, so sixteen UTF-8 bytes, which is a valid AES key length.
    /// </summary>
    private const string Key = "Kq8zP2mN5vX7wR1t";
    /// <summary>
    /// Must also come to sixteen bytes, because CBC needs an IV of exactly one AES block.
    /// </summary>
    private const string AnswerIv = "Yb3Hc6Jd9Lf2Ng5Q";

    /// <summary>
    /// Encrypts the UTF-8 text with AES-CBC and returns Base64. The fixed IV makes equal text give
    /// equal output, so samples are repeatable. PKCS7 fills up the last block: "{}" is 2 bytes,
    /// becomes one block of 16, and so 24 Base64 characters.
    /// </summary>
    internal static string Seal(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(AnswerIv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// Made by the production encoder, so the well-formed sample follows the record's format when
    /// that changes.
    /// </summary>
    private static readonly string ValidTime = new GameTimeData { time = 1760000000, createTime = 1750000000, playTime = 3600, loginTime = 1760000000 }.Encode();

    [Fact]
    public void The_stored_time_record_decodes_or_raises_a_format_error()
    {
        Fuzz.Run("S_GameTimeData", 1201, Nasty.Stored(ValidTime, "MTcsMTgsMTksMjA=", "LCwsLA=="), text =>
        {
            // A null result fails too: the assert's own exception is not one of the two types the
            // filter lets through.
            try
            {
                var d = GameTimeData.Decode(text);
                Assert.NotNull(d);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
            }
        });
    }

    [Fact]
    public void The_server_clock_starts_from_any_stored_time_record()
    {
        Fuzz.Run("S_GameTimeData at start", 1202, Nasty.Stored(ValidTime, "OTIyMzM3MjAzNjg1NDc3NTgwNywtOTIyMzM3MjAzNjg1NDc3NTgwOCww"), text =>
        {
            using var fw = new FrameworkWorld(withUi: false);
            // The text has to be stored before CheckInit, or the start would not meet it.
            fw.Settings.SetString(SDateManager.StoreKey, text);
            SDateManager.instance.CheckInit();
            SDateManager.instance.Update(1f);
            SDateManager.instance.OnTimeResponse(1760000000);
            SDateManager.instance.SaveData();
            // There is no catch here, unlike in the decode test: whatever text the clock started
            // from, the record left after SaveData must decode.
            Assert.NotNull(GameTimeData.Decode(fw.Settings.GetString(SDateManager.StoreKey)));
        }, iterations: 150);
    }

    [Fact]
    public void A_data_option_loads_any_stored_text_as_a_value_or_the_defaults()
    {
        // The samples are the encoded JSON, the same JSON left unencoded, and an encoded number,
        // 1e99, that is far beyond what the int field can hold.
        var valid = Convert.ToBase64String(Encoding.UTF8.GetBytes("""{"level":3,"name":"x","values":[1.5,2],"marks":{"a":1}}"""));
        Fuzz.Run("data options", 1203, Nasty.Stored(valid, """{"level":3,"name":"x","values":[1.5,2],"marks":{"a":1}}""",
            Convert.ToBase64String(Encoding.UTF8.GetBytes("""{"level":1e99}"""))), text =>
        {
            using var fw = new FrameworkWorld(withUi: false);
            var key = SDataManager.DefaultKey(typeof(FuzzOptionData));
            fw.Settings.SetString(key, text);
            var option = SDataManager.instance.AddOption<FuzzOptionData>(key);
            SDataManager.instance.LoadData(option);
            Assert.NotNull(option.data);
            // Writing back is part of the check, since a value that loads but cannot be saved
            // would throw here.
            SDataManager.instance.SaveData(option);
        }, iterations: 200);
    }

    [Fact]
    public void Stored_filter_keys_of_any_text_never_stop_the_filters()
    {
        // Pairs a text with an int because the time filter's record is stored as text and the
        // other two as ints. The long samples are the ends of the 64-bit range, where date
        // arithmetic could overflow.
        var gen = Gen.Select(Nasty.Stored("1760000000000", "0", "-9223372036854775808", "9223372036854775807"), Gen.Int, (t, i) => (t, i));
        Fuzz.Run("stored filter keys", 1204, gen, input =>
        {
            using var w = new SdkWorld();
            w.Use(new RecordingBridge());
            var ad = new ProbeAd("fz", 1);
            var time = new AdFilterTime("fz", "", 30, needResetEverDay: true);
            var count = new AdFilterCount("fz", "", 2, needResetEverDay: true);
            var first = new AdFilterFirstNoShow("fz", "", 2, needResetEverDay: true);
            PlayerPrefsMgr.SetString(time.GetRecordKey(), input.t);
            PlayerPrefsMgr.SetInt(count.GetRecordKey(), input.i);
            PlayerPrefsMgr.SetInt(first.GetRecordKey(), input.i);
            // Filter runs before and after OnShow, so both the odd stored value and the record
            // left by a showing are read. Nothing is asserted about the answers; the test passes
            // when no call throws.
            foreach (IAdFilter f in new IAdFilter[] { time, count, first })
            {
                f.Filter(ad);
                f.OnShow(ad);
                f.Filter(ad);
                f.Reset();
            }
        }, iterations: 200);
    }

    /// <summary>
    /// The data argument is inserted as it stands, so it must already be JSON: Envelope("true")
    /// carries a boolean, while a text needs its own quotes, as in Envelope("\"abc\"").
    /// </summary>
    private static string Envelope(string data) => "{\"code\":200,\"message\":\"\",\"description\":\"\",\"data\":" + data + ",\"timestamp\":1}";

    [Fact]
    public void Account_answers_decode_to_an_envelope_and_never_throw()
    {
        // The samples put an object, JSON inside a string, a boolean, an array and an encrypted
        // string in data, and add an error code and a bare null as the whole body.
        var valid = new[]
        {
            Envelope("""{"id":"u1","liveUserId":"l1"}"""), Envelope("\"{\\\"id\\\":\\\"u2\\\"}\""), Envelope("true"), Envelope("[1,2]"),
            """{"code":1002001,"message":"Wrong.","data":{"id":5}}""", Envelope("\"" + Seal("""{"id":"u3"}""") + "\""), "null",
        };
        using var w = new AccountWorld(null, c => c["Backend"] = new System.Text.Json.Nodes.JsonObject { ["AesKey"] = Key, ["AnswerIv"] = AnswerIv });
        Fuzz.Run("account answers", 1205, Nasty.Bytes(valid), body =>
        {
            // Each body is read as three types, so even an unchanged sample meets a type that does
            // not fit it, such as an array read as a bool. A mismatch must still give an envelope.
            Assert.NotNull(w.Net.ByteToResponseData<LoginNetBackLogin>(body));
            Assert.NotNull(w.Net.ByteToResponseData<bool>(body));
            Assert.NotNull(w.Net.ByteToResponseData<string>(body));
        }, iterations: 400);
    }

    [Fact]
    public void Backend_answers_decode_to_an_envelope_and_never_throw()
    {
        var valid = new[]
        {
            Envelope("\"" + Seal("""{"configKey":"LevelGuideOpen","configValue":"1"}""") + "\""), Envelope("null"), Envelope("""{"configKey":"k"}"""),
            """{"code":"200","data":7}""", "[]",
        };
        // The two settings repeat Key and AnswerIv as literal text. Change them together, or the
        // sealed sample no longer decrypts and that path goes untested.
        using var w = new BackendWorld("""{"Backend":{"AesKey":"Kq8zP2mN5vX7wR1t","AnswerIv":"Yb3Hc6Jd9Lf2Ng5Q"}}""");
        var m = WebPayManager.instance;
        Fuzz.Run("backend answers", 1206, Nasty.Bytes(valid), body =>
        {
            Assert.NotNull(m.ByteToResponseData<TestConfigAnswer>(body));
            Assert.NotNull(m.ByteToResponseData<string>(body));
            Assert.NotNull(m.ByteToResponseData<int>(body));
        }, iterations: 400);
    }

    [Fact]
    public void Encrypted_post_answers_give_a_value_or_an_empty_record()
    {
        var valid = new[]
        {
            Envelope("\"" + Seal("""{"clientData":{"wallet":{"gem":17}}}""") + "\""), Envelope("null"), Envelope("\"bm90IGVuY3J5cHRlZA==\""),
            """{"data":"","code":1002203,"message":"Please log in again.","description":"d","timestamp":1}""",
        };
        using var w = new BackendWorld();
        var config = new BackendConfig { AesKey = Key, AnswerIv = AnswerIv };
        Fuzz.Run("ApiResp and the encrypted payload", 1207, Nasty.Bytes(valid), body =>
        {
            // The success flag is ignored, because a changed body may rightly go either way; only
            // the record must exist.
            var (_, value) = NetClient.Decode<TestLoadGameData>("https://127.0.0.1/x", body, config);
            Assert.NotNull(value);
        }, iterations: 400);
    }

    [Fact]
    public void Sealed_payloads_of_any_bytes_open_or_raise_a_crypto_or_format_error()
    {
        // The second source encrypts 0 to 200 random bytes correctly, so the padding is valid and
        // decryption gets as far as turning bytes into text, which random damage to a sealed text
        // seldom reaches. No bytes at all still give one full block of padding.
        var gen = Gen.OneOf(Nasty.Stored(Seal("{}")), Gen.Byte.Array[0, 200].Select(b =>
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(Key);
            return Convert.ToBase64String(aes.EncryptCbc(b, Encoding.UTF8.GetBytes(AnswerIv), PaddingMode.PKCS7));
        }));
        Fuzz.Run("AES payload", 1208, gen, text =>
        {
            try
            {
                Assert.NotNull(AESHelper.Decrypt(text, Key, AnswerIv));
            }
            catch (Exception e) when (e is CryptographicException or FormatException)
            {
            }
        });
    }

    [Fact]
    public void The_bridge_descriptor_is_read_or_refused_with_a_descriptor_error()
    {
        var sample = new InProcessNative();
        var valid = sample.BuildDescriptor();
        using var w = new SdkWorld();
        // The two extra samples are valid JSON of the wrong shape, so they get past the JSON
        // parser and test the reading of the members.
        Fuzz.Run("bridge descriptor", 1209, Nasty.Stored(valid, """{"bridge":{},"ILane":{}}""", """{"bridge":[],"ILane":7}"""), text =>
        {
            var native = new InProcessNative { Descriptor = text };
            try
            {
                AndroidBridge.Create(native);
            }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or JsonException or InvalidOperationException or Tumbleforth.Sdk.Bridge.Native.NativeCallException)
            {
            }
        });
    }

    /// <summary>
    /// The casts to object let generators of different types share one list; null is included as an
    /// argument too.
    /// </summary>
    private static readonly Gen<object?> NativeValue = Gen.OneOf<object?>(
        Gen.Int.Select(i => (object?)i), Gen.Long.Select(l => (object?)l), Gen.Bool.Select(b => (object?)b),
        Gen.Double.Select(d => (object?)d), Gen.Float.Select(f => (object?)f),
        Nasty.Text.Select(t => (object?)t), Gen.Const<object?>(() => null));

    [Fact]
    public void Native_callbacks_with_any_arguments_answer_the_empty_value_or_a_handler_result()
    {
        var methods = new[] { "on", "do", "set", "is", "jump", "getInt", "getString", "getLong", "getFloat", "getDouble", "getObject", "nosuch" };
        // Zero to seven arguments of random types, so both the count and the types will often not
        // fit the chosen method.
        var gen = Gen.Select(Gen.OneOf<string>(methods), NativeValue.Array[0, 7], (m, a) => (m, a));
        using var w = new SdkWorld();
        // One native object serves the whole run, so state left by one callback is still there for
        // the next.
        var native = new InProcessNative();
        AndroidBridge.Create(native);
        Fuzz.Run("native callback arguments", 1210, gen, input =>
        {
            try
            {
                // The filter accepts a refusal for the undeclared name only; the same exception
                // for any other method fails the test.
                native.Callback(input.m, input.a);
            }
            catch (Tumbleforth.Sdk.Bridge.Native.NativeCallException) when (input.m == "nosuch")
            {
                // A method the interface does not declare is refused by the native side itself.
            }
        }, iterations: 500);
    }

    [Fact]
    public void Gem_count_answers_give_a_count_or_an_empty_record()
    {
        // The fixed texts include 2147483648, one more than an int can hold, a fraction, and JSON
        // of other kinds. Nasty.Text may not be JSON at all.
        var gems = Gen.OneOf(Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Gen.OneOf<string>(
            "1e99", "-5", "2147483648", "null", "[]", "{}", "\"12\"", "true", "1.5", "-0", "99999999999999999999"), Nasty.Text);
        // Puts the odd value at three depths: as the gem count inside a well-formed record, as the
        // whole decrypted payload, and as damage to the finished envelope. With "-5" the first
        // gives a wallet whose gem is -5, sealed and then wrapped.
        var gen = Gen.OneOf(
            gems.Select(g => Envelope("\"" + Seal("{\"clientData\":{\"wallet\":{\"gem\":" + g + "}}}") + "\"")),
            gems.Select(g => Envelope("\"" + Seal(g) + "\"")),
            Nasty.Mutations(Envelope("\"" + Seal("""{"clientData":{"wallet":{"gem":17}}}""") + "\"")));
        using var w = new BackendWorld();
        var config = new BackendConfig { AesKey = Key, AnswerIv = AnswerIv };
        Fuzz.Run("gem count answers", 1211, gen, body =>
        {
            var (ok, value) = NetClient.Decode<Tumbleforth.Backend.Gems.LoadGameData>("https://127.0.0.1/hpay/sys/sync/data/load", Encoding.UTF8.GetBytes(body), config);
            Assert.NotNull(value);
            // A failed answer must not carry a half-read record, which a caller could take for a
            // real count.
            if (!ok) Assert.Null(value.clientData);
        }, iterations: 400);
    }
}
