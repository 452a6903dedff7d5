using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The developer panel's saved texts: four labels, and a second panel of the same kind for the texts read at load.</summary>
public sealed class DebugSavePanel : Component
{
    public static DebugSavePanel? DS => World.CurrentOrNull?.Find<DebugSavePanel>();

    public Label? save1, save2, save3, save4;
    public DebugSavePanel? loadedSave;

    /// <summary>True for the panel of the texts read at load; only the other one registers.</summary>
    public bool isLoadedPanel;

    protected override void Awake()
    {
        if (!isLoadedPanel) World.Register(this);
    }

    public void PutSave1(string text) { if (save1 != null) save1.Text = text; }
    public void PutSave2(string text) { if (save2 != null) save2.Text = text; }
    public void PutSave3(string text) { if (save3 != null) save3.Text = text; }
    public void PutSave4(string text) { if (save4 != null) save4.Text = text; }
}
