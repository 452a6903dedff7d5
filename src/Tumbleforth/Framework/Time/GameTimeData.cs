using System.Globalization;
using System.Text;

namespace Tumbleforth.Framework.Time;

/// <summary>
/// The stored time record: last known server time, first start, counted play time and login
/// time, all in (Unix) seconds. Stored as Base64 of the four numbers joined by ",".
/// </summary>
public sealed class GameTimeData
{
    public const long DefaultTime = 1555100000;

    public long time = DefaultTime;
    public long createTime;
    public long playTime;
    public long loginTime;

    public string ToText() => string.Join(',',
        time.ToString(CultureInfo.InvariantCulture),
        createTime.ToString(CultureInfo.InvariantCulture),
        playTime.ToString(CultureInfo.InvariantCulture),
        loginTime.ToString(CultureInfo.InvariantCulture));

    public string Encode() => Convert.ToBase64String(Encoding.UTF8.GetBytes(ToText()));

    /// <summary>
    /// Reads a stored value. Empty gives the defaults, and so does a text of fewer than four
    /// fields. Text that is not Base64 or holds fields that are not whole numbers throws
    /// <see cref="FormatException"/> (or <see cref="OverflowException"/>), leaving nothing half read.
    /// </summary>
    public static GameTimeData Decode(string? stored)
    {
        var data = new GameTimeData();
        if (string.IsNullOrEmpty(stored)) return data;
        var text = Encoding.UTF8.GetString(Convert.FromBase64String(stored));
        var parts = text.Split(',');
        if (parts.Length < 4) return data;
        data.time = long.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        data.createTime = long.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        data.playTime = long.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        data.loginTime = long.Parse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return data;
    }
}
