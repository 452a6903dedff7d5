using System.Text.Json.Nodes;
using Tumbleforth.Backend;
using Tumbleforth.Backend.Guides;
using Tumbleforth.Framework.UI;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game;

namespace Tumbleforth.Tests.Hardening;

/// <summary>The game's start against a service that takes the connection and never answers.</summary>
public sealed class HangingServiceStartTests
{
    [Fact]
    public void While_the_start_up_requests_hang_nothing_covers_the_factory_and_it_takes_taps_at_once()
    {
        using var peer = new SilentPeer();
        var folder = Directory.CreateTempSubdirectory("tf-hanging-").FullName;
        try
        {
            var config = new JsonObject
            {
                ["Game"] = new JsonObject { ["h5TssUrl"] = "127.0.0.1:" + peer.Port },
                ["Accounts"] = new JsonObject { ["UseSecretService"] = false, ["DataFolder"] = folder },
            }.ToJsonString();
            // A stored last account: the automatic login goes out at start too.
            var settings = new Tumbleforth.Engine.Storage.MemorySettingsStore();
            settings.SetString(Tumbleforth.Accounts.Input.LoginUIManager.LastAccountKey, "ann@example.com");
            settings.SetString(Tumbleforth.Accounts.Input.LoginUIManager.LastPasswordKey, "secret77");
            using var g = new GameScene(config: [config], settings: settings, newGame: false);
            Play(g);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Play(GameScene g)
    {
        var startup = UserLoginObj.Instance!;

        // The requests keep their time-outs; they are still out when the player starts to play.
        Assert.Equal(15, BackendConfig.Current.ConfigTimeoutSeconds);
        Assert.True(startup.isConfigPending, "the switch reads wait on the silent peer");
        Assert.True(Tumbleforth.Accounts.Protocol.LoginNetManager.instance.isRequesting, "the automatic login waits on the silent peer");
        Assert.False(SDialogManager.instance.hasAnyDialog, "no dialog covers the factory");

        // Within a second of game time the welcome card, the first choice and the first floor answer taps.
        g.Host.RunFor(0.5);
        g.Host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        g.Host.Tap("Canvas/ChooseProductPanel/Card/Done");
        g.Host.RunUntil(() => g.Host.World.Get<UpdateData>().workersMachinery[0].ActiveSelf, 1, "the first floor to open after the choice");
        Assert.True(startup.isConfigPending, "the player played while the start-up requests were out");
        Assert.True(Tumbleforth.Accounts.Protocol.LoginNetManager.instance.isRequesting, "the automatic login is still out too");
    }
}
