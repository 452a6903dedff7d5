/*
 * Checks what the key-value store holds after the running game saves and after its save is
 * deleted. Both tests start a game on a ProgressionFixture, set off a save with a coin change and
 * then read the store itself, so they pin key names and stored types as well as values.
 */
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>The stored keys a save writes and a deletion clears, as other tools and versions read them.</summary>
public sealed class StoredKeysTests
{
    [Fact]
    public void A_save_writes_the_version_1_11()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        // The key is removed first, so its presence later can only come from the save that the
        // coin change sets off.
        f.Store.DeleteKey(SaveKeys.Version);
        f.Host.World.Get<Income>().ChangeCoins(10);
        Assert.True(f.Store.HasKey(SaveKeys.Version));
        Assert.Equal(1.11f, f.Store.GetFloat(SaveKeys.Version));
    }

    [Fact]
    public void Deleting_the_save_empties_the_game_keys_and_sets_level_experience_and_marks_to_zero()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.LV.LoadDataLvl(7, 123);
        f.Store.SetInt(SaveKeys.RatePressed, 1);
        f.Host.World.Get<Income>().ChangeCoins(10);
        // Proves the level was stored as 7 before the deletion, so the 0 read later is the
        // deletion's work.
        Assert.Equal(7, f.Store.GetInt(SaveKeys.Lvl));
        f.SM.DeleteSave();
        foreach (var key in new[] { SaveKeys.Save, SaveKeys.QuitTime, SaveKeys.OfflineEarningsOneSecond, SaveKeys.Products, SaveKeys.Workers, SaveKeys.Walls })
            Assert.Equal("", f.Store.GetString(key));
        // The -1 default tells a stored 0 from a missing key.
        Assert.Equal(0, f.Store.GetInt(SaveKeys.Lvl, -1));
        Assert.Equal("0", f.Store.GetString(SaveKeys.Exp));
        Assert.Equal(0, f.Store.GetInt(SaveKeys.RatePressed, -1));
        Assert.Equal(0, f.Store.GetInt(SaveKeys.TutorialStep, -1));
        Assert.Equal(0, f.GM.coins);
        Assert.Equal(0, f.GM.openFloors);
    }
}
