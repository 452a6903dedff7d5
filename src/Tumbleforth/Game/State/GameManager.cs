using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// The factory's shared state: balance, loading-bay stock, coins-per-second rate, floors and the
/// booster factors, with the scene references the rest of the game reads. Lives on the object
/// that also carries <see cref="UpdateData"/>; <see cref="Income"/> sits on its first child.
/// </summary>
public sealed class GameManager : Component, INotationFollower
{
    public static GameManager GM => World.Current.Get<GameManager>();

    public double coins;
    public double amountBoxesStore;
    public readonly List<double> storageBoxesProfits = new();
    public double offlineEarningsOneSecond;
    public int currentAmountFloors;
    public int openFloors;
    public float speedBoost = 1f;
    public float profitBoost = 1f;

    // Scene references.
    public Node? rootFloors;
    public Node? liftForAllBoxes;
    public Template? boxTemplate;
    public Template? incomeLabelTemplate;
    public Node? panelOfflineEarnings;
    public Node? panelChooseItem;
    public MoveToCoinsTopPanel? rewardPanel;
    public Label? currentAmountBoxesStore;
    public Label? currentAmountProfit;
    public UIUpdateBehavior? uiUpdateBehavior;
    public Node? soundManager;
    public Node? debugSavePanel;
    public Node? tutorial;
    public Sprite? carForInicUpdatePanel;
    public Sprite? notCoinsSpriteHudUpgrade;
    public Node? canvas;
    public AnimatorController? setAnimatorWorker;

    /// <summary>The picture of the upgrade button pressed last.</summary>
    public Picture? pressedUpgradeButton;

    /// <summary>True once the tables are built and the save is loaded.</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>Whether the last start restored a saved game.</summary>
    public bool LoadedSave { get; private set; }

    private ShownText _storeText;
    private ShownText _profitText;

    protected override void Awake()
    {
        World.Register(this);
        var ud = GetComponent<UpdateData>() ?? throw new InvalidOperationException("The game manager's object carries no upgrade tables.");
        World.Register(ud);
        if (Node.ChildCount == 0 || Node.GetChild(0).GetComponent<Income>() is not { } income)
            throw new InvalidOperationException("The game manager's first child carries no income display.");
        World.Register(income);
        if (World.Find<ProductDataProfit>() == null) World.Register(new ProductDataProfit());
        if (uiUpdateBehavior != null) World.Register(uiUpdateBehavior);

        LoadedSave = ud.SetupInicialization();
        if (!LoadedSave && openFloors == 0) StartNewGame();
        IsSetUp = true;
        Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        Income.I.OutputProcessing();
    }

    protected override void OnDestroy()
    {
        World.Unregister(this);
    }

    /// <summary>
    /// A new game opens floor 0. A registered first-floor choice makes it; without one the floor
    /// opens with the first product, worker and wall so the line can run.
    /// </summary>
    private void StartNewGame()
    {
        var choice = World.Find<IFirstFloorChoice>();
        if (choice != null)
        {
            choice.BeginFirstChoice();
            return;
        }
        var ud = UpdateData.UD;
        if (ud.workersMachinery.Count == 0 || ud.products.Count == 0) return;
        var line = ud.workersMachinery[0].GetComponent<WorkerMachineryBehavior>();
        if (line == null) return;
        var product = ud.products[0];
        line.SetDesigns(product, ud.workers.Count > 0 ? ud.workers[0] : null, ud.walls.Count > 0 ? ud.walls[0] : null);
        ud.localProducts.Remove(product);
        ud.specialListForChoicesProducts.Clear();
        ud.specialListForChoicesProducts.AddRange(ud.localProducts);
        OpenFloor(0);
    }

    /// <summary>Starts a floor's line and hides its cover.</summary>
    public void OpenFloor(int floorIndex)
    {
        var ud = UpdateData.UD;
        ud.workersMachinery[floorIndex].SetActive(true);
        ud.emptyFloors[floorIndex].SetActive(false);
        if (floorIndex >= openFloors) openFloors = floorIndex + 1;
        World.Find<UISetFloors>()?.ChangeUIFloors();
    }

    protected override void Update()
    {
        _storeText.Plain(currentAmountBoxesStore, amountBoxesStore);
    }

    public void ShowAmounts()
    {
        if (IsSetUp) ShowStoredProfit();
    }

    /// <summary>Shows the value of everything waiting at the bay.</summary>
    public void ShowStoredProfit()
    {
        double sum = 0;
        var list = storageBoxesProfits;
        for (var i = 0; i < list.Count; i++) sum += list[i];
        _profitText.Amount(currentAmountProfit, sum);
    }

    /// <summary>Quits the application.</summary>
    public void ExitGame() => World.Quit();
}

/// <summary>Lets the product choice open the first floor of a new game.</summary>
public interface IFirstFloorChoice
{
    void BeginFirstChoice();
}
