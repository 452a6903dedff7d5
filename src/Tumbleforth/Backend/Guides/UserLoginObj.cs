using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend.Gems;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.Time;
using Tumbleforth.Framework.UI;
using Tumbleforth.Game;
using Tumbleforth.Sdk;

namespace Tumbleforth.Backend.Guides;

/// <summary>
/// The start-up object: starts the framework, reads the guide switches, logs the last account in
/// again on its first frame, owns the gem text and runs the rating-guide triggers. The first one
/// made in a world is its instance; the game's gem wallet resolves to it.
/// </summary>
public sealed partial class UserLoginObj : Component, IGemWallet
{
    private int _pendingSwitchReads;

    /// <summary>The gem count on screen; set when the scene is built.</summary>
    public Label? gemText;

    /// <summary>Run the automatic login only once the game reports its start-up finished.</summary>
    public bool isLoginAfterGameInit;

    /// <summary>The start-up object of the running world; null before one was made.</summary>
    public static UserLoginObj? Instance
    {
        get
        {
            var o = World.CurrentOrNull?.Find<UserLoginObj>();
            return o is { IsDestroyed: false } ? o : null;
        }
    }

    /// <summary>The app's configuration.</summary>
    public static GameConfig gameConfig => GameConfig.Current;

    /// <summary>The local gem count. Setting it stores, shows and uploads the value.</summary>
    public int Gem
    {
        get => GemStore.Gem;
        set => GemStore.Gem = value;
    }

    void IGemWallet.AddGems(int delta) => SGameDataManager.AddGems(delta);

    protected override void Awake()
    {
        if (Instance == null)
        {
            World.Register(this);
            World.Register<IGemWallet>(this);
        }
        SPlayer.instance.CheckInit();
        ConfigCheck();
    }

    protected override void Start()
    {
        if (gemText != null)
        {
            // The game's own counter would show the count in its suffixed format; this text is plain digits.
            var counter = gemText.GetComponent<Content.Factory.GemCounter>();
            if (counter != null) counter.Enabled = false;
        }
        ShowGem(Gem);
        if (isLoginAfterGameInit) SPlayer.listener.OnGameInitFinish(this, RunAutomaticLogin);
        else RunAutomaticLogin();
    }

    protected override void OnDestroy()
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        world.Unregister(this);
        world.Unregister<IGemWallet>(this);
    }

    /// <summary>
    /// Reads the two guide switches. No loading dialog covers the factory meanwhile: a slow or
    /// hanging backend would hold the player for the whole request time-out, and nothing on the
    /// screen waits for these answers (a guide opens later by itself when one is switched on).
    /// </summary>
    public void ConfigCheck()
    {
        _pendingSwitchReads = 2;
        var backend = WebPayManager.instance;
        backend.GetGuideOpenData(GuideConfigKey.LevelGuideOpen, SwitchReadAnswered);
        backend.GetGuideOpenData(GuideConfigKey.GameDurationOpen, SwitchReadAnswered);
    }

    /// <summary>Whether a start-up switch read is still out.</summary>
    public bool isConfigPending => _pendingSwitchReads > 0;

    private void SwitchReadAnswered() => _pendingSwitchReads--;

    /// <summary>Writes the count into the gem text in plain decimal.</summary>
    internal void ShowGem(int gem)
    {
        if (gemText != null) gemText.Text = GemStore.Text(gem);
    }

    private void RunAutomaticLogin() => LoginNetManager.instance.QuiteLoginLastUser(OnLoginCallback);

    /// <summary>The automatic login answered. On iOS, without a login the account dialog opens.</summary>
    public void OnLoginCallback(bool isSuccess)
    {
        if (!isSuccess && OperatingSystem.IsIOS()) SDialogManager.instance.OpenDialog<Accounts.Management.AccountDialog>();
    }
}
