using System.Security.Cryptography;
using System.Text;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Game;

/// <summary>
/// The part of the save that follows the account: every stored value except this computer's own
/// (its login, its protected password, the gem count the gem store keeps, what it last agreed with
/// the cloud). Two saves are the same factory when these values are equal.
/// </summary>
public static class CloudSaveText
{
    /// <summary>The checksum of the save text this computer last agreed with the cloud (uploaded or taken).</summary>
    public const string SyncedKey = "CloudSave.synced";

    /// <summary>
    /// The checksums of the last saves sent up, newest first, whether or not their answers came
    /// back: a quit does not wait for its answer, and two uploads under way may land in either order.
    /// </summary>
    public const string SentKey = "CloudSave.sent";

    /// <summary>How many sent checksums are remembered.</summary>
    public const int SentKept = 4;

    private static readonly string[] LocalPrefixes = ["CloudSave.", "cur_login_", "user_index", "user_last_", "slot_", Backend.Gems.GemStore.Key];

    public static bool IsLocal(string key)
    {
        foreach (var p in LocalPrefixes)
            if (key.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    public static Dictionary<string, SettingValue> Shared(IReadOnlyDictionary<string, SettingValue> values)
    {
        var shared = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        foreach (var (k, v) in values)
            if (!IsLocal(k)) shared[k] = v;
        return shared;
    }

    /// <summary>The running game's shared values, saved up to this moment.</summary>
    public static Dictionary<string, SettingValue> Of(World world)
    {
        world.Find<SaveManager>()?.Save();
        return world.Settings is MemorySettingsStore store ? Shared(store.Snapshot()) : [];
    }

    public static bool SameFactory(IReadOnlyDictionary<string, SettingValue> a, IReadOnlyDictionary<string, SettingValue> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !Same(v, w)) return false;
        return true;
    }

    // NaN is stored too; it equals itself here.
    private static bool Same(SettingValue a, SettingValue b) =>
        a.Kind == b.Kind && a.Int == b.Int && a.Text == b.Text && (a.Float.Equals(b.Float));

    public static string Checksum(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
