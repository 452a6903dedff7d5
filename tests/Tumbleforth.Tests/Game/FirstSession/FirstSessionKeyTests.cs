/*
 * Plays the opening panels with Enter and Space instead of taps. The tests check that a press
 * answers only the panel on top, that one press does not run through two panels, and that a panel
 * beneath takes the key again once it is uncovered.
 */
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;
using Tumbleforth.Game;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>A first session from the keyboard: the panels with one obvious answer take Space or Enter for it.</summary>
public sealed class FirstSessionKeyTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_welcome_s_START_and_the_choice_s_DONE_take_the_key(Key key)
    {
        using var scene = Welcome();
        var host = scene.Host;
        host.PressKey(key);
        Assert.False(host.Find("Canvas/TutorialHints/Welcome").ActiveInHierarchy, "the key did not press START");
        // START opens the choice during the same key press, so the choice must not take that press
        // as its DONE.
        Assert.True(host.Find("Canvas/ChooseProductPanel").ActiveInHierarchy, "one key pressed START and DONE at once");

        host.PressKey(key);
        host.RunUntil(() => host.World.Get<UpdateData>().workersMachinery[0].ActiveSelf, 5, "the first floor to open after the key");
        Assert.Equal(1, scene.GM.openFloors);
    }

    [Fact]
    public void Under_the_settings_the_choice_does_not_take_the_key()
    {
        using var scene = Choice();
        var host = scene.Host;
        host.TapAt(Engine.Hosting.HeadlessHost.CentreOf(host.Find(Gear)));
        host.PressKey(Key.Enter);
        Assert.True(host.Find("Canvas/ChooseProductPanel").ActiveInHierarchy);
        Assert.Equal(0, scene.GM.openFloors);

        host.Back();
        // The same key now works, which shows that the open settings held it back before.
        host.PressKey(Key.Enter);
        host.RunUntil(() => host.World.Get<UpdateData>().workersMachinery[0].ActiveSelf, 5, "the first floor to open");
    }

    [Fact]
    public void Enter_closes_the_notice_of_a_save_set_aside()
    {
        using var folder = new TempFolder();
        // This store is closed at the end of the block, before the scene opens a second one on the
        // same folder.
        using (var s = new SqliteSettingsStore(folder.Path))
        {
            // A long run of one character is no readable save, so the start sets it aside and
            // shows the notice.
            s.SetString(SaveKeys.Save, new string('#', 100_000));
            s.SetInt(SaveKeys.TutorialStep, (int)TutorialStep.FinishTutorial);
        }
        using var scene = new GameScene(settings: new SqliteSettingsStore(folder.Path), newGame: false);
        var notice = scene.Host.Find("Canvas/Saves/Notice");
        Assert.True(notice.ActiveSelf);

        scene.Host.PressKey(Key.Enter);

        Assert.False(notice.ActiveSelf);
    }
}
