using System.Globalization;
using Tumbleforth.Backend.Guides;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Backend.Gems;

/// <summary>
/// The local gem count: an integer in the stored settings under "GemCount", written straight to
/// the engine's settings. Every write is flushed, shown in the start-up object's gem text and
/// uploaded with whatever login is current.
/// </summary>
public static class GemStore
{
    public const string Key = "GemCount";

    public static int Gem
    {
        get => World.Current.Settings.GetInt(Key);
        set
        {
            var settings = World.Current.Settings;
            settings.SetInt(Key, value);
            settings.Flush();
            UserLoginObj.Instance?.ShowGem(value);
            var handing = UnsentGems.Pending;
            WebPayManager.instance.SaveGemNum(value, handing == null ? null : ok =>
            {
                if (ok) UnsentGems.Taken(settings, handing);
            });
        }
    }

    /// <summary>The count as the gem text shows it: plain decimal digits.</summary>
    public static string Text(int gem) => gem.ToString(CultureInfo.InvariantCulture);
}
