/*
 * Feeds each file under the corpus folder to the reader its folder is named after. Inputs lists
 * the folder and file pairs, and the theory loads the text and picks the reader in a switch,
 * setting up a small world for it. Most readers must turn damaged text into a usable value, while
 * the bridge descriptor must be refused with a known exception type. A new folder therefore needs
 * its own case in the switch.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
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

/// <summary>Replays the kept hostile inputs of tests/corpus/&lt;reader&gt;/ through the same readers as the property tests.</summary>
public sealed class CorpusTests
{
    /// <summary>
    /// The inputs are read from beside the test binaries, so they have to be copied there by the
    /// build.
    /// </summary>
    private static string Root => Path.Combine(AppContext.BaseDirectory, "corpus");

    /// <summary>
    /// Hands out names only, and the test reads the content itself, so damaged text stays out of
    /// the test case names. Ordinal sorting keeps the order the same on every machine.
    /// </summary>
    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var dir in Directory.GetDirectories(Root).Order(StringComparer.Ordinal))
        {
            foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(dir), Path.GetFileName(file));
        }
        return data;
    }

    /// <summary>
    /// A missing folder would only make the theory run fewer cases and still pass, so the expected
    /// names are checked here. The reverse, a folder without a reader, fails in the switch's
    /// default case.
    /// </summary>
    [Fact]
    public void Every_reader_has_kept_inputs()
    {
        var readers = Directory.GetDirectories(Root).Select(Path.GetFileName).ToHashSet();
        foreach (var name in new[] { "time-record", "data-option", "filter-key", "account-answer", "backend-answer", "encrypted-answer", "bridge-descriptor" })
        {
            Assert.True(readers.Contains(name), "corpus folder " + name);
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_kept_input_gives_a_value_or_the_documented_failure(string reader, string file)
    {
        // Bytes that are not valid UTF-8 arrive as U+FFFD, so the readers get text whatever the
        // file holds.
        var text = File.ReadAllText(Path.Combine(Root, reader, file), Encoding.UTF8);
        switch (reader)
        {
            case "time-record":
                {
                    using var fw = new FrameworkWorld(withUi: false);
                    // Stored before CheckInit, so that initialisation meets the damaged record.
                    // Whatever it makes of it, the server's answer must then set the time exactly.
                    fw.Settings.SetString(SDateManager.StoreKey, text);
                    SDateManager.instance.CheckInit();
                    SDateManager.instance.OnTimeResponse(1760000000);
                    Assert.Equal(1760000000, SDateManager.instance.curTime);
                    break;
                }
            case "data-option":
                {
                    using var fw = new FrameworkWorld(withUi: false);
                    var key = SDataManager.DefaultKey(typeof(FuzzOptionData));
                    // The text goes under the same key the option is added with, so LoadData reads
                    // it. Data must be an object afterwards, even when the text cannot be parsed.
                    fw.Settings.SetString(key, text);
                    var option = SDataManager.instance.AddOption<FuzzOptionData>(key);
                    SDataManager.instance.LoadData(option);
                    Assert.NotNull(option.data);
                    break;
                }
            case "filter-key":
                {
                    using var w = new SdkWorld();
                    w.Use(new RecordingBridge());
                    var f = new AdFilterTime("corpus", "", 30, needResetEverDay: true);
                    // The filter supplies its own key, which puts the text where it looks for the
                    // last show. True means the ad may show: a damaged time must not hold it back
                    // for the 30 interval.
                    PlayerPrefsMgr.SetString(f.GetRecordKey(), text);
                    Assert.True(f.Filter(new ProbeAd("corpus", 1)), "a damaged time counts as no show");
                    break;
                }
            case "account-answer":
                {
                    using var w = new AccountWorld(null);
                    var body = Encoding.UTF8.GetBytes(text);
                    // The same bytes are read for a class and for a plain value, since bad data
                    // must give an answer object for both.
                    Assert.NotNull(w.Net.ByteToResponseData<LoginNetBackLogin>(body));
                    Assert.NotNull(w.Net.ByteToResponseData<bool>(body));
                    break;
                }
            case "backend-answer":
                {
                    using var w = new BackendWorld("""{"Backend":{"AesKey":"Kq8zP2mN5vX7wR1t","AnswerIv":"Yb3Hc6Jd9Lf2Ng5Q"}}""");
                    var body = Encoding.UTF8.GetBytes(text);
                    // Same rule as the account answers: no exception and no null, for a class as
                    // well as an int.
                    Assert.NotNull(WebPayManager.instance.ByteToResponseData<TestConfigAnswer>(body));
                    Assert.NotNull(WebPayManager.instance.ByteToResponseData<int>(body));
                    break;
                }
            case "encrypted-answer":
                {
                    using var w = new BackendWorld();
                    var (ok, value) = NetClient.Decode<TestLoadGameData>("https://127.0.0.1/x", Encoding.UTF8.GetBytes(text), new BackendConfig { AesKey = "Kq4aJ8eF1gN8aN7o", AnswerIv = "Yb4Rr9Ws8Ve2Us8S" });
                    Assert.NotNull(value);
                    // The result flag may go either way, but no input kept here may yield client
                    // data. The value itself still has to be an object.
                    Assert.Null(value.clientData);
                    Assert.False(ok && value.clientData != null);
                    break;
                }
            case "bridge-descriptor":
                {
                    using var w = new SdkWorld();
                    var native = new InProcessNative { Descriptor = text };
                    // This is the one reader that has to throw. A descriptor that is accepted
                    // leaves e null, which matches none of the types and fails too.
                    var e = Record.Exception(() => AndroidBridge.Create(native));
                    Assert.True(e is FormatException or KeyNotFoundException or JsonException or InvalidOperationException, "refused with a descriptor error, not " + e);
                    break;
                }
            default:
                Assert.Fail("no reader for corpus folder " + reader);
                break;
        }
    }
}
