using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// Opens a web page or a mail link for a tap on a link. Where no program on this computer takes
/// it (no browser, no mail program), a tip says so and where the page or the address is, so the
/// tap is not lost.
/// </summary>
public static class PageLinks
{
    public static bool Open(string url)
    {
        var world = World.Current;
        if (url.Length > 0 && world.Services.Urls.Open(url)) return true;
        Log.Warning("PageLinks: nothing opened '" + url + "'");
        UIManager.instance?.ShowTips(NotOpenedText(url));
        return false;
    }

    public static string NotOpenedText(string url)
    {
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            var address = url["mailto:".Length..].Split('?')[0];
            return address.Length > 0 ? "No mail program opened. Write to " + address : "No mail program opened.";
        }
        return url.Length > 0 ? "No web browser opened. The page is at " + url : "This page has no address.";
    }
}
