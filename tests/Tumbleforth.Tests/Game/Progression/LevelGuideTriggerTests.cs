/*
 * Checks on which level-ups the rating guide's dialog opens, given the interval and first-level
 * settings. Each case sets the static settings on Util, then levels up three times in one scene,
 * so the count of calls carries over from one pass to the next.
 */
using Tumbleforth.Backend.Guides;
using Tumbleforth.Framework.UI;
using Tumbleforth.Framework.Util;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

public sealed class LevelGuideTriggerTests
{
    [Theory]
    [InlineData(1, 1, new[] { true, true, true })]   // every level-up, the first level included
    [InlineData(2, 1, new[] { false, true, false })] // every second call
    [InlineData(1, 0, new[] { false, true, true })]  // the first level may not open one
    public void Level_ups_call_the_rating_guides_level_trigger(int intervalLevel, int firstLevelOpen, bool[] opensAfterEach)
    {
        using var scene = new GameScene();
        var host = scene.Host;
        Util.LevelGuideOpen = true;
        Util.LevelGuideConfigData = new LevelGuideConfigData { IntervalLevel = intervalLevel, num = -1, FirstLevelOpen = firstLevelOpen, JumpToClose = 0 };
        var level = host.World.Get<Lvl>();

        foreach (var expected in opensAfterEach)
        {
            level.LvlUp();
            // The half second beyond the delay gives the dialog time to open, so a missing one
            // means none was triggered.
            host.RunFor(UserLoginObj.ShowDelaySeconds + 0.5);
            Assert.Equal(expected, SDialogManager.instance.HasDialog<GuideView>());
            // Left open, this dialog would satisfy the next pass's check.
            if (expected) SDialogManager.instance.CloseDialog<GuideView>();
            host.RunFor(1);
        }
    }
}
