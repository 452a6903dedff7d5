/*
 * Checks SdkTrack, a chained builder for analytics events that turns its name and parameters into
 * indented JSON. Put, Put1, Put2 and Put12 collect string values, and ToJson writes them after the
 * event name. Commit hands the text to the bridge as one "track" call with the event type as its
 * number. Only tests that send need an SdkWorld with a RecordingBridge.
 */
using Tumbleforth.Sdk.Track;

namespace Tumbleforth.Tests.Sdk;

public class SdkTrackTests
{
    [Fact]
    public void A_513_event_is_sent_as_indented_json_in_one_track_call()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        SdkTrack.Track513Commit("e", 3, "x", null);
        var call = Assert.Single(bridge.Calls);
        Assert.Equal("Do", call.Shape);
        // The event type 513 travels as the int argument and is not part of the JSON. The number 3
        // becomes the string "3", and the null dictionary adds no members.
        Assert.Equal(["track", 513, false, "{\n  \"eventName\": \"e\",\n  \"eb_key1\": \"3\",\n  \"eb_key2\": \"x\"\n}"], call.Args);
    }

    [Fact]
    public void An_event_without_parameters_has_only_its_name()
    {
        Assert.Equal("{\n  \"eventName\": \"start\"\n}", new SdkTrack(1, "start").ToJson());
    }

    // The builder, the event name the JSON must carry, and the parameter members after it.
    public static TheoryData<Func<SdkTrack>, string, string> Builds => new()
    {
        { () => new SdkTrack(512, "n").Put("flag", true).Put("n", 5).Put("big", 1L << 40), "n", "\"flag\": \"True\",\n  \"n\": \"5\",\n  \"big\": \"1099511627776\"" },
        { () => new SdkTrack(512, "n").Put("k", "v").Put("k", (string?)null).Put("k", "w"), "n", "\"k\": \"w\"" },
        { () => new SdkTrack(512, "n").Put("", "v").Put(null, "v").Put("gone", (string?)null), "n", "" },
        // A parameter named "eventName" renames the event instead of adding a member.
        { () => new SdkTrack(512, "n").Put("eventName", "renamed"), "renamed", "" },
        { () => new SdkTrack(512, "n").Put("eventName", "renamed").Put1(7), "renamed", "\"eb_key1\": \"7\"" },
        { () => new SdkTrack(512, "n").Put12(null, "b"), "n", "\"eb_key2\": \"b\"" },
        { () => SdkTrack.Track512("n", 1, 2, new Dictionary<string, string?> { ["z"] = "last", ["a"] = "é <&>" }), "n", "\"eb_key1\": \"1\",\n  \"eb_key2\": \"2\",\n  \"z\": \"last\",\n  \"a\": \"é <&>\"" },
        { () => new SdkTrack(512, "n").Put1(4).Put2("q"), "n", "\"eb_key1\": \"4\",\n  \"eb_key2\": \"q\"" },
    };

    /// <summary>
    /// Empty and null keys are dropped, and a parameter whose value is only null leaves no member.
    /// Text such as "é &lt;&amp;&gt;" is written without escapes, which the serializer's default
    /// encoder would not do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Builds))]
    public void Parameters_are_strings_in_the_order_they_were_added(Func<SdkTrack> build, string name, string members)
    {
        var json = build().ToJson();
        // The row's members text already holds its own separators and indentation, so it is
        // inserted as it stands.
        var expected = members.Length == 0 ? $"{{\n  \"eventName\": \"{name}\"\n}}" : $"{{\n  \"eventName\": \"{name}\",\n  {members}\n}}";
        Assert.Equal(expected, json);
    }

    [Fact]
    public void A_key_added_twice_is_refused_and_keeps_its_first_value()
    {
        var t = new SdkTrack(512, "n").Put1("a");
        // Put1 has taken eb_key1, so Put12 throws on its first parameter. The last assertion shows
        // that the refused call did not overwrite "a".
        Assert.Throws<ArgumentException>(() => t.Put12("b", "c"));
        // The extra dictionary goes through the same check: it may not reuse a key that the
        // numbered parameters have filled.
        Assert.Throws<ArgumentException>(() => SdkTrack.Track513("n", "a", "b", new Dictionary<string, string?> { ["eb_key1"] = "again" }));
        Assert.Contains("\"eb_key1\": \"a\"", t.ToJson());
    }

    [Fact]
    public void The_builder_helpers_do_not_send()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var t = SdkTrack.Track512("n", "a", 1);
        // Track512 only returns the builder. Without Commit the event is never sent, unlike
        // Track513Commit, which builds and sends in one step.
        Assert.Empty(bridge.Calls);
        t.Commit();
        Assert.Equal(512, Assert.Single(bridge.Calls).Args[1]);
    }
}
