/*
 * Builds a headless world set up to reach a given test service, with shortcuts to open dialogs,
 * find page nodes and wait for answers. The constructor makes the data folder, the configuration,
 * the settings store and the host in that order, and adds the UI root and the account pages when
 * asked. The world moves only when it is stepped, so a test that waits for the network has to go
 * through StepUntil. Host, World and Settings belong to this object, while Dialogs and Net read
 * static instances.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Accounts.Management;
using Tumbleforth.Content.Framework;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Framework.UI;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Tests.Accounts;

/// <summary>A fresh world pointed at a test service, with its own temporary data folder.</summary>
internal sealed class AccountWorld : IDisposable
{
    /// <summary>
    /// Without a service the address is port 9 on the loopback. A given trustedPem wins over the
    /// service's own certificate, so a test can configure a different one. A given settings store
    /// wins over the sqlite flag.
    /// </summary>
    public AccountWorld(FakeAccountService? service, Action<JsonObject>? configure = null, string? trustedPem = null, ISettingsStore? settings = null, IClock? clock = null, bool withUi = false, bool sqlite = false)
    {
        DataFolder = Directory.CreateTempSubdirectory("tf-accounts-").FullName;
        var root = new JsonObject
        {
            ["Game"] = new JsonObject { ["h5TssUrl"] = service?.HostPort ?? "127.0.0.1:9", ["productId"] = 21025 },
            ["Accounts"] = new JsonObject
            {
                ["TrustedCertificate"] = trustedPem ?? service?.CertificatePem ?? "",
                ["RequestTimeoutSeconds"] = 10,
                ["UseSecretService"] = false,
                ["DataFolder"] = DataFolder,
            },
        };
        // Runs after the defaults are in place and before the JSON is read by the host, so a test
        // can change or remove any of them.
        configure?.Invoke(root);
        Settings = settings ?? (sqlite ? new SqliteSettingsStore(DataFolder) : new MemorySettingsStore());
        Host = new HeadlessHost(Settings, PlatformServices.Silent(clock), AppConfig.FromJson(root.ToJsonString()));
        World = Host.World;
        if (withUi)
        {
            Ui = FrameworkContent.BuildUIRoot(World);
            AccountsSetup.Install(Ui);
            Host.Step(2);
        }
    }

    public HeadlessHost Host { get; }
    public UIManager? Ui { get; }
    public World World { get; }
    public SDialogManager Dialogs => SDialogManager.instance;

    /// <summary>Path of a page's node in the dialog layer.</summary>
    public static string Page(string page, string child = "") => "UIRoot/DialogLayer/" + page + (child.Length > 0 ? "/" + child : "");

    /// <summary>
    /// A path that finds no node also gives false, so a negative check does not tell a hidden node
    /// from a missing one.
    /// </summary>
    public bool IsShown(string path) => World.Find(path) is { ActiveInHierarchy: true };

    /// <summary>Texts of the tips on screen.</summary>
    public List<string> Tips() => World.Find("UIRoot/TipsLayer") is { } layer
        ? layer.Children.Select(t => t.Find("bg/title")?.GetComponent<Tumbleforth.Engine.UI.Label>()?.Text ?? "").ToList()
        : new List<string>();

    public void Open<T>(params object[] args) where T : SDialog, new()
    {
        Dialogs.OpenDialog<T>(args);
        Host.Step(3);
    }
    public ISettingsStore Settings { get; }
    public string DataFolder { get; }
    public LoginNetManager Net => LoginNetManager.instance;

    /// <summary>Steps frames until the condition holds; fails with the description after the time-out.</summary>
    public void StepUntil(Func<bool> condition, string what, double timeoutSeconds = 20)
    {
        // The limit is wall-clock time, because the service answers in real time. The condition is
        // tested before the first frame, so one that already holds steps nothing. Each pass moves
        // the world on by 1/60 s and then sleeps 2 ms, which leaves the server's threads time to
        // work.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail($"Timed out after {timeoutSeconds} s waiting for: {what}");
            World.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps a fixed number of frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(1f / 60f);
    }

    public void Dispose()
    {
        // The world goes first, so that files it holds in the folder are released before the
        // delete. A folder that still cannot be deleted is left behind and does not fail the test.
        World.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
