/*
 * Checks that a saved or sent password can be recovered by the client but is not readable in its
 * files, settings or log lines. Some tests go through LoginUIManager and look at the raw setting
 * behind it; others call KeyFileProtector or LogMask directly. A protected value starts with
 * "gcm1:" and depends on a key file in the data folder and on the name of the setting it was
 * stored under.
 */
using System.Text;
using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Accounts.Secrets;

namespace Tumbleforth.Tests.Accounts;

public sealed class PasswordSecrecyTests : IAsyncLifetime
{
    private FakeAccountService _service = null!;

    public async Task InitializeAsync() => _service = await FakeAccountService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Searches for the secret as UTF-8, as UTF-16 and as the base64 of either, so a merely
    /// re-encoded copy also fails the test. Texts are compared with the same byte forms decoded as
    /// UTF-8.
    /// </summary>
    private static void AssertNowhere(string secret, IEnumerable<byte[]> blobs, IEnumerable<string> texts)
    {
        var forms = new[]
        {
            Encoding.UTF8.GetBytes(secret),
            Encoding.Unicode.GetBytes(secret),
            Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret))),
            Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.Unicode.GetBytes(secret))),
        };
        foreach (var blob in blobs)
            foreach (var form in forms)
                Assert.True(blob.AsSpan().IndexOf(form) < 0, "the password was found in stored bytes");
        foreach (var text in texts)
            foreach (var form in forms)
                Assert.DoesNotContain(Encoding.UTF8.GetString(form), text, StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_login_the_password_is_in_no_file_setting_or_log_line()
    {
        // The password is distinctive, so a match in the files or the log can hardly be chance.
        const string password = "Zq7-unique-Pass-91";
        _service.AddAccount("ann@example.com", "", password);
        using var w = new AccountWorld(_service, withUi: true, sqlite: true);
        LoginUIManager.SetLastUserAccount("ann@example.com");
        LoginUIManager.SetLastUserPwd(password);
        Tumbleforth.Engine.Storage.ISettingsStore store = w.Settings;
        store.Flush();
        bool? ok = null;

        // Three requests carry the password: the automatic login, a registration and a reset. Each
        // callback fills a local that starts as null, and stepping until it is set keeps the
        // requests one after another. The results of the last two are not checked; they are sent
        // so that their bodies pass through the log.
        w.Net.QuiteLoginLastUser(r => ok = r);
        w.StepUntil(() => ok != null, "the automatic login");
        LoginNetResponseData<object>? reg = null;
        w.Net.SendRegisterAccount(new LoginNetSendRegister { email = "new@example.com", password = password }, r => reg = r);
        w.StepUntil(() => reg != null, "the registration");
        LoginNetResponseData<LoginNetBackResetPwd>? reset = null;
        w.Net.SendResetPwd(new LoginNetSendResetPwd { email = "ann@example.com", captcha = "0000", newPassword = password }, r => reset = r);
        w.StepUntil(() => reset != null, "the reset");

        Assert.True(ok);
        // Flushed again before the files are read, so that settings changed by the requests are on
        // disk too.
        w.Settings.Flush();
        Assert.True(File.Exists(Path.Combine(w.DataFolder, Tumbleforth.Engine.Storage.SqliteSettingsStore.FileName)));
        // These two lines prove that the request bodies were logged and masked. Without them the
        // search below would also pass if nothing had been logged.
        Assert.Contains(w.World.Lines.All(), l => l.Contains("\"password\":\"***\"", StringComparison.Ordinal));
        Assert.Contains(w.World.Lines.All(), l => l.Contains("\"newPassword\":\"***\"", StringComparison.Ordinal));
        // The world still has its store open, so the files are opened with full sharing; lock
        // files are left out.
        var files = Directory.EnumerateFiles(w.DataFolder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .Select(f => { using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); using var m = new MemoryStream(); s.CopyTo(m); return m.ToArray(); })
            .ToList();
        Assert.NotEmpty(files);
        var stored = new[] { LoginUIManager.LastAccountKey, LoginUIManager.LastPasswordKey, LoginUIManager.LastPhoneKey, LoginNetManager.CurLoginIdKey }
            .Select(k => w.Settings.GetString(k));
        AssertNowhere(password, files, w.World.Lines.All().Concat(stored));
        // The password still reads back, so its absence from the files does not come from failing
        // to save it.
        Assert.Equal(password, LoginUIManager.GetLastUserPwd());
    }

    [Fact]
    public void The_key_file_is_readable_by_the_user_alone()
    {
        using var w = new AccountWorld(_service);
        // Saving a password is what creates the key file in this fresh world. The mode must be
        // exactly read and write for the owner; Windows has no such mode, so that check is skipped
        // there.
        LoginUIManager.SetLastUserPwd("abcdef1");
        var key = Path.Combine(w.DataFolder, KeyFileProtector.FileName);
        Assert.True(File.Exists(key));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.StartsWith("gcm1:", w.Settings.GetString(LoginUIManager.LastPasswordKey), StringComparison.Ordinal);
    }

    [Fact]
    public void A_clear_text_password_from_an_earlier_install_is_read_once_and_stored_protected()
    {
        using var w = new AccountWorld(_service);
        // Written straight to the store, past SetLastUserPwd, so the setting holds clear text. The
        // first read returns it and replaces the setting with a protected value, and the second
        // read has to open that value.
        w.Settings.SetString(LoginUIManager.LastPasswordKey, "legacy-pass");

        Assert.Equal("legacy-pass", LoginUIManager.GetLastUserPwd());
        var now = w.Settings.GetString(LoginUIManager.LastPasswordKey);
        Assert.StartsWith("gcm1:", now, StringComparison.Ordinal);
        Assert.DoesNotContain("legacy-pass", now, StringComparison.Ordinal);
        Assert.Equal("legacy-pass", LoginUIManager.GetLastUserPwd());
    }

    /// <summary>
    /// The rows cover text that is not base64, a very short payload, a longer one that was not
    /// sealed with this key, and a different prefix. Each must read as an empty password without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("gcm1:not-base64!!")]
    [InlineData("gcm1:AAAA")]
    [InlineData("gcm1:AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("keyring1:user_last_password")]
    public void A_value_that_does_not_open_reads_as_no_password(string stored)
    {
        using var w = new AccountWorld(_service);
        // A real save first puts a key in place, so the failure comes from the stored value and
        // not from a missing key.
        LoginUIManager.SetLastUserPwd("make-the-key");
        w.Settings.SetString(LoginUIManager.LastPasswordKey, stored);
        Assert.Equal("", LoginUIManager.GetLastUserPwd());
    }

    [Fact]
    public void A_sealed_value_moved_under_another_key_or_another_users_key_does_not_open()
    {
        using var w = new AccountWorld(_service);
        LoginUIManager.SetLastUserPwd("moved-secret");
        var sealedValue = w.Settings.GetString(LoginUIManager.LastPasswordKey);
        // A second protector on the same folder opens the value, so the key comes from that folder
        // and not from the first object's memory. Under another setting name the same value gives
        // null, because the name is part of what is checked.
        var other = new KeyFileProtector(w.DataFolder);
        Assert.Equal("moved-secret", other.Unprotect(LoginUIManager.LastPasswordKey, sealedValue));
        Assert.Null(other.Unprotect("some_other_key", sealedValue));
        var elsewhere = Directory.CreateTempSubdirectory("tf-accounts-other-").FullName;
        try
        {
            var stranger = new KeyFileProtector(elsewhere);
            // Protecting something first gives the stranger a key of its own, so the null below
            // means a wrong key and not an absent one.
            stranger.Protect("x", "y");
            Assert.Null(stranger.Unprotect(LoginUIManager.LastPasswordKey, sealedValue));
        }
        finally { Directory.Delete(elsewhere, true); }
    }

    /// <summary>
    /// The rows vary the shape: a nested member, a space after the colon with an escaped quote
    /// inside the value, a token, and a capitalised name with a bare number. Even the number is
    /// replaced by the quoted "***".
    /// </summary>
    [Theory]
    [InlineData("{\"requestData\":{\"email\":\"a@b.cd\",\"password\":\"hunter22\"}}", "hunter22")]
    [InlineData("{\"newPassword\": \"n3w\\\"quoted\", \"captcha\":\"1234\"}", "n3w")]
    [InlineData("{\"data\":{\"id\":\"v1\",\"token\":\"tok-abc\"}}", "tok-abc")]
    [InlineData("{\"Password\":12345678}", "12345678")]
    public void Log_lines_mask_secret_members(string line, string secret)
    {
        var masked = LogMask.Mask(line);
        Assert.DoesNotContain(secret, masked, StringComparison.Ordinal);
        Assert.Contains("\"***\"", masked, StringComparison.Ordinal);
        // Text without a secret member passes through unchanged.
        Assert.Equal("captcha-only 1234", LogMask.Mask("captcha-only 1234"));
    }
}
