namespace Tumbleforth.Accounts.Protocol;

/// <summary>The request kinds of the account service. "Vistor" is the service's own spelling.</summary>
public enum LoginNetType
{
    Register,
    Login,
    Logout,
    RefreshToken,
    ResetPwd,
    GetSecureCode,
    VistorLogin,
    GetCoin,
    AddCoin,
    DeleteAccount,
    UpLoadData,
    LoadData,
    UploadSave,
    LoadSave,
}

/// <summary>How the player names the account: by e-mail or by phone.</summary>
public enum AccountType
{
    Email = 0,
    Phone = 1,
}
