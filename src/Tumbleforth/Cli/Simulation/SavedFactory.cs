using System.Globalization;
using System.Text;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Cli.Simulation;

/// <summary>
/// A stored game made up for measuring: the given number of open floors, every track at one level,
/// the guide done. The game loads it through its own save path, as it would a player's.
/// </summary>
public static class SavedFactory
{
    public static MemorySettingsStore Store(int openFloors, int level, int trackLevel, double coins = 0)
    {
        var store = new MemorySettingsStore();
        var tracks = new List<(string, int)> { (UpdateData.DeliveryKey, trackLevel) };
        var designs = new StringBuilder();
        for (var i = 0; i < ProgressionTables.MaxFloors; i++) tracks.Add((UpdateData.FloorKey(i), trackLevel));
        for (var i = 0; i < openFloors; i++) designs.Append(i.ToString(CultureInfo.InvariantCulture)).Append(',');
        store.SetString(SaveKeys.Save, SaveRecord.Build(coins, 0, 0, openFloors, tracks));
        store.SetInt(SaveKeys.Lvl, level);
        store.SetString(SaveKeys.Exp, "0");
        store.SetString(SaveKeys.Products, designs.ToString());
        store.SetString(SaveKeys.Workers, designs.ToString());
        store.SetString(SaveKeys.Walls, designs.ToString());
        store.SetInt(SaveKeys.TutorialStep, (int)TutorialStep.FinishTutorial);
        store.SetFloat(SaveKeys.Version, SaveKeys.SaveVersion);
        return store;
    }
}
