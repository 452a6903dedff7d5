using System.Collections;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.UI;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Backend.Guides;

/// <summary>The rating-guide triggers: every so many seconds of play, every so many level calls.</summary>
public sealed partial class UserLoginObj
{
    /// <summary>Seconds between the trigger and the guide on screen.</summary>
    public const int ShowDelaySeconds = 2;

    /// <summary>The shortest play-time interval that runs; shorter settings switch the trigger off.</summary>
    public const int MinIntervalDuration = 10;

    private int _guideIntervalLevel;
    private int _openLevelGuideNum;
    private int _guideIntervalGameDurationGuide;
    private GuideConfigKey _curGuideConfigKey;

    /// <summary>The kind of the latest trigger call: the store-visit mark a guide's "go" sets.</summary>
    public GuideConfigKey curGuideConfigKey => _curGuideConfigKey;

    /// <summary>Play-time guides shown this run.</summary>
    public int gameDurationGuidesShown => _guideIntervalGameDurationGuide;

    /// <summary>Level guides shown this run.</summary>
    public int levelGuidesShown => _openLevelGuideNum;

    /// <summary>Starts one play-time countdown when the switch is on and the settings allow it.</summary>
    public void OpenGameDurationGuideConTime()
    {
        var record = Util.GameDurationGuideConfigData;
        if (!Util.GameDurationOpen || record == null || record.IntervalDuration < MinIntervalDuration) return;
        StartRoutine(CountdownAndCall(record.IntervalDuration));
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time, one at a time, then fires the play-time trigger.</summary>
    public IEnumerator CountdownAndCall(int time)
    {
        while (time > 0)
        {
            yield return Wait.Seconds(1);
            time--;
        }
        OpenGuide(GuideConfigKey.GameDurationOpen, false);
    }

    /// <summary>
    /// A trigger call: <see cref="GuideConfigKey.GameDurationOpen"/> from the play-time countdown,
    /// <see cref="GuideConfigKey.LevelGuideOpen"/> from a level-up (<paramref name="firstLevelOpen"/>
    /// marks the first level). Schedules a guide unless the settings, the limits or a store visit
    /// say no.
    /// </summary>
    public void OpenGuide(GuideConfigKey key, bool firstLevelOpen)
    {
        _curGuideConfigKey = key;
        var wentFromLevel = !Util.GetLevelJumpToClose();
        var wentFromPlayTime = !Util.GetGameDurationJumpToClose();
        if (key == GuideConfigKey.GameDurationOpen)
        {
            var record = Util.GameDurationGuideConfigData;
            if (record == null) return;
            if (wentFromPlayTime && record.JumpToClose == 2) return;
            if (wentFromLevel && record.JumpToClose is 1 or 2) return;
            if (record.num != -1 && _guideIntervalGameDurationGuide >= record.num) return;
            _guideIntervalGameDurationGuide++;
            OpenGameDurationGuideConTime();
            StartRoutine(OpemGuide(ShowDelaySeconds));
            return;
        }

        _guideIntervalLevel++;
        var level = Util.LevelGuideConfigData;
        if (!Util.LevelGuideOpen || level == null) return;
        if (firstLevelOpen && level.FirstLevelOpen != 1) return;
        if (_guideIntervalLevel < level.IntervalLevel) return;
        if (level.num != -1 && _openLevelGuideNum >= level.num) return;
        if (wentFromLevel && level.JumpToClose == 2) return;
        if (wentFromPlayTime && level.JumpToClose is 1 or 2) return;
        _guideIntervalLevel = 0;
        _openLevelGuideNum++;
        StartRoutine(OpemGuide(ShowDelaySeconds));
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time, one at a time, then opens the guide dialog.</summary>
    public IEnumerator OpemGuide(int time)
    {
        while (time > 0)
        {
            yield return Wait.Seconds(1);
            time--;
        }
        SDialogManager.instance.OpenDialog<GuideView>();
    }
}
