/*
 * Runs one floor from a countdown. Start finds the floor's track by the index of its parent node
 * and caches the animators and the two acceleration bars. Update lowers the countdown and, once it
 * runs out, calls SpawnBox, which hands a pooled or new box to BoxBehavior.Launch; from there the
 * box moves itself and adds its value to the bay's stock. The track supplies both the interval and
 * the box price.
 */
using Tumbleforth.Engine.Motion;
using System.Globalization;
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// One floor's production line: the machine makes a box of the floor's product every production
/// interval (shorter while the machine's bar is filled) and sends it along the belt.
/// </summary>
public sealed class WorkerMachineryBehavior : Component, INotationFollower
{
    public const string MachineryClip = "Machinery";
    public const string PackerClip = "MachineryBoxPacker";
    public const string WorkerClipPrefix = "WorkerPacker";

    /// <summary>Seconds until the next box.</summary>
    public double time;

    public Node? rootBoxesSapwn;
    public Node? machinery;
    public Animator? machineryBoxPacker;
    public Animator? machineryHorizontalLine;
    public MachineryAcceleration? machineryAcceleration;
    public MachineryAcceleration? machineryHorizontalAcceleration;
    public Node? workerObject;
    public Picture? worker;
    public Picture? wall;
    public Picture? spriteBox;
    public Label? costProductUI;
    public Picture? infoProductUI;
    public string fixedBaseNameAnimWorker = "";

    /// <summary>Box copies kept under <see cref="rootBoxesSapwn"/>.</summary>
    public Pul? pool;

    /// <summary>
    /// Null until Start. GetData(0, 0) is read as the production interval in seconds and GetData(1,
    /// 0) as the box price.
    /// </summary>
    private UpdateData.Update? _track;
    private Animator? _machineAnimator;
    private Animator? _workerAnimator;
    private string _packAnimation = "";
    /// <summary>
    /// ShownText is a struct that changes itself, so these two fields can't be readonly: calls
    /// would then work on a copy and the remembered text would be lost.
    /// </summary>
    private ShownText _priceText;
    private ShownText _levelText;
    private int _floorIndex;

    public int FloorIndex => _floorIndex;
    public UpdateData.Update? Track => _track;

    /// <summary>The floor's product, worker and wall pictures, as chosen when the floor opens.</summary>
    public void SetDesigns(Sprite product, Sprite? workerDesign, Sprite? wallDesign)
    {
        // Must run before Start, which reads the product and worker pictures. Run later, new boxes
        // would show the new product while the price and the packing clip stayed with the old one.
        if (spriteBox != null) spriteBox.Sprite = product;
        if (worker != null && workerDesign != null) worker.Sprite = workerDesign;
        if (wall != null && wallDesign != null) wall.Sprite = wallDesign;
    }

    protected override void Start()
    {
        _floorIndex = Node.Parent?.SiblingIndex ?? 0;
        Node.Name = UpdateData.FloorKey(_floorIndex);
        var track = _track = UpdateData.UD.Track(Node.Name);
        time = track.GetData(0, 0);
        ShowLevel();

        var product = spriteBox?.Sprite;
        // Written before the price is shown and before the first box reads it; without a product
        // picture the track keeps its own value.
        if (product != null)
            track.data[1][0] = ProductDataProfit.PDP.GetDataFirstProfit(track.GetData(1, 0), product.Name);
        ShowPrice(track.GetData(1, 0));
        if (costProductUI != null && costProductUI.Node.ChildCount > 0 && costProductUI.Node.GetChild(0).GetComponent<Label>() is { } number)
            number.Text = (_floorIndex + 1).ToString(CultureInfo.InvariantCulture);

        machineryAcceleration = machinery?.GetComponent<MachineryAcceleration>();
        machineryHorizontalAcceleration = machineryBoxPacker?.Node.GetComponent<MachineryAcceleration>();
        _machineAnimator = machinery?.GetComponent<Animator>();
        if (workerObject != null)
        {
            _workerAnimator = workerObject.GetComponent<Animator>() ?? workerObject.AddComponent<Animator>();
            GameManager.GM.setAnimatorWorker?.AssignTo(_workerAnimator);
        }
        fixedBaseNameAnimWorker = worker?.Sprite?.Name ?? "";
        _packAnimation = WorkerClipPrefix + fixedBaseNameAnimWorker;
        if (infoProductUI != null) infoProductUI.Sprite = product;
    }

    /// <summary>The floor's "LEVEL n" label (its child 1) follows the track.</summary>
    public void ShowLevel()
    {
        // currentUpdate counts from zero, so 11 shows as level 12.
        if (_track == null || Node.ChildCount < 2) return;
        _levelText.Prefixed(Node.GetChild(1).GetComponent<Label>(), UpdateData.LevelPrefix, _track.currentUpdate + 1);
    }

    public void ShowPrice(double price) => _priceText.Amount(costProductUI, price);

    public void ShowAmounts()
    {
        // The price may be the same, but ShownText also compares the notation, so a changed choice
        // still rewrites the label.
        if (_track != null) ShowPrice(_track.GetData(1, 0));
    }

    protected override void Update()
    {
        if (time > 0) time -= Time.DeltaTime;
        if (machineryHorizontalLine == null) { Log.Warning("NULL 1 " + Node.Name); return; }
        if (machineryBoxPacker == null || machineryBoxPacker.Node.GetComponent<MachineryAcceleration>() == null) { Log.Warning("NULL 3 " + Node.Name); return; }
        if (machineryHorizontalAcceleration == null) { Log.Warning("NULL 2 " + Node.Name); return; }

        // Exact float comparison works because ChangeBar assigns either this very constant or 0.
        machineryHorizontalLine.Speed = machineryHorizontalAcceleration.acceleration == MachineryAcceleration.FilledAcceleration ? 10f : 1f;
        if (time > 0) return;
        var machineBoost = machineryAcceleration?.acceleration ?? 0f;
        machineryBoxPacker.Speed = machineBoost == MachineryAcceleration.FilledAcceleration ? 2f : 1.3f;
        // Carry the part of the frame that ran past the interval, so the rate does not depend on the frame length.
        var interval = _track!.GetData(0, 0) - machineBoost;
        // With an interval of 2, a countdown at -0.1 restarts at 1.9. After a frame that overran
        // by a whole interval or more it restarts at 2, so a long stall yields one box, not a
        // burst.
        time = time > -interval ? time + interval : interval;
        SpawnBox();
    }

    /// <summary>Makes one box at the machine, worth the floor's box price now.</summary>
    public void SpawnBox()
    {
        _machineAnimator?.Play(MachineryClip);
        var gm = GameManager.GM;
        if (rootBoxesSapwn == null || spriteBox?.Sprite == null || machinery == null) return;
        Node box;
        if (pool != null) box = pool.Take();
        else if (gm.boxTemplate != null) box = gm.boxTemplate.Instantiate(rootBoxesSapwn);
        else return;
        // BoxBehavior moves in its parent's space, and a pooled box may hang under another node,
        // so the parent is set before the position.
        if (box.Parent != rootBoxesSapwn) box.SetParent(rootBoxesSapwn);
        box.WorldPosition = machinery.WorldPosition + new Vector2(-0.05f, -0.3f) * FactoryUnits.WorldUnit;
        box.Rotation = 0;
        var behaviour = box.GetComponent<BoxBehavior>()!;
        // A filled belt bar gives 3 * 0.5 = 1.5, which lifts the default base speed of 1.5 to 3,
        // the same as TappedSpeed.
        var extra = 3f * (machineryHorizontalAcceleration?.acceleration ?? 0f);
        // The price is fixed at launch; a later upgrade doesn't change boxes already on their way.
        behaviour.Launch(spriteBox.Sprite, _track!.GetData(1, 0), extra, machineryBoxPacker, _workerAnimator, _packAnimation, pool);
    }

    /// <summary>A tap on the belt: while its bar is empty, every box on this floor speeds up.</summary>
    public void UpHorizontalSpeedBoxes()
    {
        // Boxes launched while the bar holds energy already get the extra speed. A tap that also
        // fills the bar has to call this first, or it returns here.
        if (machineryHorizontalAcceleration == null || machineryHorizontalAcceleration.currentVolumeAcceleration != 0) return;
        if (rootBoxesSapwn == null) return;
        var children = rootBoxesSapwn.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var box = c.GetComponent<BoxBehavior>();
            if (box != null) box.boxSpeedMove = BoxBehavior.TappedSpeed;
        }
    }
}
