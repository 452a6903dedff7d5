using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// The first-game guide: a frozen welcome screen, the first product choice, the first upgrade and
/// the first level-up. Each step shows a hint object; the steps advance from hooks in the game.
/// The step is stored, so a player who quits mid-way resumes at the same step.
/// </summary>
public sealed class Tutorial : Component, ITutorialGuide
{
    public const string WorkerText = "Good pick. Hire a worker";
    public const string WallText = "Choose a design. Press DONE when you are ready.";
    public const string PressedLook = "pressed";
    public const float FingerDelay = 10f;

    public static Tutorial? T => World.CurrentOrNull?.Find<Tutorial>();

    public TutorialStep currentStep;
    public bool finished;

    /// <summary>The hint object of each step, indexed by step.</summary>
    public Node?[] ObjectStep = new Node?[6];
    public ScrollView? scrollGame;
    public Node? arrowsButtonsScroll;
    public bool openScroll;
    public Label? stepDescriptionText;
    public Picture? selectWorkerImg, selectWallsImg;
    public Node? fingerAnimation;

    /// <summary>Whether the offline earnings panel is shown at start and on return.</summary>
    public bool openPanelEarnings = true;

    public bool Started { get; private set; }

    protected override void Awake()
    {
        World.Register(this);
        World.Register<ITutorialGuide>(this);
    }

    /// <summary>Runs once the save is loaded: freezes the game and shows the step stored.</summary>
    public void StartTutorial()
    {
        if (Started) return;
        Started = true;
        var settings = World.Settings;
        var stored = Math.Clamp(settings.GetInt(SaveKeys.TutorialStep), 0, (int)TutorialStep.FinishTutorial);
        // A game with an open floor that never stored a later step predates the guide: it counts as finished.
        if (GameManager.GM.openFloors >= 1 && stored <= (int)TutorialStep.ChoiceTypeFloor)
        {
            stored = (int)TutorialStep.FinishTutorial;
            settings.SetInt(SaveKeys.TutorialStep, stored);
        }
        Time.TimeScale = 0;
        currentStep = (TutorialStep)stored;
        // Hints of steps already done stay hidden: the choice hint sits in the choice panel and
        // would greet a later floor's choice with the first floor's text.
        for (var s = 0; s < stored && s < ObjectStep.Length; s++) ObjectStep[s]?.SetActive(false);
        CheckStateGameDependTutorial();
        CheckFinishedTutorial();
        if (currentStep is TutorialStep.AvailableUpgradeFloor or TutorialStep.ButtonUpgradeFloor or TutorialStep.LvlUp) ResumeHint();
        if (finished && openPanelEarnings && World.Find<SaveManager>()?.OfflineEarningsDue == true) GameManager.GM.panelOfflineEarnings?.SetActive(true);
    }

    /// <summary>A resumed step shows its hint again where its condition already holds.</summary>
    private void ResumeHint()
    {
        switch (currentStep)
        {
            case TutorialStep.AvailableUpgradeFloor:
                Income.I.OutputProcessing();
                break;
            case TutorialStep.ButtonUpgradeFloor:
                // The panel the step points into is closed after a restart: its frame waits inside
                // it, and the floor's pointer of the step before shows the way to open it.
                if (UIUpdateBehavior.UB is not { IsShown: true })
                {
                    LaunchAt(TutorialStep.ButtonUpgradeFloor);
                    if (Hint(TutorialStep.AvailableUpgradeFloor)?.GetComponent<LinkedHint>() is { } pointer)
                    {
                        foreach (var part in pointer.parts)
                        {
                            part.SetActive(true);
                            _resumeParts.Add(part);
                        }
                    }
                }
                break;
            case TutorialStep.LvlUp:
                if (LevelUpClickable) LaunchStep();
                break;
        }
    }

    private readonly List<Node> _resumeParts = new();

    private void HideResumeParts()
    {
        foreach (var part in _resumeParts) part.SetActive(false);
        _resumeParts.Clear();
    }

    private void LaunchAt(TutorialStep step) => Hint(step)?.SetActive(true);

    public void CheckFinishedTutorial() => finished = currentStep == TutorialStep.FinishTutorial;

    public bool IsUnfinishedAt(TutorialStep step) => !finished && currentStep == step;

    public bool LevelUpClickable => World.Find<Lvl>()?.LevelUpClickable == true;

    private Node? Hint(TutorialStep step) => (int)step < ObjectStep.Length ? ObjectStep[(int)step] : null;

    public void CheckStateGameDependTutorial()
    {
        if (currentStep == TutorialStep.Welcome) LaunchStep();
        else Time.TimeScale = 1;
        openScroll = currentStep > TutorialStep.ButtonUpgradeFloor;
        if (scrollGame != null) scrollGame.Enabled = openScroll;
        arrowsButtonsScroll?.SetActive(openScroll);
    }

    public void LaunchStep()
    {
        if (finished) return;
        HideResumeParts();
        Hint(currentStep)?.SetActive(true);
        if (currentStep == TutorialStep.AvailableUpgradeFloor && UIUpdateBehavior.UB is { IsShown: true } panel && (panel.panelUpdate ?? panel.Node).Tag == UpdateData.FloorPanelTag)
        {
            CheckFinishStep();
            Hint(currentStep)?.SetActive(true);
        }
    }

    public void CheckFinishStep()
    {
        if (finished) return;
        var hint = Hint(currentStep);
        if (hint == null || !hint.ActiveSelf) return;
        HideResumeParts();
        hint.SetActive(false);
        if (currentStep == TutorialStep.Welcome) Invoke(ActiveFinger, FingerDelay);
        // The finger lives on the choice's card: left on, it would point into every later floor's choice.
        if (currentStep == TutorialStep.ChoiceTypeFloor) fingerAnimation?.SetActive(false);
        if (currentStep == TutorialStep.LvlUp) finished = true;
        currentStep += 1;
        World.Settings.SetInt(SaveKeys.TutorialStep, (int)currentStep);
        CheckStateGameDependTutorial();
    }

    /// <summary>Ends the guide at once (the level-up step could not be shown).</summary>
    public void MarkFinished()
    {
        foreach (var h in ObjectStep) h?.SetActive(false);
        fingerAnimation?.SetActive(false);
        currentStep = TutorialStep.FinishTutorial;
        finished = true;
        World.Settings.SetInt(SaveKeys.TutorialStep, (int)currentStep);
        CheckStateGameDependTutorial();
    }

    /// <summary>
    /// Shows the finger over the offers while the first choice is still to be made; a player
    /// quicker than its delay has made it already.
    /// </summary>
    public void ActiveFinger()
    {
        if (!finished && currentStep == TutorialStep.ChoiceTypeFloor) fingerAnimation?.SetActive(true);
    }

    /// <summary>The choice step's text follows the tab on show.</summary>
    public void OnClick_Next_ShowStepDescriptionAndSendFBEvent()
    {
        if (currentStep != TutorialStep.ChoiceTypeFloor) return;
        if (IsPressed(selectWorkerImg))
        {
            fingerAnimation?.SetActive(false);
            if (stepDescriptionText != null) stepDescriptionText.Text = WorkerText;
            Invoke(ActiveFinger, FingerDelay);
        }
        if (currentStep == TutorialStep.ChoiceTypeFloor && IsPressed(selectWallsImg))
        {
            if (fingerAnimation != null)
            {
                fingerAnimation.SetActive(false);
                fingerAnimation.AnchoredPosition = new Vector2(0, fingerAnimation.AnchoredPosition.Y);
            }
            if (stepDescriptionText != null) stepDescriptionText.Text = WallText;
            Invoke(ActiveFinger, FingerDelay);
        }
    }

    private static bool IsPressed(Picture? tab) => tab?.Sprite?.Name.Contains(PressedLook, StringComparison.Ordinal) == true;
}
