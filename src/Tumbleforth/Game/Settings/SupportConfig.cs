namespace Tumbleforth.Game.Settings;

/// <summary>Where player feedback goes: the "Support" section of the app configuration.</summary>
public sealed record SupportConfig
{
    public const string Section = "Support";

    /// <summary>The address the feedback mail is written to; empty leaves the recipient to the player.</summary>
    public string Email { get; init; } = "";
}
