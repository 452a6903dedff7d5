/*
 * Checks that the headless host's lookups, taps and waits fail with messages that say what went
 * wrong. Each test builds its own host and a small node tree, provokes an exception and compares
 * its type and fragments of its text, so no state passes between tests.
 */
using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.Hosting;

public class HostTests
{
    [Fact]
    public void Lookups_fail_loudly_with_the_path_tried_and_what_is_there()
    {
        using var host = new HeadlessHost();
        var canvas = host.World.CreateRoot("Canvas");
        canvas.AddChild(new Node("Panel")).AddChild(new Node("Ok"));
        canvas.AddChild(new Node("Shop"));

        Assert.Equal("Canvas/Panel/Ok", host.Find("Canvas/Panel/Ok").Path);
        // The search gets as far as 'Canvas/Panel', so the message names that node and the child
        // it does have.
        var wrongChild = Assert.Throws<KeyNotFoundException>(() => host.Find("Canvas/Panel/Cancel"));
        Assert.Contains("No child 'Cancel' under 'Canvas/Panel'", wrongChild.Message);
        Assert.Contains("'Ok'", wrongChild.Message);
        var wrongRoot = Assert.Throws<KeyNotFoundException>(() => host.Find("Hud/Coins"));
        Assert.Contains("the roots are: 'Canvas'", wrongRoot.Message);
        // Shop exists, so the path resolves and the missing component is what fails:
        // InvalidOperationException, where a missing node gives KeyNotFoundException.
        var noLabel = Assert.Throws<InvalidOperationException>(() => host.ReadLabel("Canvas/Shop"));
        Assert.Contains("'Canvas/Shop' holds no label", noLabel.Message);
        var noButton = Assert.Throws<InvalidOperationException>(() => host.Find<Button>("Canvas/Shop"));
        Assert.Contains("has no Button", noButton.Message);
    }

    [Fact]
    public void A_tap_on_a_covered_or_inactive_control_fails_naming_what_is_in_the_way()
    {
        using var host = new HeadlessHost();
        var canvas = host.World.CreateRoot("Canvas");
        var ok = canvas.AddChild(new Node("Ok"));
        ok.AddComponent<Picture>();
        ok.AddComponent<Button>();
        // Added after Ok, the cover lies on top of it, and its picture takes the hit.
        var cover = canvas.AddChild(new Node("Cover") { SizeDelta = new Vector2(480, 800) });
        cover.AddComponent<Picture>();

        var covered = Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/Ok"));
        Assert.Contains("hits 'Canvas/Cover' instead", covered.Message);
        // The cover stays in place, so this also shows that an inactive target is reported as
        // inactive, not as covered.
        ok.SetActive(false);
        var inactive = Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/Ok"));
        Assert.Contains("not active", inactive.Message);
    }

    [Fact]
    public void Waits_time_out_loudly_with_their_description()
    {
        using var host = new HeadlessHost();
        var frames = host.Time.FrameCount;
        var ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 0.5, "the door to open"));
        Assert.Contains("the door to open", ex.Message);
        Assert.InRange(host.Time.FrameCount - frames, 30, 31); // half a second of 60 fps frames
        // This limit runs on real time, whereas RunUntil above counts game time.
        var real = Assert.Throws<TimeoutException>(() => host.WaitUntil(() => false, 0.05, "a server answer"));
        Assert.Contains("wall-clock", real.Message);
    }
}
