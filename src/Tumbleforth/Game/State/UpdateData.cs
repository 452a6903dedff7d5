/*
 * Prepares everything the player can buy and keeps its buttons in step with the balance.
 * GameManager.Awake calls SetupInicialization, which reads the scene into lists, turns those lists
 * into one track per floor plus one for delivery, and loads the save last. From then on
 * Income.OutputProcessing calls CheckAvailableUpdate, which compares GameManager.coins with the
 * next price of each track and the cost of the unlocked floors. GameManager must be registered in
 * the world first, because both phases read its fields.
 */
using Tumbleforth.Engine.Motion;
using System.Globalization;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// The upgrade tracks and the floor price lists, built at every start from the floor slots of the
/// scene and the progression tables, plus the affordability markers that follow the balance.
/// </summary>
public sealed partial class UpdateData : Component
{
    public const string DeliveryKey = "DELIVERY";
    public const string FloorKeyPrefix = "FLOOR";
    public const string LevelPrefix = "LEVEL ";
    public const string DeliveryPanelTag = "UpdateDelivery";
    public const string FloorPanelTag = "UpdateFloor";

    public static UpdateData UD => World.Current.Get<UpdateData>();

    /// <summary>The tracks by key: "DELIVERY" and "FLOOR" + 0-based floor index.</summary>
    public readonly Dictionary<string, Update> updates = new(StringComparer.Ordinal);

    /// <summary>Entry k: purchase price of floor index k + 1.</summary>
    public readonly List<double> costsFloors = new();

    /// <summary>Entry k: base box price of floor index k.</summary>
    public readonly List<double> profitsFloors = new();

    public int adsFloorDivider = 3;
    /// <summary>
    /// Floor index i unlocks at level i times this; the lock labels and the check in
    /// CheckAvailableUpdate both use it.
    /// </summary>
    public int openFloorEachAmountLvl = 5;

    public Button? GlowClock;
    public readonly List<Button> GlowWorkers = new();
    /// <summary>
    /// Entry k, here and in byAdsFloors, belongs to floor index k + 1, the same offset as
    /// costsFloors.
    /// </summary>
    public readonly List<Button> byFloors = new();
    public readonly List<Button> byAdsFloors = new();

    public readonly List<Sprite> products = new();
    public readonly List<Sprite> localProducts = new();
    public readonly List<Sprite> specialListForChoicesProducts = new();
    public readonly List<Sprite> workers = new();
    public readonly List<Sprite> walls = new();

    /// <summary>Per floor slot: its production object and its cover (shown while the floor is closed).</summary>
    public readonly List<Node> workersMachinery = new();
    public readonly List<Node> emptyFloors = new();

    /// <summary>
    /// Array copy of the values in updates, taken at the end of BuildTracks; a track added to the
    /// dictionary later would get no glow refresh.
    /// </summary>
    private Update[] _trackList = [];

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    public Update Track(string key) => updates.TryGetValue(key, out var u) ? u : throw new KeyNotFoundException($"No upgrade track '{key}'.");

    public Update Delivery => Track(DeliveryKey);

    public static string FloorKey(int floorIndex) => FloorKeyPrefix + floorIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the lists and tracks, then restores the saved game.</summary>
    public bool SetupInicialization()
    {
        BasicInicialization();
        BuildTracks();
        // With no save registered the null result compares as false, which GameManager takes as a
        // new game.
        return GameHooks.Save?.LoadSave() == true;
    }

    /// <summary>The part that reads the scene: floor slots, their buttons and labels, the two price lists.</summary>
    public void BasicInicialization()
    {
        var gm = GameManager.GM;
        // Working copies: GameManager removes the first floor's product from localProducts, while
        // products keeps the full set.
        localProducts.Clear();
        localProducts.AddRange(products);
        specialListForChoicesProducts.Clear();
        specialListForChoicesProducts.AddRange(products);

        var root = gm.rootFloors ?? throw new InvalidOperationException("The factory has no floor holder.");
        gm.currentAmountFloors = root.ChildCount;
        // FloorBaseProfits has 20 entries, so a 21st slot would make BuildTracks index past its
        // end.
        if (gm.currentAmountFloors > ProgressionTables.MaxFloors)
            throw new InvalidOperationException($"The factory holds {gm.currentAmountFloors} floor slots; at most {ProgressionTables.MaxFloors} are priced.");
        // The first slot's child count serves for every slot, so all slots need the same layout.
        // With 5 children, the production object is child 2 and the cover child 3.
        var c = root.ChildCount > 0 ? root.GetChild(0).ChildCount : 0;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var slot = root.GetChild(i);
            workersMachinery.Add(slot.GetChild(c - 3));
            var cover = slot.GetChild(c - 2);
            emptyFloors.Add(cover);
            var lockLabel = cover.GetChild(3).GetChild(2).GetComponent<Label>();
            if (lockLabel != null) lockLabel.Text = LevelPrefix + (i * openFloorEachAmountLvl).ToString(CultureInfo.InvariantCulture);
        }
        for (var i = 0; i < workersMachinery.Count; i++)
        {
            GlowWorkers.Add(workersMachinery[i].GetComponent<Button>() ?? throw new InvalidOperationException($"Floor {i} has no upgrade button."));
            // Floor 0 is opened by the new game rather than bought, so its cover adds no buy
            // buttons.
            if (i < 1) continue;
            byFloors.Add(emptyFloors[i].GetChild(1).GetComponent<Button>()!);
            byAdsFloors.Add(emptyFloors[i].GetChild(2).GetComponent<Button>()!);
        }
        costsFloors.AddRange(ProgressionTables.FloorCosts);
        profitsFloors.AddRange(ProgressionTables.FloorBaseProfits);
    }

    private void BuildTracks()
    {
        var delivery = new Update
        {
            key = DeliveryKey,
            allCostUpdates = ProgressionTables.DeliveryPrices(),
            glow = GlowClock,
            updateDescription = ["ARRIVAL SPEED "],
        };
        delivery.data.Add(ProgressionTables.DeliveryIntervals());
        updates[DeliveryKey] = delivery;

        // One array is shared by all floor tracks; changing an entry would change that level's
        // speed on every floor.
        var speeds = ProgressionTables.FloorSpeeds();
        for (var i = 0; i < workersMachinery.Count; i++)
        {
            var floor = new Update
            {
                key = FloorKey(i),
                allCostUpdates = ProgressionTables.FloorPrices(i),
                glow = GlowWorkers[i],
                updateDescription = ["PRODUCTION SPEED ", "PRODUCT PRICE "],
            };
            floor.data.Add(speeds);
            floor.data.Add(ProgressionTables.FloorBoxPrices(i));
            updates[floor.key] = floor;
        }
        _trackList = updates.Values.ToArray();
    }

    /// <summary>Refreshes every affordability marker; called after every coin change.</summary>
    public void CheckAvailableUpdate()
    {
        var gm = GameManager.GM;
        var coins = gm.coins;
        var tracks = _trackList;
        for (var t = 0; t < tracks.Length; t++)
        {
            var track = tracks[t];
            // IsMax comes first, so a finished track never lights, whatever the balance. A new
            // delivery track lights at 300 coins, and after one upgrade at 600.
            var on = !track.IsMax && coins >= track.allCostUpdates[track.currentUpdate];
            SetGlow(track.glow, on);
            // TutorialAt is true only when a guide exists, hence the null-forgiving call. It is
            // asked again for each affordable track, so launches end once the guide leaves this
            // step.
            if (on && GameHooks.TutorialAt(TutorialStep.AvailableUpgradeFloor) && !DeliveryPanelShown(gm))
                GameHooks.Tutorial!.LaunchStep();
        }

        var level = GameHooks.Level.Lvl;
        for (var k = 0; k < byFloors.Count; k++)
        {
            // The required level rises with k, so the first locked floor ends the loop and later
            // buttons keep their state. At level 12 with 5 levels per floor, k = 0 and 1 pass and
            // k = 2 needs 15.
            if (level < openFloorEachAmountLvl * (k + 1)) break;
            var cost = costsFloors[k];
            SetBuyButton(byFloors[k], coins >= cost);
            // The division is in double: floor 1 costs 45000, so this button needs 15000 with a
            // divisor of 3.
            SetBuyButton(byAdsFloors[k], coins >= cost / adsFloorDivider);
        }
    }

    private static bool DeliveryPanelShown(GameManager gm)
    {
        var panel = gm.uiUpdateBehavior;
        return panel != null && panel.Node.Tag == DeliveryPanelTag && panel.IsShown;
    }

    private static void SetGlow(Button? button, bool on)
    {
        // Tracks without a button, or with a button that has no children, are skipped.
        if (button == null || button.Node.ChildCount == 0) return;
        var glow = button.Node.GetChild(0);
        var picture = glow.GetComponent<Picture>();
        if (picture != null) picture.Enabled = on;
        var pulse = glow.GetComponent<Animator>();
        if (pulse != null) pulse.Enabled = on;
    }

    private static void SetBuyButton(Button button, bool affordable)
    {
        button.Interactable = affordable;
        if (button.Node.ChildCount > 1) button.Node.GetChild(1).SetActive(affordable);
    }

    /// <summary>Shows the box price of a floor's production object on its price label; other objects are left alone.</summary>
    public void UpdateUIDataGame(Node objectUpdate)
    {
        var line = objectUpdate.GetComponent<WorkerMachineryBehavior>();
        if (line == null) return;
        // The object's name is the track key, so it must read like "FLOOR0" or Track throws. Table
        // 1 holds box prices, and a look-ahead of 0 picks the current level.
        line.ShowPrice(Track(objectUpdate.Name).GetData(1, 0));
    }
}
