/*
 * Gives the ad tests a bare position and the means to see what happened to it. A test reports a
 * callback on the bridge and runs a frame, then compares the hooks ProbeAd noted, what Listen
 * gathered from the listeners and the bridge calls Sent picks out.
 */
using Tumbleforth.Ads.Positions;
using Tumbleforth.Tests.Sdk;

namespace Tumbleforth.Tests.Ads;

/// <summary>A position of no particular kind that records its hooks, for the callback table.</summary>
public sealed class ProbeAd(string name, int id) : AdPosition(name, id)
{
    /// <summary>
    /// Names are added in the order the hooks run and are not cleared between callbacks.
    /// </summary>
    public readonly List<string> Hooks = new();

    public override string LogTag() => Tag(nameof(ProbeAd));

    protected override void onAdLoaded() => Hooks.Add("loaded");
    protected override void onAdFailed() => Hooks.Add("failed");
    protected override void onAdExpanded() => Hooks.Add("expanded");
    protected override void onAdCollapsed() => Hooks.Add("collapsed");
    protected override void onAdVideoStarted() => Hooks.Add("videoStarted");
    protected override void onAdVideoComplete() => Hooks.Add("videoComplete");
    /// <summary>
    /// Passes the call on to the base class, so that its own handling of an impression still runs
    /// beside the record.
    /// </summary>
    protected override void onAdShow()
    {
        Hooks.Add("show");
        base.onAdShow();
    }
    protected override void onAdClicked() => Hooks.Add("clicked");
    protected override void onAdClosed() => Hooks.Add("closed");
    protected override void onAdReward() => Hooks.Add("reward");
}

public static class AdTestExtensions
{
    /// <summary>Records what the position's listeners are told.</summary>
    public static List<(int Id, AdType Type)> Listen(this AdPosition ad)
    {
        var told = new List<(int, AdType)>();
        ad.AddAdListener((id, type) => told.Add((id, type)));
        return told;
    }

    /// <summary>
    /// Relies on the first argument of each recorded call being its key. The match is
    /// case-sensitive, calls stay in sending order, and a key never sent gives an empty list.
    /// </summary>
    public static List<(string Shape, object?[] Args)> Sent(this RecordingBridge bridge, string key) =>
        bridge.Calls.Where(c => (string)c.Args[0]! == key).ToList();
}
