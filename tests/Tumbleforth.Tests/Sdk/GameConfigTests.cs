/*
 * Checks how GameConfig gets its values: from its own defaults, from the "Game" section of a JSON
 * text, and from the shipped files. It also covers the derived ProductId and H5TssUrl, which
 * depend on IDTestMode.
 */
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Sdk;

namespace Tumbleforth.Tests.Sdk;

public class GameConfigTests
{
    [Fact]
    public void Defaults_are_the_shipped_product_ids_version_and_a_secure_local_backend()
    {
        var c = new GameConfig();
        Assert.Equal((21025, 498, "1.0.0", 1), (c.productId, c.testProductId, c.Version, c.BundleVersionCode));
        Assert.Equal(21025, c.ProductId);
        Assert.StartsWith("https://", c.H5TssUrl);
    }

    [Theory]
    [InlineData(false, 21025, "https://live.test:1")]
    [InlineData(true, 498, "https://trial.test:2")]
    public void Test_mode_picks_the_test_product_id_and_the_test_host(bool testMode, int productId, string url)
    {
        var c = new GameConfig { IDTestMode = testMode, h5TssUrl = "live.test:1", testh5TssUrl = "trial.test:2" };
        Assert.Equal(productId, c.ProductId);
        Assert.Equal(url, c.H5TssUrl);
    }

    [Fact]
    public void The_game_section_binds_member_by_member_and_keeps_defaults_for_the_rest()
    {
        var config = AppConfig.FromJson("""{"Game": {"IDTestMode": true, "testProductId": 7, "GameName": "Factory"}}""");
        // GameConfig.Current takes no argument, so the world carrying the parsed config has to
        // exist before it is read.
        using var world = new World(config: config);
        var c = GameConfig.Current;
        // Test mode makes ProductId return the bound 7, while productId, absent from the JSON,
        // keeps its default 21025.
        Assert.Equal((7, "Factory", 21025), (c.ProductId, c.GameName, c.productId));
    }

    [Fact]
    public void The_shipped_file_binds_to_the_record_defaults()
    {
        // The path starts at the test output folder, so both config files must be copied there by
        // the build.
        var file = Path.Combine(AppContext.BaseDirectory, "config", "game.json");
        var config = AppConfig.FromJson(File.ReadAllText(file));
        // The comparison is by value over the entire config, so changing a default in the code or
        // in the JSON file alone fails here.
        Assert.Equal(new GameConfig(), config.Get<GameConfig>(GameConfig.Section));
        var sdk = Path.Combine(AppContext.BaseDirectory, "config", "sdk.json");
        Assert.Equal(new SdkConfig(), AppConfig.FromJson(File.ReadAllText(sdk)).Get<SdkConfig>(SdkConfig.Section));
    }
}
