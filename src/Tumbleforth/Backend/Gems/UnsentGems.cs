using System.Globalization;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Backend.Gems;

/// <summary>
/// Gems earned in play while no login was open. No account got them (an upload without a login is
/// refused), and the account's count that the next login loads would replace them; so that login
/// adds them to the account's count instead, once. Until the service has taken the sum, what was
/// added and onto which count is kept, so a restart or a lost answer neither adds it twice nor
/// loses it.
/// </summary>
public static class UnsentGems
{
    /// <summary>The gems earned without a login and not yet added to an account.</summary>
    public const string Key = GemStore.Key + ".unsent";

    /// <summary>"account-mark count-before amount": gems added to that account's count, until the service has the sum.</summary>
    public const string HandingKey = GemStore.Key + ".handing";

    private static Engine.Storage.ISettingsStore Settings => World.Current.Settings;

    /// <summary>The gems waiting for a login.</summary>
    public static int Amount
    {
        get
        {
            var s = Settings;
            if (s.HasKey(Key)) return Math.Max(0, s.GetInt(Key));
            // Kept before this count existed: on a computer that never had a login every gem held was earned here.
            return s.HasKey(LoginNetManager.CurLoginIndexKey) ? 0 : Math.Max(0, s.GetInt(GemStore.Key));
        }
    }

    /// <summary>
    /// A change of the count by play; counted only while no login is open or the open login's
    /// count has not come yet (spending takes from it too; while the count comes, what is spent
    /// beyond it is taken from the account's count when that comes).
    /// </summary>
    public static void Played(int delta)
    {
        var loading = WebPayManager.InstanceOrNull?.GemsLoading == true;
        if (LoginNetManager.InstanceOrNull?.isLogin == true && !loading) return;
        var amount = Amount;
        if (loading && delta < 0 && -(long)delta > amount) WebPayManager.instance.SpentWhileLoading((int)(-(long)delta - amount));
        Settings.SetInt(Key, (int)Math.Clamp((long)amount + delta, 0, int.MaxValue));
    }

    /// <summary>
    /// The count to keep once a login loaded the account's: the account's count plus the gems
    /// waiting here, and plus an earlier hand-over the service never took (its count is still the
    /// one the gems were added onto).
    /// </summary>
    public static int AfterLogin(int accountCount)
    {
        var id = LoginNetManager.InstanceOrNull?.loginId;
        if (string.IsNullOrEmpty(id)) return accountCount;
        var mark = Mark(id);
        var s = Settings;
        long carry = Amount;
        if (Handing(s.GetString(HandingKey)) is { } earlier && earlier.Mark == mark)
        {
            // Any other count means the sum arrived (and may have changed since): never added twice.
            if (accountCount == earlier.Before) carry += earlier.Amount;
            s.DeleteKey(HandingKey);
        }
        s.SetInt(Key, 0);
        if (carry == 0) return accountCount;
        var sum = (int)Math.Min((long)accountCount + carry, int.MaxValue);
        s.SetString(HandingKey, string.Join(' ', mark, accountCount.ToString(CultureInfo.InvariantCulture), carry.ToString(CultureInfo.InvariantCulture)));
        Log.Info("Gems: " + carry.ToString(CultureInfo.InvariantCulture) + " earned without a login are added to the account's " + accountCount.ToString(CultureInfo.InvariantCulture));
        return sum;
    }

    /// <summary>The hand-over an upload carries now (null when none), to be ended when the service takes it.</summary>
    public static string? Pending
    {
        get
        {
            var text = Settings.GetString(HandingKey);
            return text.Length == 0 ? null : text;
        }
    }

    /// <summary>The service took an upload that carried <paramref name="handing"/>: it is done, unless another began since.</summary>
    public static void Taken(Engine.Storage.ISettingsStore settings, string handing)
    {
        if (settings.GetString(HandingKey) != handing) return;
        settings.DeleteKey(HandingKey);
        settings.Flush();
    }

    // The account id names the account to the service, so only its hash is kept.
    private static string Mark(string accountId) => LoginNetManager.SlotKey(accountId)["slot_".Length..];

    private static (string Mark, int Before, int Amount)? Handing(string text)
    {
        var parts = text.Split(' ');
        if (parts.Length != 3
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var before)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var amount)) return null;
        return (parts[0], before, amount);
    }
}
