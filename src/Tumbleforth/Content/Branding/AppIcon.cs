using Tumbleforth.Content.Factory;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Branding;

/// <summary>
/// The application's icon, composed of the factory's own sprites: a machine on a floor of the
/// tower under a sky, a box leaving it and a coin above, on a rounded tile.
/// </summary>
public static class AppIcon
{
    public const float Side = 256;

    public static readonly Sprite Sprite = SpriteLibrary.Add(new Sprite("AppIcon", Side, Side, p =>
    {
        var placed = new PlacedPainter(p);
        p.RoundRect(8, 8, 240, 240, 48, Color.Hex("#1d3557"));
        p.RoundRect(16, 16, 224, 224, 42, Color.Hex("#5fa8e8"));
        p.RoundRect(16, 150, 224, 90, 42, Color.Hex("#3b7f3a"));
        p.Rect(16, 150, 224, 40, Color.Hex("#3b7f3a"));
        // the floor: slab and back wall
        p.RoundRect(34, 88, 188, 110, 10, Color.Hex("#2b2f3a"));
        p.RoundRect(40, 94, 176, 98, 8, Color.Hex("#e8dcc4"));
        p.Rect(34, 186, 188, 14, Color.Hex("#8c8c94"));
        placed.Place(FactoryArt.Machine, 52, 82, 96);
        placed.Place(FactoryArt.BoxClosed, 156, 150, 52);
        placed.Place(FactoryArt.Coin, 150, 34, 64);
    }));
}
