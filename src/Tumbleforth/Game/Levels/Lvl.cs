using System.Collections;
using System.Globalization;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// The player's level and experience: every delivery adds its coins as experience; a full bar
/// lets the level-up button pulse, and pressing it pays the level bonus and unlocks floors.
/// </summary>
public sealed class Lvl : Component, IPlayerLevel
{
    public const string LevelPrefix = "LEVEL ";
    public const string MaxLevelPrefix = "MAXLEVEL ";
    public const string PulseState = "Pulse";

    public static Lvl LV => World.Current.Get<Lvl>();

    public int currentLvl = 1;
    public int maxLvl = LevelTables.MaxLvl;
    public double currentExp;
    public readonly List<double> expUpLvl = new();
    public readonly List<double> bonusCoins = new();
    public double multiplierCoins = LevelTables.MultiplierCoins;
    public double multiplierExp = LevelTables.MultiplierExp;

    public Label? textLvl;
    public Picture? barExp;
    public Button? lvlUp;
    public Animator? lvlUpPulse;
    public Node? panelBonusLvlUp;
    public Sprite? basicSprite;

    /// <summary>The bar-full sound; muted while the bar is already full so it sounds once.</summary>
    public AudioSource? barFullSound;
    public bool barFullMuted;

    private ShownText _levelText;

    int IPlayerLevel.Lvl => currentLvl;

    /// <summary>Builds the tables from the current seeds; the scene calls it when the object is made, before the save loads.</summary>
    public void BuildTables()
    {
        if (lvlUp?.GetComponent<Picture>() is { } look && basicSprite == null) basicSprite = look.Sprite;
        var (thresholds, bonuses) = LevelTables.Build(maxLvl, multiplierCoins, multiplierExp);
        expUpLvl.Clear();
        expUpLvl.AddRange(thresholds);
        bonusCoins.Clear();
        bonusCoins.AddRange(bonuses);
        for (var i = 0; i < maxLvl; i++)
        {
            multiplierCoins *= LevelTables.BonusFactor;
            multiplierExp *= LevelTables.ExpFactor;
        }
    }

    protected override void Awake()
    {
        World.Register(this);
        World.Register<IPlayerLevel>(this);
        if (expUpLvl.Count == 0) BuildTables();
        if (lvlUp != null)
        {
            lvlUp.Click += LvlUp;
            lvlUp.RefusedClick += () => Ui.GameTip.Show(World, currentLvl >= maxLvl ? MaxLevelTip : NotReadyTip);
        }
    }

    /// <summary>Said when the level-up button is tapped before the bar is full.</summary>
    public const string NotReadyTip = "Not yet: every delivery fills the level bar. Tap here when it is full.";

    /// <summary>Said when the level-up button is tapped at the top level.</summary>
    public const string MaxLevelTip = "Your factory is at the top level.";

    protected override void OnDestroy()
    {
        if (World.Find<Lvl>() == this) World.Unregister(this);
    }

    public bool LevelUpClickable => lvlUp?.Interactable == true;

    public void IncreaseExpLvl(double exp)
    {
        if (currentLvl >= maxLvl) return;
        currentExp += exp;
        var start = barExp?.FillAmount ?? 0f;
        barFullMuted = start >= 1f;
        // One bar routine at a time: a routine still running toward an older end would write a
        // stale fill (and decide the button) after a later delivery or a level-up.
        StopRoutine(_bar);
        _bar = StartRoutine(AnimateBar(start));
    }

    /// <summary>How fast the bar fills, in bar lengths per game second (0.01 a frame at 60 frames a second).</summary>
    public const float BarFillPerSecond = 0.6f;

    private Routine? _bar;

    /// <summary>The fill the current experience gives (0 … 1.1); what the bar runs to and what decides the button.</summary>
    private float ExpFill()
    {
        var fill = (float)(currentExp / expUpLvl[Math.Clamp(currentLvl - 1, 0, expUpLvl.Count - 1)]);
        return float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1.1f) : 0f;
    }

    // The fill follows game time, not frames, so a full bar lights the button equally soon at any frame rate.
    private IEnumerator AnimateBar(float from)
    {
        var value = from;
        while (value < ExpFill())
        {
            if (barExp != null) barExp.FillAmount = value;
            yield return null;
            value += BarFillPerSecond * Time.DeltaTime;
        }
        _bar = null;
        if (barExp != null) barExp.FillAmount = ExpFill();
        CheckActiveButtonUpLvl();
    }

    public void CheckActiveButtonUpLvl()
    {
        // The experience held now decides, never a fill a bar routine left behind.
        if (barExp == null || barExp.FillAmount < 0.999f || ExpFill() < 0.999f) return;
        if (!barFullMuted) PlayBarFull();
        barFullMuted = true;
        if (lvlUp != null) lvlUp.Interactable = true;
        if (lvlUpPulse != null)
        {
            lvlUpPulse.Enabled = true;
            lvlUpPulse.Play(PulseState);
        }
        if (GameHooks.TutorialAt(TutorialStep.LvlUp) && UIUpdateBehavior.UB is not { IsShown: true })
            GameHooks.Tutorial!.LaunchStep();
    }

    /// <summary>
    /// The bar-full sound is an effect like any other: it plays through the effects output, whose
    /// volume the Sound switch sets, at this source's own volume.
    /// </summary>
    private void PlayBarFull()
    {
        if (barFullSound?.Clip is not { } clip) return;
        var effects = World.Find<SoundManager>()?.Output ?? barFullSound;
        effects.PlayOneShot(clip, effects == barFullSound ? 1f : barFullSound.Volume);
    }

    public void LvlUp()
    {
        StopRoutine(_bar);
        _bar = null;
        currentLvl += 1;
        Statistics.Current?.LevelUp();
        if (currentLvl < maxLvl)
        {
            _levelText.Prefixed(textLvl, LevelPrefix, currentLvl);
            currentExp = 0;
            if (barExp != null) barExp.FillAmount = 0;
        }
        else _levelText.Prefixed(textLvl, MaxLevelPrefix, currentLvl);

        var bonus = bonusCoins[Math.Clamp(currentLvl - 2, 0, bonusCoins.Count - 1)];
        GemRewards.Earn(GemRewards.PerLevelUp);
        ShowBonusPanel(bonus);
        GameHooks.Track("LevelUp" + currentLvl.ToString(CultureInfo.InvariantCulture));

        if (lvlUp != null)
        {
            lvlUp.Interactable = false;
            if (lvlUp.GetComponent<Picture>() is { } look && basicSprite != null) look.Sprite = basicSprite;
        }
        StopPulse();
        OpenFloors();
        GameHooks.PlaySound(nameof(Sounds.OnLevelUp));
        if (Tutorial.T is { finished: false } tutorial) tutorial.CheckFinishStep();
        Income.I.OutputProcessing();
        // Each level-up is a call of the rating guide's level trigger; reaching level 2 is the first level.
        Backend.Guides.UserLoginObj.Instance?.OpenGuide(Backend.Guides.GuideConfigKey.LevelGuideOpen, currentLvl == 2);
    }

    private void StopPulse()
    {
        if (lvlUpPulse == null) return;
        lvlUpPulse.Enabled = false;
        lvlUpPulse.Node.Scale = System.Numerics.Vector2.One;
    }

    private void ShowBonusPanel(double bonus)
    {
        if (panelBonusLvlUp == null) return;
        var panel = panelBonusLvlUp.GetComponent<UIGetBonusCoins>();
        if (panel != null) panel.Offer(bonus, 2 * bonus);
        panelBonusLvlUp.SetActive(true);
    }

    /// <summary>Hides the level lock of every floor the level now allows.</summary>
    public void OpenFloors()
    {
        var ud = UpdateData.UD;
        for (var i = 0; i < ud.emptyFloors.Count; i++)
        {
            if (currentLvl < i * ud.openFloorEachAmountLvl) break;
            var cover = ud.emptyFloors[i];
            if (cover.ChildCount > 3) cover.GetChild(3).SetActive(false);
        }
    }

    public void LoadDataLvl(int lvl, double exp)
    {
        currentLvl = lvl;
        _levelText.Prefixed(textLvl, lvl >= maxLvl ? MaxLevelPrefix : LevelPrefix, lvl);
        currentExp = exp;
        if (lvl >= maxLvl)
        {
            if (barExp != null) barExp.FillAmount = 1;
            return;
        }
        var fill = (float)(exp / expUpLvl[Math.Clamp(lvl - 1, 0, expUpLvl.Count - 1)]);
        if (!float.IsFinite(fill)) fill = 0;
        if (barExp != null) barExp.FillAmount = Math.Clamp(fill, 0, 1.1f);
        barFullMuted = fill >= 1f;
        CheckActiveButtonUpLvl();
        OpenFloors();
    }

    /// <summary>Shows the level the object holds now (after the scene wired its label).</summary>
    protected override void Start()
    {
        _levelText.Prefixed(textLvl, currentLvl >= maxLvl ? MaxLevelPrefix : LevelPrefix, currentLvl);
    }
}
