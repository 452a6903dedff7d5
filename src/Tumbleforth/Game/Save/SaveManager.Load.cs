using System.Globalization;
using System.Text;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Game;

public sealed partial class SaveManager
{
    /// <summary>The stored record opened no floor at load: it was kept aside and a new game began.</summary>
    public bool RecordSetAside { get; private set; }

    // What the record holds that this factory has no place for (a later version's tracks, levels
    // past this version's tables, floors past its slots): written back as read, never dropped.
    private readonly List<(string Key, string Level)> _foreignEntries = new();
    private readonly Dictionary<string, int> _levelsAboveMax = new(StringComparer.Ordinal);
    private int _floorsBeyond;

    /// <summary>Restores the stored game; false for a new game (nothing stored yet).</summary>
    public bool LoadSave()
    {
        var s = Store;
        var record = s.GetString(SaveKeys.Save);
        if (string.IsNullOrEmpty(record)) return false;

        var gm = GameManager.GM;
        var ud = UpdateData.UD;
        var parsed = SaveRecord.Parse(record);
        var open = Math.Clamp(parsed.OpenFloors, 0, ud.workersMachinery.Count);
        var products = SaveRecord.Indexes(s.GetString(SaveKeys.Products));
        if (Math.Min(open, products.Length) == 0)
        {
            // A record that opens no floor would never be saved over again (saving needs an open
            // floor): it is kept aside and a new game starts, which saves as soon as its floor opens.
            // The design lists go with it: the new game's choices must start them afresh.
            Log.Error("load: the stored game cannot be read (it opens no floor); a new game starts and the text is kept under '" + SaveKeys.SaveDamaged + "'");
            foreach (var key in new[] { SaveKeys.Save, SaveKeys.Products, SaveKeys.Workers, SaveKeys.Walls })
            {
                s.SetString(key + SaveKeys.DamagedSuffix, s.GetString(key));
                s.SetString(key, "");
            }
            RecordSetAside = true;
            return false;
        }
        if (carArrivalTime != null) carArrivalTime.Enabled = true;

        var exp = SaveRecord.ReadNumber(s.GetString(SaveKeys.Exp));
        var lvl = Math.Max(1, s.GetInt(SaveKeys.Lvl));
        var lv = World.Find<Lvl>();
        lv?.LoadDataLvl(lvl, exp);

        var workers = SaveRecord.Indexes(s.GetString(SaveKeys.Workers));
        var walls = SaveRecord.Indexes(s.GetString(SaveKeys.Walls));
        var opened = 0;
        for (var i = 0; i < open; i++)
        {
            if (i >= products.Length)
            {
                Log.Info("break getsavedProducts.Length = " + products.Length.ToString(CultureInfo.InvariantCulture) + " i = " + i.ToString(CultureInfo.InvariantCulture));
                break;
            }
            if (workers.Length == 0)
            {
                // A save from before worker and wall designs: design 0 on every open floor.
                var zeros = new StringBuilder();
                for (var k = 0; k < open; k++) zeros.Append("0,");
                s.SetString(SaveKeys.Workers, zeros.ToString());
                s.SetString(SaveKeys.Walls, zeros.ToString());
                workers = new int[open];
                walls = new int[open];
            }
            var product = ud.products[Math.Clamp(products[i], 0, ud.products.Count - 1)];
            ud.localProducts.Remove(product);
            var worker = ud.workers.Count == 0 ? null : ud.workers[Math.Clamp(i < workers.Length ? workers[i] : 0, 0, ud.workers.Count - 1)];
            var wall = ud.walls.Count == 0 ? null : ud.walls[Math.Clamp(i < walls.Length ? walls[i] : 0, 0, ud.walls.Count - 1)];
            ud.workersMachinery[i].GetComponent<WorkerMachineryBehavior>()?.SetDesigns(product, worker, wall);
            ud.emptyFloors[i].SetActive(false);
            ud.workersMachinery[i].SetActive(true);
            opened++;
        }
        // The floors after a missing product entry stay closed and are not counted as open.
        gm.openFloors = opened;
        _floorsBeyond = opened == ud.workersMachinery.Count ? Math.Max(0, parsed.OpenFloors - opened) : 0;
        ud.specialListForChoicesProducts.Clear();
        ud.specialListForChoicesProducts.AddRange(ud.localProducts);

        foreach (var (key, levelText) in parsed.Tracks)
        {
            if (!ud.updates.TryGetValue(key, out var track))
            {
                Log.Warning("load: skipped the record entry '" + key + "', which is no upgrade track of this factory; it is kept as it is");
                if (key.Length > 0) _foreignEntries.Add((key, levelText));
                continue;
            }
            var level = SaveRecord.ReadInt(levelText);
            if (level > track.maxUpdate) _levelsAboveMax[key] = level;
            track.currentUpdate = Math.Clamp(level, 0, track.maxUpdate);
        }

        gm.coins = parsed.Balance;
        gm.offlineEarningsOneSecond = SaveRecord.ReadNumber(s.GetString(SaveKeys.OfflineEarningsOneSecond));
        gm.amountBoxesStore = Math.Max(0, parsed.Boxes);
        gm.storageBoxesProfits.Clear();
        if (gm.amountBoxesStore > 0)
        {
            var each = parsed.BoxTotal / gm.amountBoxesStore;
            var count = (int)Math.Min(Math.Floor(gm.amountBoxesStore), 100000);
            for (var i = 0; i < count; i++) gm.storageBoxesProfits.Add(each);
        }
        Income.I.OutputProcessing();
        gm.ShowStoredProfit();

        if (DebugSavePanel.DS is { } ds)
        {
            ds.loadedSave?.PutSave1(record + "\nConvertCoins = " + NumberSystem.Output(gm.coins));
            ds.loadedSave?.PutSave3("Lvl = " + lvl.ToString(CultureInfo.InvariantCulture) + " , Exp = " + SaveRecord.Number(exp));
        }
        SetupOfflineEarnings();
        return true;
    }
}
