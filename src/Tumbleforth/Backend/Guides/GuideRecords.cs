using Tumbleforth.Accounts.Protocol;

namespace Tumbleforth.Backend.Guides;

// Wire records of the key-value settings and the guide settings: member names are the JSON names.
#pragma warning disable CA1051, CA1707

/// <summary>The keys of the guide settings, written as their names; the first two also name the trigger kinds.</summary>
public enum GuideConfigKey
{
    LevelGuideOpen,
    GameDurationOpen,
    LevelGuideData,
    GameDurationData,
}

/// <summary>Request of a settings read.</summary>
public sealed class GetCustomizeConfig : LoginNetRequestDataBase
{
    public string configKey = "";
    public int configVersion;
}

/// <summary>Request of a settings write.</summary>
public sealed class SetCustomizeConfig : LoginNetRequestDataBase
{
    public string configKey = "";
    public int configVersion;
    public string configVal = "";
}

/// <summary>Answer payload of a settings read.</summary>
public sealed class SetCustomizeConfiCallBack
{
    public string configKey = "";
    public int configVersion;
    public string configVal = "";
    public int id;
    public string merchantAppId = "";
}

/// <summary>Answer payload of a settings write.</summary>
public sealed class SetCustomizeConfigCallBack
{
    public string data = "";
}

/// <summary>Settings of the level trigger.</summary>
public sealed class LevelGuideConfigData
{
    /// <summary>Level trigger calls needed since the last level guide.</summary>
    public int IntervalLevel;
    /// <summary>Most level guides per run; -1: no limit.</summary>
    public int num;
    /// <summary>1: a call marked as the first level may open a guide.</summary>
    public int FirstLevelOpen;
    /// <summary>0: store visits never suppress; 1: a visit from the other kind does; 2: a visit from either kind does.</summary>
    public int JumpToClose;
}

/// <summary>Settings of the play-time trigger.</summary>
public sealed class GameDurationGuideConfigData
{
    /// <summary>Seconds between play-time guides; below 10 the trigger is off.</summary>
    public int IntervalDuration;
    /// <summary>Most play-time guides per run; -1: no limit.</summary>
    public int num;
    /// <summary>As <see cref="LevelGuideConfigData.JumpToClose"/>.</summary>
    public int JumpToClose;
}
#pragma warning restore CA1051, CA1707
