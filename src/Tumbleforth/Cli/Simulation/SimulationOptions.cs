namespace Tumbleforth.Cli.Simulation;

/// <summary>How the bot spends on upgrades.</summary>
public enum SpendingStrategy
{
    /// <summary>The cheapest affordable single level.</summary>
    Greedy,

    /// <summary>The affordable single level that earns its price back soonest.</summary>
    Payback,

    /// <summary>Batches of ten levels, the cheapest affordable batch first.</summary>
    X10,
}

/// <summary>One simulation run: how long, how the bot plays, where it starts and where the files go.</summary>
public sealed record SimulationOptions
{
    /// <summary>Game hours to play.</summary>
    public double Hours { get; init; } = 1;

    public SpendingStrategy Strategy { get; init; } = SpendingStrategy.Greedy;

    /// <summary>Seeds the game's random choices (products offered, bonus boxes).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Game seconds per frame.</summary>
    public float Step { get; init; } = 0.1f;

    public string OutDir { get; init; } = "sim";

    /// <summary>The player's data folder to start from (read only); null starts a new game.</summary>
    public string? FromSaveFolder { get; init; }

    /// <summary>Game seconds between two rows of the timeline.</summary>
    public double SampleSeconds { get; init; } = 60;
}
