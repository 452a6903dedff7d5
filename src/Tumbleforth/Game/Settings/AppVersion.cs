namespace Tumbleforth.Game.Settings;

/// <summary>The app version as configured in the "Game" section (the version players and support see).</summary>
public sealed record AppVersion
{
    public const string Section = "Game";

    public string Version { get; init; } = "1.0.0";
}
