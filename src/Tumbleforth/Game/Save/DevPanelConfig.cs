namespace Tumbleforth.Game;

/// <summary>The developer panel's unlock code: the "DevPanel" section of the app configuration.</summary>
public sealed record DevPanelConfig
{
    public const string Section = "DevPanel";
    public const int CodeLength = 6;

    /// <summary>Six characters, each 1, 2 or 3; empty (the shipped value) keeps the panel locked.</summary>
    public string UnlockCode { get; init; } = "";

    /// <summary>Whether the code has the form the three hidden buttons can enter.</summary>
    public bool IsUsable => UnlockCode.Length == CodeLength && UnlockCode.All(c => c is '1' or '2' or '3');
}
