using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Accounts.Management;

/// <summary>Put on a button: a click opens the account dialog.</summary>
public sealed class AccountButton : Component
{
    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Click += () => SDialogManager.instance.OpenDialog<AccountDialog>();
    }
}

/// <summary>The terms and privacy links, for buttons wired up by the scene.</summary>
public sealed class ToProtocol : Component
{
    public void ToTermsUse() => AccountPlatform.Jump2TermsUse();

    public void ToPrivacyCenter() => AccountPlatform.Jump2PrivacyCenter();
}
