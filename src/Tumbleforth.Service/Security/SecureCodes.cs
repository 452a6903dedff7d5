using System.Security.Cryptography;
using System.Text;

namespace Tumbleforth.Service.Security;

/// <summary>
/// Password-recovery codes: 10 random digits, kept only as hashes. With the try limit per account
/// and address (10 a day across all codes) a guesser has at most 1 in 10^9 a day per address
/// against one account, and any code at most 5 tries, whoever makes them.
/// </summary>
public static class SecureCodes
{
    public const int Length = 10;
    public const int MaxFailedTries = 5;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);

    public static string NewCode() => RandomNumberGenerator.GetString("0123456789", Length);

    public static byte[] HashOf(string code) => SHA256.HashData(Encoding.UTF8.GetBytes(code.Trim()));

    public static bool Matches(string typed, byte[] storedHash) => CryptographicOperations.FixedTimeEquals(HashOf(typed), storedHash);
}

/// <summary>
/// Outgoing mail: appended to outbox.txt in the data folder, one message per line, until a mail
/// transport is configured.
/// </summary>
public sealed class Outbox(string dataDirectory, TimeProvider time)
{
    public const string FileName = "outbox.txt";
    private readonly object _gate = new();

    public string Path { get; } = System.IO.Path.Combine(dataDirectory, FileName);

    public void Send(string to, string subject, string body)
    {
        var line = string.Join('\t', time.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture), "to=" + OneLine(to), "subject=" + OneLine(subject), "body=" + OneLine(body)) + "\n";
        lock (_gate)
        {
            using var f = new FileStream(Path, Hosting.OwnerOnly.Options(FileMode.Append));
            f.Write(Encoding.UTF8.GetBytes(line));
        }
    }

    private static string OneLine(string s) => s.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ');
}
