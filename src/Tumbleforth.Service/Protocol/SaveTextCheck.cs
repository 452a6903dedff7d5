using System.Security.Cryptography;
using System.Text;

namespace Tumbleforth.Service.Protocol;

/// <summary>
/// Whether a text is a whole save as the game writes it: its header line, one Base64 line, and a
/// SHA-256 line over that Base64. The service stores the text as it came and never reads the values;
/// this only keeps foreign, cut or changed texts out of an account.
/// </summary>
public static class SaveTextCheck
{
    public const string Header = "TUMBLEFORTH SAVE 1";
    private const string ChecksumPrefix = "SHA256 ";

    public static bool IsSave(string text)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Trim().Split('\n');
        if (lines.Length != 3 || lines[0].Trim() != Header || !lines[2].StartsWith(ChecksumPrefix, StringComparison.Ordinal)) return false;
        var payload = lines[1].Trim();
        if (payload.Length == 0 || !payload.All(char.IsAscii)) return false;
        var sum = Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(payload)));
        return string.Equals(lines[2][ChecksumPrefix.Length..].Trim(), sum, StringComparison.OrdinalIgnoreCase)
            && Convert.TryFromBase64String(payload, new byte[payload.Length], out _);
    }
}
