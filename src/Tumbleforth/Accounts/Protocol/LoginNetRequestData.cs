namespace Tumbleforth.Accounts.Protocol;

// The records below are the service's wire format: member names are the JSON names, so they
// keep the service's spelling and casing (public fields, serialised as they stand).
#pragma warning disable CA1051, CA1707

/// <summary>The envelope every account request is posted in.</summary>
public sealed class LoginNetRequestData<T>
{
    public T? requestData;
    public string request_data = "";
    public string sign = "";
    public long timestamp;
}

/// <summary>Members every request record carries, filled when the request is prepared.</summary>
public class LoginNetRequestDataBase
{
    public Dictionary<string, object>? basic;
    public string? user_id;
}

public sealed class LoginNetSendRegister : LoginNetRequestDataBase
{
    public string email = "";
    /// <summary>Dialling code and number joined without separator; "" when registering by e-mail.</summary>
    public string phone = "";
    public string password = "";
}

public sealed class LoginNetSendLogin : LoginNetRequestDataBase
{
    public string email = "";
    public string password = "";
    public string phone = "";
}

public sealed class LoginNetSendVistorLogin : LoginNetRequestDataBase
{
    public string uuid = "";
    public string userId = "";
    public string timeZone = "";
}

public sealed class LoginNetSendGetSecureCode : LoginNetRequestDataBase
{
    public string email = "";
}

public sealed class LoginNetSendResetPwd : LoginNetRequestDataBase
{
    public string captcha = "";
    public string email = "";
    public string newPassword = "";
}

/// <summary>Deletion names the account by <c>user_id</c> alone.</summary>
public sealed class DeleteAccount : LoginNetRequestDataBase
{
}

public sealed class LoginNetGetGetCoin : LoginNetRequestDataBase
{
    public long goldCoin;
    public string userId = "";
}

/// <summary>A prepared request: the envelope text and the signing values (empty for account requests).</summary>
public sealed class EncryptionData
{
    public string strData = "";
    public string rsaEncKey = "";
    public string sign = "";
    public string strStamp = "";
}
#pragma warning restore CA1051, CA1707
