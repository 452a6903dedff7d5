/*
 * Measures two separate costs that share one setup. Setup runs once before the timed calls and
 * generates a 2048-bit RSA pair for the config, so key generation stays out of the figures.
 * FrameGemUpload then frames the constant payload with that config, while ServicePasswordHash
 * works from its own literal. Both return their result, which keeps the work from being optimized
 * away.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Tumbleforth.Backend;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Bench;

/// <summary>Cost of framing one gem upload on the client, and of one password hash on the service.</summary>
[MemoryDiagnoser]
public class BackendBenchmarks
{
    private BackendConfig _config = null!;
    private World _world = null!;
    private const string P = """{"userId":"0123456789abcdef0123456789abcdef","data":{"wallet":{"gem":150}},"basic":{"product_id":21025}}""";

    [GlobalSetup]
    public void Setup()
    {
        using var rsa = RSA.Create(2048);
        _config = new BackendConfig
        {
            AesKey = "Kq4aJ8eF1gN8aN7o",
            AnswerIv = "Yb3Hc6Jd9Lf2Ng5Q",
            SignSalt = "S4lt5alt5alt5al",
            RsaPublicKey = rsa.ToXmlString(false),
        };
        _world = new World(config: AppConfig.Empty());
    }

    [Benchmark]
    public object? FrameGemUpload() => NetClient.Frame("https://127.0.0.1/x", P, _config);

    [Benchmark]
    public string ServicePasswordHash() => Tumbleforth.Service.Security.PasswordHasher.Hash("a password of twenty");
}
