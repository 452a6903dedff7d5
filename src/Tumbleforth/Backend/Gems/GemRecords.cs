namespace Tumbleforth.Backend.Gems;

// Wire records of the gem store: member names are the JSON names.
#pragma warning disable CA1051, CA1707

/// <summary>The answer payload of a gem load.</summary>
public sealed class LoadGameData
{
    public ClientData? clientData;
}

public sealed class ClientData
{
    public Wallet? wallet;
}

public sealed class Wallet
{
    public int gem;
}
#pragma warning restore CA1051, CA1707
