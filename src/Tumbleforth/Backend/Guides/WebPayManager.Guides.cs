using System.Text.Json;
using Tumbleforth.Backend.Guides;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Backend;

/// <summary>The guide switches and settings in the backend's key-value store.</summary>
public sealed partial class WebPayManager
{
    /// <summary>Version asked for on reads: the backend's latest.</summary>
    public const int LatestVersion = -1;

    /// <summary>Version the default-writing operations write.</summary>
    public const int DefaultsVersion = 1;

    /// <summary>
    /// Reads a guide switch (<see cref="GuideConfigKey.LevelGuideOpen"/> or
    /// <see cref="GuideConfigKey.GameDurationOpen"/>). Exactly "true" switches it on and reads
    /// its settings; any other value switches it off; a failed read changes nothing.
    /// <paramref name="onAnswered"/> runs once when the read has answered, whatever the outcome.
    /// </summary>
    public void GetGuideOpenData(GuideConfigKey key, Action? onAnswered = null)
    {
        Send(PayNetType.Get, RequestDataToJson(new GetCustomizeConfig { configKey = key.ToString(), configVersion = LatestVersion }), bytes =>
        {
            try
            {
                var answer = ByteToResponseData<SetCustomizeConfiCallBack>(bytes);
                if (!answer.isSuccess || answer.dataObject == null) return;
                var on = string.Equals(answer.dataObject.configVal, "true", StringComparison.Ordinal);
                if (key == GuideConfigKey.LevelGuideOpen) Util.LevelGuideOpen = on;
                else Util.GameDurationOpen = on;
                if (on) GetGuideConfigData(key == GuideConfigKey.LevelGuideOpen ? GuideConfigKey.LevelGuideData : GuideConfigKey.GameDurationData);
            }
            finally
            {
                onAnswered?.Invoke();
            }
        });
    }

    /// <summary>
    /// Reads a guide's settings record (<see cref="GuideConfigKey.LevelGuideData"/> or
    /// <see cref="GuideConfigKey.GameDurationData"/>) and stores it; a play-time record starts
    /// the play-time countdown. A failed read or a record that does not parse changes nothing.
    /// </summary>
    public void GetGuideConfigData(GuideConfigKey key)
    {
        Send(PayNetType.Get, RequestDataToJson(new GetCustomizeConfig { configKey = key.ToString(), configVersion = LatestVersion }), bytes =>
        {
            var answer = ByteToResponseData<SetCustomizeConfiCallBack>(bytes);
            if (!answer.isSuccess || answer.dataObject == null || string.IsNullOrEmpty(answer.dataObject.configVal)) return;
            var text = answer.dataObject.configVal;
            try
            {
                if (key == GuideConfigKey.LevelGuideData)
                {
                    Util.LevelGuideConfigData = JsonSerializer.Deserialize<LevelGuideConfigData>(text, NetClient.Json) ?? Util.LevelGuideConfigData;
                }
                else
                {
                    var record = JsonSerializer.Deserialize<GameDurationGuideConfigData>(text, NetClient.Json);
                    if (record == null) return;
                    Util.GameDurationGuideConfigData = record;
                    UserLoginObj.Instance?.OpenGameDurationGuideConTime();
                }
            }
            catch (JsonException e)
            {
                Log.Error("WebPayManager->the guide settings " + key + " cannot be read: " + e.Message);
            }
        });
    }

    // ---- the operator's defaults; the game's own flows never call these ----

    /// <summary>Writes the level guide switch off.</summary>
    public void SetLevelGuideData1() => WriteDefault(GuideConfigKey.LevelGuideOpen, "false");

    /// <summary>Writes the default level guide settings: every level call, 3 per run, first level allowed, never suppressed.</summary>
    public void SetLevelGuideData2() => WriteDefault(GuideConfigKey.LevelGuideData,
        JsonSerializer.Serialize(new LevelGuideConfigData { IntervalLevel = 1, num = 3, FirstLevelOpen = 1, JumpToClose = 0 }, NetClient.Json));

    /// <summary>Writes the play-time guide switch off.</summary>
    public void SetGameDurationGuideData1() => WriteDefault(GuideConfigKey.GameDurationOpen, "false");

    /// <summary>Writes the default play-time settings: every 20 s, 2 per run, never suppressed.</summary>
    public void SetGameDurationGuideData2() => WriteDefault(GuideConfigKey.GameDurationData,
        JsonSerializer.Serialize(new GameDurationGuideConfigData { IntervalDuration = 20, num = 2, JumpToClose = 0 }, NetClient.Json));

    private void WriteDefault(GuideConfigKey key, string value)
    {
        Send(PayNetType.Set, RequestDataToJson(new SetCustomizeConfig { configKey = key.ToString(), configVersion = DefaultsVersion, configVal = value }), bytes =>
        {
            var answer = ByteToResponseData<string>(bytes);
            Log.Info("WebPayManager->" + key + " written: " + (answer.data?.ToString() ?? "null"));
        });
    }
}
