using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Game;

/// <summary>
/// Keeps the account's cloud save: at each login the stored one is loaded first; a different
/// factory is shown beside this one for the player to choose (<see cref="CloudChoicePanel"/>), and
/// only once the two agree is this game uploaded, every <see cref="Interval"/> seconds and at quit.
/// A service that does not answer leaves both saves as they are and tries again later.
/// </summary>
public sealed class CloudSync : Component
{
    public const double Interval = 180;

    public const string UnreadableTip = "Your account's cloud save was made by another version of Tumbleforth and cannot be read here. It is left as it is, and this game is not sent up over it.";

    public enum Phase { NoLogin, Loading, Asking, Agreed }

    private double _since;
    private string? _agreedFor;
    private string? _loadingFor;
    private bool _toldUnreadable;

    public Phase State { get; private set; } = Phase.NoLogin;

    public static CloudSync? Current => World.CurrentOrNull?.Find<CloudSync>();

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    private static string? LoginId => Accounts.Protocol.LoginNetManager.InstanceOrNull?.loginId;

    private static bool HasLogin => !string.IsNullOrEmpty(LoginId);

    // Agreed with the account now logged in: a logout or another account must load and compare first.
    private bool MayUpload => State == Phase.Agreed && HasLogin && LoginId == _agreedFor;

    protected override void Update()
    {
        _since += World.Time.UnscaledDeltaTime;
        if (_since < Interval) return;
        _since = 0;
        if (!HasLogin) State = Phase.NoLogin;
        else if (MayUpload) Upload(atQuit: false);
        else if (State is Phase.NoLogin or Phase.Agreed) LoggedIn(); // no service at login, or another account since: load again
    }

    protected override void OnApplicationQuit()
    {
        if (MayUpload) Upload(atQuit: true);
    }

    /// <summary>A login opened (also the automatic one at start): load the account's save before anything goes up.</summary>
    public void LoggedIn()
    {
        // A load still on its way for a login that has gone since is not this login's save: load again.
        if (State == Phase.Asking || (State == Phase.Loading && _loadingFor == LoginId)) return;
        var forLogin = LoginId;
        _loadingFor = forLogin;
        State = Phase.Loading;
        Backend.WebPayManager.instance.LoadCloudSave((ok, answer) =>
        {
            if (State != Phase.Loading || _loadingFor != forLogin) return;
            if (LoginId != forLogin)
            {
                // Logged out or into another account meanwhile: that login loads its own.
                State = Phase.NoLogin;
                if (HasLogin) LoggedIn();
                return;
            }
            if (!ok)
            {
                Log.Warning("CloudSave: the account's save could not be loaded; both stay as they are, tried again later.");
                State = Phase.NoLogin;
                return;
            }
            Decide(answer);
        });
    }

    private void Decide(Backend.CloudSaveAnswer answer)
    {
        if (string.IsNullOrEmpty(answer.saveText))
        {
            Agree("the account holds no save yet");
            return;
        }
        var read = SaveText.Read(answer.saveText);
        if (!read.Ok)
        {
            // The service keeps only whole save texts, so one this version cannot read is most likely
            // a later version's factory: sending this one up would replace it for good.
            Log.Warning("CloudSave: the account's save cannot be read by this version (" + read.Reason + "); both stay as they are and nothing goes up.");
            if (!_toldUnreadable) Framework.UI.UIManager.instance?.ShowTips(UnreadableTip);
            _toldUnreadable = true;
            State = Phase.NoLogin;
            return;
        }
        var cloud = CloudSaveText.Shared(read.Values);
        if (!SaveSummary.Of(cloud).IsGame)
        {
            Agree("the account's save holds no game");
            return;
        }
        var local = CloudSaveText.Of(World);
        var agreed = World.Settings.GetString(CloudSaveText.SyncedKey, "");
        var held = CloudSaveText.Checksum(answer.saveText);
        // What this computer sent lately is its own factory as it was then, also when the answer was lost.
        var sentHere = World.Settings.GetString(CloudSaveText.SentKey, "").Split(' ').Contains(held);
        if (agreed == held || sentHere || CloudSaveText.SameFactory(local, cloud))
        {
            Agree("the account's save is this factory");
            return;
        }
        var savedAt = answer.savedAt is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime : (DateTime?)null;
        var panel = World.Find<CloudChoicePanel>();
        if (panel == null)
        {
            // No way to ask: neither is touched and nothing goes up.
            Log.Warning("CloudSave: the account holds another factory and there is no way to ask; nothing is changed.");
            State = Phase.NoLogin;
            return;
        }
        State = Phase.Asking;
        panel.Ask(HereNow, SaveSummary.Of(cloud), savedAt, keepThis => Chosen(keepThis, cloud, answer.saveText));
    }

    /// <summary>This computer's factory as it stands: what keeping it keeps.</summary>
    private SaveSummary HereNow() => SaveSummary.Of(CloudSaveText.Of(World));

    /// <summary>The player put the choice off: nothing goes up, and the account's save is loaded and compared again later.</summary>
    public void Postpone()
    {
        if (State == Phase.Asking) State = Phase.NoLogin;
    }

    private void Chosen(bool keepThis, Dictionary<string, SettingValue> cloud, string cloudText)
    {
        if (keepThis)
        {
            if (World.Settings is SqliteSettingsStore store) StoreBackups.CreateFrom(cloud, store.Folder, "cloud", StatisticsKeys.Founded);
            Agree("the player kept this computer's factory; the other is a backup");
            return;
        }
        // This computer's login stays; everything else becomes the account's factory.
        var values = new Dictionary<string, SettingValue>(cloud, StringComparer.Ordinal);
        if (World.Settings is MemorySettingsStore mine)
            foreach (var (k, v) in mine.Snapshot())
                if (CloudSaveText.IsLocal(k)) values[k] = v;
        values[CloudSaveText.SyncedKey] = SettingValue.Of(CloudSaveText.Checksum(cloudText));
        var result = SaveTransfer.Take(World, values, "before-cloud", "the account's save");
        if (!result.Ok)
        {
            Log.Warning("CloudSave: " + result.Message);
            State = Phase.NoLogin;
            return;
        }
        State = Phase.NoLogin; // the game restarts on it and loads again
    }

    private void Agree(string why)
    {
        Log.Info("CloudSave: " + why + "; this game is uploaded from now on.");
        State = Phase.Agreed;
        _agreedFor = LoginId;
        Upload(atQuit: false);
    }

    private void Upload(bool atQuit)
    {
        if (World.Settings is SqliteSettingsStore { IsSealed: true }) return; // a restore waits for the next start
        var text = SaveText.Write(CloudSaveText.Of(World));
        var sent = World.Settings.GetString(CloudSaveText.SentKey, "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        World.Settings.SetString(CloudSaveText.SentKey, string.Join(' ', sent.Prepend(CloudSaveText.Checksum(text)).Distinct().Take(CloudSaveText.SentKept)));
        Backend.WebPayManager.instance.UploadCloudSave(text, (ok, _) =>
        {
            if (!ok) return;
            World.Settings.SetString(CloudSaveText.SyncedKey, CloudSaveText.Checksum(text));
            if (World.Settings is SqliteSettingsStore { IsReadOnly: false, IsSealed: false } store) store.Flush();
        }, atQuit);
    }
}
