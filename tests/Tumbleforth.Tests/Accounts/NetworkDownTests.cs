/*
 * Runs the login and forgotten-password dialogs with a bridge that reports no usable network, and
 * expects both to give way to the no-network dialog. A DispatchProxy wraps another bridge and
 * changes a single answer, so the rest of the SDK calls behave as before. The account service runs
 * throughout and records what it receives, which lets the test prove at the end that no request
 * went out.
 */
using System.Reflection;
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Variants;

namespace Tumbleforth.Tests.Accounts;

/// <summary>The SDK bridge of the app, except that it says the network is not usable.</summary>
public class NetworkDownBridge : DispatchProxy
{
    private IBridge _inner = null!;

    public static IBridge Wrap(IBridge inner)
    {
        // Create builds the proxy through its parameterless constructor, so the wrapped bridge
        // must be assigned afterwards, before the first call is forwarded.
        var proxy = Create<IBridge, NetworkDownBridge>();
        ((NetworkDownBridge)(object)proxy)._inner = inner;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        // Is answers false for NETWORK_OK alone; Is with another argument, and the other members,
        // reach the wrapped bridge.
        if (targetMethod!.Name == nameof(IBridge.Is) && args![0] is SdkConst.NETWORK_OK) return false;
        return targetMethod.Invoke(_inner, args);
    }
}

public sealed class NetworkDownTests : IAsyncLifetime
{
    private FakeAccountService _service = null!;

    public async Task InitializeAsync() => _service = await FakeAccountService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public void Without_a_usable_network_each_form_closes_into_the_no_network_dialog_and_sends_nothing()
    {
        using var w = new AccountWorld(_service, withUi: true);
        // The bridge is swapped once the world exists, and the next assertion checks that the SDK
        // now asks this one.
        Mgr.UseBridge(NetworkDownBridge.Wrap(new FixedAndroidProxy()));
        Assert.False(Tumbleforth.Sdk.Facade.Sdk.IsNetworkOk());

        w.Open<LoginDialog>();
        string L(string c) => AccountWorld.Page("LoginPage", c);
        w.Host.Type(L("InputContent/email/inputEmail"), "ann@example.com");
        w.Host.Type(L("InputContent/password/inputPassword"), "secret77");
        w.Host.Tap(L("LoginBtn"));
        w.Host.Step(20);
        Assert.False(w.Dialogs.HasDialog<LoginDialog>());
        Assert.True(w.Dialogs.HasDialog<NoNetWorkDialog>());
        w.Host.Tap(AccountWorld.Page("NoNetPage", "closeBtn"));
        w.Host.Step(20);

        w.Open<ForgotPasswordDialog>();
        w.Host.Type(AccountWorld.Page("ForgetPasswordPage", "email/inputEmail"), "ann@example.com");
        w.Host.Tap(AccountWorld.Page("ForgetPasswordPage", "ConfirmBtn"));
        w.Host.Step(20);
        Assert.False(w.Dialogs.HasDialog<ForgotPasswordDialog>());
        Assert.True(w.Dialogs.HasDialog<NoNetWorkDialog>());

        var closed = 0;
        w.Host.Tap(AccountWorld.Page("NoNetPage", "OK"));
        w.Host.Step(20);
        // Opened directly with a callback, the dialog must run it exactly once on OK.
        w.Open<NoNetWorkDialog>((Action)(() => closed++));
        w.Host.Tap(AccountWorld.Page("NoNetPage", "OK"));
        w.Host.Step(20);
        Assert.Equal(1, closed);
        Assert.False(w.Dialogs.hasAnyDialog);
        Assert.Empty(_service.Requests);
    }
}
