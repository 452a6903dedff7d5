using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Accounts.Secrets;

namespace Tumbleforth.Accounts.Input;

/// <summary>The stored last-account values and the in-flight guard, beside the input rules.</summary>
public static partial class LoginUIManager
{
    public const string LastAccountKey = "user_last_account";
    public const string LastPhoneKey = "user_last_phone";
    public const string LastPasswordKey = "user_last_password";
    public const string LastVistorUserIdKey = "user_last_vistor_userId";

    /// <summary>True while an account request is in flight.</summary>
    public static bool isRequesting => LoginNetManager.instance.isRequesting;

    public static void SetLastUserAccount(string? account) => AccountPrefs.SetString(LastAccountKey, account ?? "");
    public static string GetLastUserAccount() => AccountPrefs.GetString(LastAccountKey, "");

    public static void SetLastUserPhone(string? phone) => AccountPrefs.SetString(LastPhoneKey, phone ?? "");
    public static string GetLastUserPhone() => AccountPrefs.GetString(LastPhoneKey, "");

    /// <summary>Stores the password protected (secret service or sealed), never in the clear.</summary>
    public static void SetLastUserPwd(string? password) => StoredPassword.Current.Write(LastPasswordKey, password ?? "");
    public static string GetLastUserPwd() => StoredPassword.Current.Read(LastPasswordKey);

    /// <summary>The visitor id names the visitor account to the service on its own: stored protected like the password.</summary>
    public static void SetLastVistorUserId(string? id) => StoredPassword.Current.Write(LastVistorUserIdKey, id ?? "");
    public static string GetLastVistorUserId() => StoredPassword.Current.Read(LastVistorUserIdKey);
}
