using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Ads.Positions;

/// <summary>Makes room for a top banner on tall screens: moves the top elements down and sizes the banner panel.</summary>
public sealed class IPhoneXUIPos : Component
{
    public Node? topElements;
    public Node? panelForBanner;

    /// <summary>Screens between 2.1 and 2.2 times as tall as wide.</summary>
    public bool IsIphoneX()
    {
        var size = World.ScreenSize;
        if (size.X <= 0) return false;
        var ratio = size.Y / size.X;
        return ratio >= 2.1f && ratio <= 2.2f;
    }

    public void SetTopElementsPosition()
    {
        if (topElements != null) topElements.AnchoredPosition = new Vector2(0, -125);
        if (panelForBanner != null) panelForBanner.Size = new Vector2(480, 125);
    }

    public void OnBannerLoaded() { }
}
