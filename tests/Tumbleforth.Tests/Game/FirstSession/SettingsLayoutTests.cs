using System.Numerics;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;

using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// The settings card as the player sees it with every part the game adds to it (the saves page's
/// and the statistics' buttons): nothing shown on it lies over anything else, also once the note
/// saying where to write (no mail program opened) has appeared.
/// </summary>
public sealed class SettingsLayoutTests
{
    private const string Card = "Canvas/Settings/Panel/Card";

    private sealed class NoMailProgram : IUrlOpener
    {
        public bool Open(string url) => false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_on_the_settings_card_lies_over_anything_else(bool afterFeedbackTap)
    {
        using var scene = new GameScene(urls: new NoMailProgram());
        scene.StopProduction();
        var host = scene.Host;
        host.Tap(FirstSessionSteps.Gear);
        if (afterFeedbackTap)
        {
            host.Tap(Card + "/Feedback");
            Assert.True(host.Find(Card + "/FeedbackNote").ActiveInHierarchy, "no note after the tap");
        }
        host.Step(3);

        var card = host.Find(Card);
        var parts = new List<Node>();
        for (var i = 0; i < card.ChildCount; i++)
        {
            var child = card.GetChild(i);
            if (child.ActiveInHierarchy && child.Name is not ("Title" or "Close" or "Header" or "Background")) parts.Add(child);
        }
        Assert.Contains(parts, p => p.Name == "RestoreSave");
        Assert.Contains(parts, p => p.Name == "StatisticsButton");
        for (var i = 0; i < parts.Count; i++)
            for (var j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(WorldRect(parts[i]), WorldRect(parts[j])), $"'{parts[i].Name}' and '{parts[j].Name}' lie over each other");
    }
}
