using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Backend.Guides;

/// <summary>Where the rating guide sends the player when the store app cannot be opened, bound from the "Guides" section.</summary>
public sealed record GuidesConfig
{
    public const string Section = "Guides";

    /// <summary>Origin of the store's public web pages.</summary>
    public string StoreWebOrigin { get; init; } = "https://play.google.com";

    public static GuidesConfig Current => World.Current.Config.Get<GuidesConfig>(Section);
}
