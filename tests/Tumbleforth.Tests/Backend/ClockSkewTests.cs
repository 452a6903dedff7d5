/*
 * Covers how the client stamps its signed posts when the device clock and the backend's clock
 * disagree. A ManualClock gives the game world a chosen device time, while FakeBackend runs on the
 * real time, queues the stamp of each form post before checking it, and sends its own time in its
 * answers. The tests read that queue to tell how many posts really went out and which clock
 * stamped them.
 */
using Tumbleforth.Backend;
using Tumbleforth.Backend.Net;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Tests.Backend;

/// <summary>
/// The gem store's signed posts when the device clock is wrong, against a backend that refuses
/// time stamps further than 10 minutes from its own clock.
/// </summary>
public sealed class ClockSkewTests : IAsyncLifetime
{
    /// <summary>
    /// Applies in both directions, because the backend compares the absolute difference.
    /// </summary>
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(10);
    private FakeBackend _backend = null!;

    /// <summary>
    /// The window is off by default, so it has to be set before a test sends its first post.
    /// </summary>
    public async Task InitializeAsync()
    {
        _backend = await FakeBackend.StartAsync();
        _backend.FreshnessWindow = Window;
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private string Url(string what) => new Uri(_backend.Address, "/hpay/sys/sync/data/" + what).ToString();

    private static Dictionary<string, object?> Upload(int gems) => new()
    {
        ["userId"] = "u-skew",
        ["data"] = new Dictionary<string, object?> { ["wallet"] = new Dictionary<string, object?> { ["gem"] = gems } },
        ["basic"] = new Dictionary<string, object?> { ["product_id"] = 21025 },
    };

    /// <summary>
    /// Returns the final outcome the caller sees. One call may put two posts on the wire, when a
    /// stale stamp is refused and the client sends again, so the tests count stamps separately.
    /// </summary>
    private static bool Post(BackendWorld w, string url, Dictionary<string, object?> map)
    {
        bool? ok = null;
        NetClient.PostWithUrl<TestLoadGameData>(url, map, (r, _) => ok = r);
        w.StepUntil(() => ok != null, "the answer of the post");
        return ok!.Value;
    }

    /// <summary>
    /// Real time, as the backend uses, and not the world's manual clock.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Offsets in seconds from the real time, negative for a clock that is behind: -10,800, then
    /// 172,800, then the span back to June 2019. All lie far outside the window of 600 seconds.
    /// </summary>
    public static TheoryData<string, double> Skews => new()
    {
        { "three hours behind", -3 * 3600 },
        { "two days ahead", 2 * 86400 },
        { "a clock reset to 2019", -(DateTime.UtcNow - new DateTime(2019, 6, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds },
    };

    [Theory]
    [MemberData(nameof(Skews))]
    public void A_wrong_device_clock_is_corrected_by_the_services_time_and_the_gems_still_go_up(string what, double skewSeconds)
    {
        var clock = new ManualClock(DateTime.UtcNow.AddSeconds(skewSeconds));
        using var w = new BackendWorld(clock, _backend.Config());
        Assert.False(ServiceClock.Current.IsKnown);

        // Nothing heard from the service yet: the first stamp is the device's and is refused; the
        // refusal carries the service's time, and the post goes once more, re-stamped.
        Assert.True(Post(w, Url("upload"), Upload(42)), what);
        Assert.Equal(42, _backend.Gems["u-skew"]);
        var stamps = _backend.Stamps.ToArray();
        // A refused post is queued as well, so two stamps mean one refusal and one accepted
        // repeat.
        Assert.Equal(2, stamps.Length);
        // Three hours behind gives a difference of about 10,800,000 ms, against a window of
        // 600,000 ms.
        Assert.True(Math.Abs(stamps[0] - Now()) > Window.TotalMilliseconds, "the first stamp was the wrong device time");
        Assert.True(Math.Abs(stamps[1] - Now()) < TimeSpan.FromMinutes(1).TotalMilliseconds, "the second stamp is the service's time");

        // From now on every post is stamped right at the first go, while the device clock stays wrong.
        clock.Advance(TimeSpan.FromSeconds(30));
        // Only the device clock moved by those 30 seconds, which still fits the one-minute
        // tolerance below. The count going from 2 to 3 shows that no repeat was needed.
        Assert.True(Post(w, Url("upload"), Upload(7)));
        Assert.Equal(3, _backend.Stamps.Count);
        Assert.Equal(7, _backend.Gems["u-skew"]);
        Assert.True(Math.Abs(_backend.Stamps.Last() - Now()) < TimeSpan.FromMinutes(1).TotalMilliseconds);
    }

    [Fact]
    public void A_settings_answer_at_start_up_sets_the_time_so_the_first_post_is_stamped_right()
    {
        // The value itself is of no interest; the key must exist so that the read gets a normal
        // answer, whose envelope carries the backend's time.
        _backend.Settings["LevelGuideOpen"] = "false";
        var clock = new ManualClock(DateTime.UtcNow.AddHours(-5));
        using var w = new BackendWorld(clock, _backend.Config());
        var answered = false;
        WebPayManager.instance.GetGuideOpenData(Tumbleforth.Backend.Guides.GuideConfigKey.LevelGuideOpen, () => answered = true);
        w.StepUntil(() => answered, "the switch read");
        Assert.True(ServiceClock.Current.IsKnown);

        Assert.True(Post(w, Url("upload"), Upload(5)));
        // With the clock five hours behind, a device stamp would have been refused and repeated,
        // leaving two entries.
        Assert.Single(_backend.Stamps);
    }

    [Fact]
    public void With_a_right_device_clock_a_refusal_is_not_sent_again_and_the_stamp_is_the_device_time()
    {
        // The backend keeps its own salt, so the signature check fails although the stamp is
        // fresh. It answers with the same code 1000400 as for a stale stamp, so the code alone
        // cannot tell the client whether sending again would help.
        using var w = new BackendWorld(new ManualClock(DateTime.UtcNow), _backend.Config(c => c["Backend"]!["SignSalt"] = "xxxxxxxxxxxxxxx"));
        Assert.False(Post(w, Url("upload"), Upload(9)));
        var stamp = Assert.Single(_backend.Stamps);
        Assert.True(Math.Abs(stamp - Now()) < TimeSpan.FromMinutes(1).TotalMilliseconds);
        // Gems are stored only after all checks have passed, so the refused post must leave no
        // entry.
        Assert.False(_backend.Gems.ContainsKey("u-skew"));
    }
}
