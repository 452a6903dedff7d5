using System.Globalization;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The three tabs of the product choice panel.</summary>
public enum CHOICE
{
    Products = 0,
    Workers = 1,
    Walls = 2,
}

/// <summary>
/// The product choice panel of a floor being opened: a product (which sets the floor's first box
/// price), a worker design and a wall design. It cannot be skipped: finishing fills every tab left
/// unpicked at random.
/// </summary>
public sealed class UIChooseProduct : Component, INotationFollower
{
    public const string DawName = "Daw";
    public const string WallCaption = "+10%";

    public WorkerMachineryBehavior? workerMachineryBehavior;
    public CHOICE choice = CHOICE.Products;

    /// <summary>The offer slots; each shows its offer on its own picture.</summary>
    public Picture[] productSelection = [];
    public Label[] textValueBottom = [];
    public Label[] nameChoiceText = [];
    public Picture[] imageBottom = [];
    public readonly List<Sprite> selectedProductsUI = new();
    public readonly string[] textFirstProfits = new string[6];
    private readonly double[] _firstProfits = new double[6];
    public readonly string[] percentWorkes = ["+10%", "+15%", "+5%", "+8%", "+11%", "+12%"];
    public readonly string[] nameChoice = ["PROFIT:", "SPEED:", "MOOD:"];
    public Sprite?[] imageChoiceBottom = new Sprite?[3];

    public Picture? selectedSpriteProduct, selectedSpriteWorker, selectedSpriteWall;
    public Sprite? spriteProduct, spriteWorker, spriteWall;

    /// <summary>The three tab buttons and their selected and unselected looks.</summary>
    public Picture[] topSelectedUI = [];
    public Sprite[] pressedUI = [];
    public Sprite[] simpleUI = [];
    public Node? buttonNext, buttonPrevious, buttonDone;

    /// <summary>The check mark on the picked slot.</summary>
    public Node? daw;
    public int saveIndex;

    /// <summary>Draws the offers and the random picks; tests give it a seed.</summary>
    public Random random = new();

    /// <summary>The panel object shown and hidden (this object unless the scene says otherwise).</summary>
    public Node? panel;

    public Node Panel => panel ?? Node;
    public bool IsShown => Panel.ActiveSelf;

    public static UIChooseProduct? Find() => World.CurrentOrNull?.Find<UIChooseProduct>();

    protected override void Awake()
    {
        World.Register(this);
        for (var i = 0; i < productSelection.Length; i++)
        {
            var slot = productSelection[i];
            if (slot.GetComponent<Button>() is { } b) b.Click += () => ChooseProduct(slot);
        }
        for (var j = 0; j < topSelectedUI.Length; j++)
        {
            var tab = j;
            if (topSelectedUI[j].GetComponent<Button>() is { } b) b.Click += () => SwitchChoice(tab - (int)choice);
        }
        if (buttonNext?.GetComponent<Button>() is { } next) next.Click += () => SwitchChoice(1);
        if (buttonPrevious?.GetComponent<Button>() is { } previous) previous.Click += () => SwitchChoice(-1);
        if (buttonDone?.GetComponent<Button>() is { } done) done.Click += FinishChoice;
        // The panel cannot be skipped: Back closes it the only way there is, finishing the choice.
        World.Router.AddBackHandler(() => { FinishChoice(); return true; }, Panel);
    }

    /// <summary>Opens the panel for a floor: draws one different product per slot from the pool.</summary>
    public void Show(WorkerMachineryBehavior line)
    {
        workerMachineryBehavior = line;
        var ud = UpdateData.UD;
        var floorIndex = line.Node.Parent?.SiblingIndex ?? 0;
        var key = line.Node.Name + (line.Node.Name == UpdateData.FloorKeyPrefix ? floorIndex.ToString(CultureInfo.InvariantCulture) : "");
        var b = ud.Track(key).GetData(1, 0);
        selectedProductsUI.Clear();
        var pool = ud.specialListForChoicesProducts;
        for (var i = 0; i < productSelection.Length && pool.Count > 0; i++)
        {
            var pick = random.Next(pool.Count);
            var product = pool[pick];
            pool.RemoveAt(pick);
            selectedProductsUI.Add(product);
            if (i < textFirstProfits.Length)
            {
                _firstProfits[i] = ProductDataProfit.PDP.GetDataFirstProfit(b, product.Name);
                textFirstProfits[i] = NumberSystem.Output(_firstProfits[i]);
            }
        }
        choice = CHOICE.Products;
        Panel.SetActive(true);
        ShowTab();
    }

    /// <summary>A changed notation rewrites the offers' first box prices, on show if their tab is up.</summary>
    public void ShowAmounts()
    {
        for (var i = 0; i < selectedProductsUI.Count && i < textFirstProfits.Length; i++)
        {
            textFirstProfits[i] = NumberSystem.Output(_firstProfits[i]);
            if (IsShown && choice == CHOICE.Products && i < textValueBottom.Length) textValueBottom[i].Text = textFirstProfits[i];
        }
    }

    /// <summary>Moves to another tab (by an offset from the current one).</summary>
    public void SwitchChoice(int selection)
    {
        RemoveDaw();
        choice += selection;
        ShowTab();
        OnClick_Next_ShowStepDescriptionAndSendFBEvent();
    }

    private void ShowTab()
    {
        var c = (int)choice;
        if (c is >= 0 and <= 2)
        {
            var ud = UpdateData.UD;
            for (var i = 0; i < productSelection.Length; i++)
            {
                Sprite? shown;
                string value;
                switch (choice)
                {
                    case CHOICE.Products:
                        shown = i < selectedProductsUI.Count ? selectedProductsUI[i] : null;
                        value = i < selectedProductsUI.Count ? textFirstProfits[i] : "";
                        break;
                    case CHOICE.Workers:
                        shown = i < ud.workers.Count ? ud.workers[i] : null;
                        value = i < percentWorkes.Length ? percentWorkes[i] : "";
                        break;
                    default:
                        shown = i < ud.walls.Count ? ud.walls[i] : null;
                        value = WallCaption;
                        break;
                }
                productSelection[i].Sprite = shown;
                productSelection[i].Node.SetActive(shown != null);
                if (i < textValueBottom.Length) textValueBottom[i].Text = value;
                if (i < nameChoiceText.Length) nameChoiceText[i].Text = nameChoice[c];
                if (i < imageBottom.Length) imageBottom[i].Sprite = imageChoiceBottom[c];
            }
            buttonPrevious?.SetActive(c > 0);
            buttonNext?.SetActive(c < 2);
            buttonDone?.SetActive(true);
            var picked = PickedSlot(choice);
            if (picked != null) PlaceDaw(picked);
        }
        for (var j = 0; j < topSelectedUI.Length; j++)
        {
            var looks = j == c ? pressedUI : simpleUI;
            if (j < looks.Length) topSelectedUI[j].Sprite = looks[j];
        }
    }

    private Picture? PickedSlot(CHOICE tab) => tab switch
    {
        CHOICE.Products => selectedSpriteProduct,
        CHOICE.Workers => selectedSpriteWorker,
        _ => selectedSpriteWall,
    };

    /// <summary>Picks a slot on the current tab and puts the check mark on it.</summary>
    public void ChooseProduct(Picture product)
    {
        RemoveDaw();
        switch (choice)
        {
            case CHOICE.Products: selectedSpriteProduct = product; spriteProduct = product.Sprite; break;
            case CHOICE.Workers: selectedSpriteWorker = product; spriteWorker = product.Sprite; break;
            case CHOICE.Walls: selectedSpriteWall = product; spriteWall = product.Sprite; break;
            default: return;
        }
        PlaceDaw(product);
        GameHooks.PlaySound(nameof(Sound.Sounds.ButtonClick));
    }

    private void PlaceDaw(Picture slot)
    {
        var template = World.Resources.Find<Template>(DawName);
        if (template == null) return;
        daw = template.Instantiate(slot.Node);
    }

    private void RemoveDaw()
    {
        if (daw == null) return;
        daw.Destroy();
        daw = null;
    }

    /// <summary>The done button (and closing the panel): applies the picks, lays the stack out and hides the panel.</summary>
    public void FinishChoice()
    {
        if (!IsShown || workerMachineryBehavior == null) return;
        SetChoice();
        World.Find<UISetFloors>()?.ChangeUIFloors();
        RemoveDaw();
        Panel.SetActive(false);
    }

    public void SetChoice()
    {
        var ud = UpdateData.UD;
        var line = workerMachineryBehavior!;
        var settings = World.Settings;
        for (var tab = CHOICE.Products; tab <= CHOICE.Walls; tab++)
        {
            switch (tab)
            {
                case CHOICE.Products:
                    var pick = spriteProduct ?? (selectedProductsUI.Count > 0 ? selectedProductsUI[random.Next(selectedProductsUI.Count)] : null);
                    var product = CheckClickChoice(ud.products, pick);
                    if (line.spriteBox != null) line.spriteBox.Sprite = product;
                    ud.localProducts.Remove(product);
                    ud.specialListForChoicesProducts.Clear();
                    ud.specialListForChoicesProducts.AddRange(ud.localProducts);
                    break;
                case CHOICE.Workers:
                    var worker = CheckClickChoice(ud.workers, spriteWorker);
                    if (line.worker != null) line.worker.Sprite = worker;
                    break;
                default:
                    var wall = CheckClickChoice(ud.walls, spriteWall);
                    if (line.wall != null) line.wall.Sprite = wall;
                    break;
            }
            var name = tab.ToString();
            var stored = settings.GetString(name) + saveIndex.ToString(CultureInfo.InvariantCulture) + ",";
            settings.SetString(name, stored);
            Log.Info(" ChoiceTYPE = " + name + " = " + stored);
        }

        choice = CHOICE.Products;
        selectedSpriteProduct = selectedSpriteWorker = selectedSpriteWall = null;
        spriteProduct = spriteWorker = spriteWall = null;
        selectedProductsUI.Clear();
        // The first floor comes with the first choice; every later one was bought.
        if (GameManager.GM.openFloors >= 1) Statistics.Current?.FloorBought();
        GameManager.GM.openFloors += 1;
        // Written in the same flush as the grown floor count: the paid floor is open now.
        if (settings.HasKey(SaveKeys.PaidFloor)) settings.DeleteKey(SaveKeys.PaidFloor);
        if (Tutorial.T is { finished: false } tutorial) tutorial.CheckFinishStep();
        GameHooks.Save?.Save();
    }

    /// <summary>The picked picture if it is in the list, else a random one; <see cref="saveIndex"/> is its index.</summary>
    public Sprite CheckClickChoice(List<Sprite> sprites, Sprite? choisedSprite)
    {
        var index = choisedSprite == null ? -1 : sprites.IndexOf(choisedSprite);
        if (index < 0) index = random.Next(sprites.Count);
        saveIndex = index;
        return sprites[index];
    }

    /// <summary>The choice step's hint text follows the tabs while the guide is at that step.</summary>
    public void OnClick_Next_ShowStepDescriptionAndSendFBEvent() => Tutorial.T?.OnClick_Next_ShowStepDescriptionAndSendFBEvent();
}
