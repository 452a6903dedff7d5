namespace Tumbleforth.Game;

/// <summary>The developer panel's unlock code: the "DevPanel" section of the app configuration.</summary>
public sealed record DevPanelConfig
{
    public const string Section = "DevPanel";
    public const int CodeLength = 6;

    /// <summary>Six characters, each 1, 2 or 3; empty (the shipped value) keeps the panel locked.</summary>
    public string UnlockCode { get; init; } = "";

    /// <summary>
    /// Developer actions run once at start when the code is usable, to reach a state for a
    /// screenshot or a check: "choice", "skip-intro", "coins:N", "levelup", "offline:SECONDS",
    /// "booster:production|profit|truck", "tap:PATH" (a button), "type:PATH=TEXT" (a text field),
    /// "wait:SECONDS", "floors:N" (the first N floors open), "scroll:top|bottom|floorN|P" (the factory
    /// at P, 1 top to 0 bottom), "scroll-tour:SECONDS" (top to bottom and back once per period, for
    /// measuring the window), "notation:NAME", "open:settings|statistics|keys".
    /// </summary>
    public string[] StartActions { get; init; } = [];

    /// <summary>Whether the code has the form the three hidden buttons can enter.</summary>
    public bool IsUsable => UnlockCode.Length == CodeLength && UnlockCode.All(c => c is '1' or '2' or '3');
}
