namespace Tumbleforth.Sdk.Bridge;

/// <summary>The iOS transport: this game ships none, so there is no iOS bridge.</summary>
public static class IosClass
{
    public static IBridge? Create() => null;
}
