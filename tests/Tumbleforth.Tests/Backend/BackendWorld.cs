using System.Diagnostics;
using System.Text.Json.Nodes;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Tests.Backend;

/// <summary>A fresh world whose configuration is the given JSON layers (a service's client file, overrides).</summary>
internal sealed class BackendWorld : IDisposable
{
    public BackendWorld(params string[] configLayers)
        : this(null, configLayers)
    {
    }

    public BackendWorld(IClock? clock, params string[] configLayers)
    {
        World = new World(null, PlatformServices.Silent(clock), AppConfig.FromJson(configLayers));
    }

    public World World { get; }

    /// <summary>Configuration for a test server: its address and certificate, and the given framing values.</summary>
    public static string ConfigFor(TestHttpsServer server, string aesKey = "", string answerIv = "", string salt = "", string rsaXml = "") => new JsonObject
    {
        ["Game"] = new JsonObject { ["h5TssUrl"] = $"127.0.0.1:{server.Address.Port}", ["productId"] = 21025 },
        ["Backend"] = new JsonObject
        {
            ["AesKey"] = aesKey,
            ["AnswerIv"] = answerIv,
            ["SignSalt"] = salt,
            ["RsaPublicKey"] = rsaXml,
            ["TrustedCertificate"] = TestCertificates.PublicPart(server.Certificate).ExportCertificatePem(),
            ["PostTimeoutSeconds"] = 5,
            ["ConfigTimeoutSeconds"] = 5,
        },
    }.ToJsonString();

    /// <summary>Steps frames until the condition holds; fails with the description after the time-out.</summary>
    public void StepUntil(Func<bool> condition, string what, double timeoutSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail($"Timed out after {timeoutSeconds} s waiting for: {what}");
            World.Current = World;
            World.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(1f / 60f);
    }

    public void Dispose() => World.Dispose();
}
