namespace Tumbleforth.Game;

/// <summary>
/// Speeds and the lift's coordinates count in world units of 100 layout units, the scale the
/// factory was laid out in; floor coordinates are plain layout units of the floor's own space.
/// </summary>
public static class FactoryUnits
{
    public const float WorldUnit = 100f;
}
