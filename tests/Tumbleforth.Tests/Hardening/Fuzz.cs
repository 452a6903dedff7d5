using System.Globalization;
using System.Text;
using CsCheck;

namespace Tumbleforth.Tests.Hardening;

/// <summary>
/// Replays a generator from a fixed seed: input i is drawn from PCG stream i of the seed, so a
/// failure names the seed and the input number and comes back the same on every run.
/// TUMBLEFORTH_FUZZ_ITERATIONS raises the count for long runs by hand; TUMBLEFORTH_FUZZ_SEED
/// replaces the seed. Each input must finish within the time bound and allocate less than the
/// allocation bound, or the run fails with the input that did not.
/// </summary>
internal static class Fuzz
{
    public const string IterationsVariable = "TUMBLEFORTH_FUZZ_ITERATIONS";
    public const string SeedVariable = "TUMBLEFORTH_FUZZ_SEED";

    /// <summary>What one input may allocate: far above any sound answer, far below a runaway.</summary>
    public const long AllocationBound = 64L * 1024 * 1024;

    public static int Iterations(int defaultCount) =>
        int.TryParse(Environment.GetEnvironmentVariable(IterationsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : defaultCount;

    private static ulong Seed(ulong defaultSeed) =>
        ulong.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : defaultSeed;

    /// <summary>Runs <paramref name="check"/> over the generated inputs on one thread; returns how many were tried.</summary>
    public static int Run<T>(string parser, ulong seed, Gen<T> gen, Action<T> check, int iterations = 300, double timeoutSeconds = 120)
    {
        var count = Iterations(iterations);
        var s = Seed(seed);
        var current = -1;
        T? input = default;
        var work = Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < count; i++)
            {
                current = i;
                input = gen.Generate(new PCG((uint)i, s), null, out _);
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    check(input);
                }
                catch (Exception e)
                {
                    throw new FuzzFailure($"{parser}: input {i} of seed {s} failed ({e.GetType().Name}: {e.Message}). Replay with {SeedVariable}={s}. Input: {Show(input)}", e);
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > AllocationBound)
                    throw new FuzzFailure($"{parser}: input {i} of seed {s} allocated {allocated} bytes. Replay with {SeedVariable}={s}. Input: {Show(input)}", null);
            }
        }, TaskCreationOptions.LongRunning);
        if (!work.Wait(TimeSpan.FromSeconds(timeoutSeconds)))
            throw new FuzzFailure($"{parser}: input {current} of seed {s} did not finish within {timeoutSeconds} s. Replay with {SeedVariable}={s}. Input: {Show(input)}", null);
        if (work.Exception != null) throw work.Exception.InnerException!;
        Console.WriteLine($"fuzz: {parser}: {count} inputs from seed {s}, none failed");
        return count;
    }

    public static string Show(object? input) => input switch
    {
        null => "null",
        string text => Quote(text),
        byte[] bytes => "bytes " + Convert.ToBase64String(bytes.Length > 600 ? bytes[..600] : bytes) + (bytes.Length > 600 ? $"... ({bytes.Length} bytes)" : ""),
        _ => input.ToString() ?? "",
    };

    private static string Quote(string text)
    {
        var shown = text.Length > 600 ? text[..600] + $"... ({text.Length} chars)" : text;
        var b = new StringBuilder("\"");
        foreach (var c in shown) b.Append(c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c.ToString());
        return b.Append('"').ToString();
    }
}

public sealed class FuzzFailure(string message, Exception? inner) : Exception(message, inner);

/// <summary>Generators of hostile outside data.</summary>
internal static class Nasty
{
    private const string JsonChars = "{}[]:,\"\\ 0123456789-+.eEtrufalsn";

    /// <summary>Any text: random code points, JSON-ish punctuation, numbers with commas, deep nesting.</summary>
    public static readonly Gen<string> Text = Gen.OneOf(
        Gen.String[0, 80],
        Gen.Char[JsonChars].Array[0, 80].Select(a => new string(a)),
        Gen.Char["0123456789,-+ "].Array[0, 60].Select(a => new string(a)),
        Gen.Int[1, 3000].Select(n => new string('[', n)),
        Gen.Int[1, 3000].Select(n => string.Concat(Enumerable.Repeat("{\"a\":", n))),
        Gen.Long.Select(l => l.ToString(CultureInfo.InvariantCulture)),
        Gen.OneOf<string>("", " ", "null", "true", "0", "-0", "NaN", "1e400", "-1e400", "\u0000", "\uFFFD", "\uD800", "99999999999999999999999999", "\"\\ud800\"", "{\"code\":200,\"data\":\"\\udc00x\"}"));

    /// <summary>Base64 of any bytes or of hostile text, the way stored values are wrapped.</summary>
    public static readonly Gen<string> Base64 = Gen.OneOf(
        Gen.Byte.Array[0, 96].Select(Convert.ToBase64String),
        Text.Select(t => Convert.ToBase64String(Encoding.UTF8.GetBytes(t))));

    /// <summary>A valid sample cut short, with a character changed, inserted or deleted, or doubled.</summary>
    public static Gen<string> Mutations(params string[] valid) =>
        Gen.Select(Gen.OneOf<string>(valid), Gen.Int[0, 5], Gen.Int[0, int.MaxValue], Gen.Char[JsonChars + "\u0000\uD800\u00e9\uFFFF"], (s, op, at, c) =>
        {
            if (s.Length == 0) return c.ToString();
            var i = at % s.Length;
            return op switch
            {
                0 => s[..i],
                1 => s[..i] + c + s[(i + 1)..],
                2 => s[..i] + c + s[i..],
                3 => s[..i] + s[(i + 1)..],
                4 => s + s,
                _ => s[i..],
            };
        });

    /// <summary>Any of the above, with valid samples and their mutations mixed in.</summary>
    public static Gen<string> Stored(params string[] valid) => valid.Length == 0
        ? Gen.OneOf(Text, Base64)
        : Gen.OneOf(Text, Base64, Mutations(valid), Mutations(valid).Select(m => Convert.ToBase64String(Encoding.UTF8.GetBytes(m))), Gen.OneOf<string>(valid));

    public static Gen<byte[]> Bytes(params string[] valid) => Gen.OneOf(
        Gen.Byte.Array[0, 200],
        Stored(valid).Select(Encoding.UTF8.GetBytes));
}
