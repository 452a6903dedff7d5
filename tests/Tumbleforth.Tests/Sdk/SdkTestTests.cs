/*
 * Checks SdkTest, which holds the log and test-mode switches and reads typed values from a JSON
 * test configuration. GetTest looks a key up in the text stored in SdkState, while Init fetches
 * that text from the bridge under "testConfig" and turns switches on from it. Value tests
 * therefore write the state directly, and switch tests install a RecordingBridge that supplies the
 * text.
 */
using Tumbleforth.Sdk;
using Tumbleforth.Sdk.Facade;

namespace Tumbleforth.Tests.Sdk;

public class SdkTestTests
{
    /// <summary>
    /// Call it after the SdkWorld is made, so that the text lands in that world's state. It
    /// bypasses Init and the bridge.
    /// </summary>
    private static void WithConfig(string? json) => SdkState.Current.TestConfig = json;

    /// <summary>
    /// A missing member in valid JSON gives false even if the default is true. The default is used
    /// when the text is absent or not a JSON object, or the value cannot be converted, such as
    /// "maybe" or an array. Numbers count as true unless zero.
    /// </summary>
    [Theory]
    [InlineData("""{"log": true}""", "log", false, true)]
    [InlineData("""{"log": 1}""", "log", false, true)]
    [InlineData("""{"log": 0}""", "log", true, false)]
    [InlineData("""{"log": 2.5}""", "log", false, true)]
    [InlineData("""{"other": true}""", "log", true, false)]
    [InlineData("""{"log": "true"}""", "log", false, true)]
    [InlineData("""{"log": "maybe"}""", "log", true, true)]
    [InlineData("""{"log": [1]}""", "log", true, true)]
    [InlineData("not json", "log", true, true)]
    [InlineData("[1, 2]", "log", true, true)]
    [InlineData("", "log", true, true)]
    [InlineData(null, "log", true, true)]
    [InlineData("""{"log": true}""", "", false, false)]
    public void Bool_test_values(string? config, string key, bool defaultVal, bool expected)
    {
        using var w = new SdkWorld();
        WithConfig(config);
        Assert.Equal(expected, SdkTest.GetTest(key, defaultVal));
    }

    [Fact]
    public void Other_types_convert_and_missing_members_give_the_zero_value()
    {
        using var w = new SdkWorld();
        // 1e40 is beyond the int range and "text" is no number, so both fall back to the default
        // -1, whereas the absent key gives 0.
        WithConfig("""{"n": 12, "s": "text", "f": 1.5, "big": 1e40}""");
        Assert.Equal(12, SdkTest.GetTest("n", -1));
        Assert.Equal(0, SdkTest.GetTest("missing", -1));
        Assert.Equal("text", SdkTest.GetTest<string>("s", "d"));
        Assert.Null(SdkTest.GetTest<string>("missing", "d"));
        Assert.Equal("12", SdkTest.GetTest<string>("n", "d"));
        Assert.Equal(1.5f, SdkTest.GetTest("f", 0f));
        Assert.Equal(-1, SdkTest.GetTest("big", -1));
        Assert.Equal(-1, SdkTest.GetTest("s", -1));
    }

    /// <summary>
    /// Either spelling is enough to turn a switch on: "log" true wins over "orvellog" false.
    /// </summary>
    [Theory]
    [InlineData("""{"orvellog": true}""", true, false)]
    [InlineData("""{"log": true, "orvellog": false}""", true, false)]
    [InlineData("""{"TestMode": true}""", false, true)]
    [InlineData("""{"testmode": 1}""", false, true)]
    [InlineData("""{"log": false, "testmode": false}""", false, false)]
    [InlineData("garbage", false, false)]
    public void Init_sets_the_switches_from_either_spelling(string config, bool needLog, bool testMode)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        bridge.Answers["testConfig"] = config;
        bool? framework = null;
        SdkTest.FrameworkLogSwitch = v => framework = v;
        // The hook is static and would outlive this test, so it is cleared even if Init throws.
        try { SdkTest.Init(); }
        finally { SdkTest.FrameworkLogSwitch = null; }
        Assert.Equal((needLog, testMode, needLog || testMode), (SdkTest.NeedLog, SdkTest.TestMode, framework));
        // The line appears only when logging ends up on, so Init has to set the switch before it
        // writes.
        Assert.Equal(needLog, w.SdkLines().Any(l => l.StartsWith("UBridge:testConfig--" + config + "NeedLog=True", StringComparison.Ordinal)));
    }

    [Fact]
    public void Switches_already_on_stay_on_and_the_setters_tell_the_native_layer()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        SdkTest.SetOrvelLog(true);
        SdkTest.SetTestMode(true);
        // Init only ever turns switches on: an explicit false here leaves the earlier true in
        // place.
        bridge.Answers["testConfig"] = """{"log": false}""";
        SdkTest.Init();
        Assert.True(SdkTest.IsNeedLog());
        Assert.True(SdkTest.TestMode);
        // The two setters run before Init asks for the configuration, so their Set calls come
        // first in the record.
        Assert.Equal(["orvelLog", 0, true, "", null], bridge.Calls[0].Args);
        Assert.Equal(["testMode", 0, true, "", null], bridge.Calls[1].Args);
    }
}
