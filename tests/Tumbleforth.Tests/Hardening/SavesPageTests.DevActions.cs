using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Tests.Storage;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Hardening;

public sealed partial class SavesPageTests
{
    private static AppConfig DevCoins() =>
        AppConfig.FromJson("{\"DevPanel\":{\"UnlockCode\":\"" + ProgressionFixture.DevCode + "\",\"StartActions\":[\"coins:5000\",\"saves\"]}}");

    [Fact]
    public void Developer_start_actions_change_the_game_once_per_process_start_and_not_the_save_a_restore_restarts_into()
    {
        using var folder = new TempFolder();
        FolderGame.PlayedAndClosed(folder.Path, 1000);

        // One process start: its configuration object goes to every world the process makes.
        var process = DevCoins();
        using (var started = new FolderGame(folder.Path, config: process))
        {
            started.Host.RunFor(1);
            Assert.Equal(6000, started.GM.coins);
            Assert.True(started.Saves.IsOpen);
            var quit = started.Saves.Shown.ToList().FindIndex(b => b.Reason == "quit");
            started.Host.Tap(Page + "/Row" + quit + "/Restore");
            started.Host.Tap("Canvas/Saves/Panel/Confirm/Card/Yes");
            Assert.True(started.Host.World.RestartRequested, started.Message);
        }
        using (var restarted = new FolderGame(folder.Path, config: process))
        {
            restarted.Host.RunFor(1);
            Assert.Equal(1000, restarted.GM.coins);
            // What only shows something runs again: the page the developer works on opens.
            Assert.True(restarted.Saves.IsOpen);
            restarted.Host.Quit();
        }

        // The next start of the program runs them again.
        using var next = new FolderGame(folder.Path, config: DevCoins());
        next.Host.RunFor(1);
        Assert.Equal(6000, next.GM.coins);
    }
}
