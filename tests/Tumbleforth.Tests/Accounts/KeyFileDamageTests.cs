using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Accounts.Secrets;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Tests.Accounts;

/// <summary>
/// The per-user key file damaged between two starts: what it sealed no longer opens, but neither
/// the file nor the sealed visitor id (the only way back to a visitor account) is lost when a new
/// login stores a new one; with the key mended, the kept id opens again.
/// </summary>
public sealed class KeyFileDamageTests
{
    public static TheoryData<string> Damage => ["empty", "cut short", "a picture in its place", "a folder in its place", "a pipe in its place", "a link to /dev/zero in its place"];

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_key_file_is_kept_aside_and_the_visitor_id_it_sealed_is_kept_when_a_new_one_is_stored(string damage)
    {
        using var w = new AccountWorld(null);
        var config = new AccountsConfig { UseSecretService = false, DataFolder = w.DataFolder };
        var key = Path.Combine(w.DataFolder, KeyFileProtector.FileName);
        new StoredPassword(config, w.Settings).Write(LoginUIManager.LastVistorUserIdKey, "visitor-old");
        var sealedOld = w.Settings.GetString(LoginUIManager.LastVistorUserIdKey);
        var goodKey = File.ReadAllBytes(key);
        byte[]? damagedBytes = null;
        switch (damage)
        {
            case "a folder in its place":
                File.Delete(key);
                Directory.CreateDirectory(key);
                File.WriteAllText(Path.Combine(key, "note.txt"), "mine");
                break;
            case "a pipe in its place":
                File.Delete(key);
                using (var p = System.Diagnostics.Process.Start("mkfifo", [key])) p.WaitForExit();
                break;
            case "a link to /dev/zero in its place":
                File.Delete(key);
                File.CreateSymbolicLink(key, "/dev/zero");
                break;
            default:
                damagedBytes = damage switch
                {
                    "empty" => [],
                    "cut short" => goodKey[..5],
                    _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. new byte[200]],
                };
                File.WriteAllBytes(key, damagedBytes);
                break;
        }

        // The next start: the old id no longer opens, and a visitor login stores the id it is given.
        var next = new StoredPassword(config, w.Settings);
        // A pipe waited for a writer and /dev/zero was read until memory ran out.
        // A TimeoutException here: reading the key never finished.
        Assert.Equal("", await Task.Run(() => next.Read(LoginUIManager.LastVistorUserIdKey)).WaitAsync(TimeSpan.FromSeconds(60)));
        next.Write(LoginUIManager.LastVistorUserIdKey, "visitor-new");

        Assert.Equal("visitor-new", next.Read(LoginUIManager.LastVistorUserIdKey));
        Assert.Equal(sealedOld, w.Settings.GetString(LoginUIManager.LastVistorUserIdKey + StoredPassword.UnopenedSuffix));
        var kept = Assert.Single(Directory.GetFileSystemEntries(w.DataFolder, KeyFileProtector.FileName + SetAside.Marker + "*"));
        if (damagedBytes != null) Assert.Equal(damagedBytes, File.ReadAllBytes(kept));
        else if (damage == "a pipe in its place") Assert.True(SpecialFile.Is(kept), "the pipe was not kept as it was");
        else if (damage == "a link to /dev/zero in its place") Assert.Equal("/dev/zero", new FileInfo(kept).LinkTarget);
        else Assert.Equal("mine", File.ReadAllText(Path.Combine(kept, "note.txt")));

        // Mended (the old key put back somewhere), the kept id opens as it was.
        var mended = Directory.CreateTempSubdirectory("tf-accounts-mended-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(mended, KeyFileProtector.FileName), goodKey);
            var old = new KeyFileProtector(mended).Unprotect(LoginUIManager.LastVistorUserIdKey, w.Settings.GetString(LoginUIManager.LastVistorUserIdKey + StoredPassword.UnopenedSuffix));
            Assert.Equal("visitor-old", old);
        }
        finally { Directory.Delete(mended, true); }
    }

    [Fact]
    public void A_value_that_opens_is_replaced_without_a_kept_copy()
    {
        using var w = new AccountWorld(null);
        var config = new AccountsConfig { UseSecretService = false, DataFolder = w.DataFolder };
        var stored = new StoredPassword(config, w.Settings);
        stored.Write(LoginUIManager.LastVistorUserIdKey, "visitor-1");
        stored.Write(LoginUIManager.LastVistorUserIdKey, "visitor-2");

        Assert.Equal("visitor-2", stored.Read(LoginUIManager.LastVistorUserIdKey));
        Assert.False(w.Settings.HasKey(LoginUIManager.LastVistorUserIdKey + StoredPassword.UnopenedSuffix));
        Assert.Empty(Directory.GetFileSystemEntries(w.DataFolder, "*" + SetAside.Marker + "*"));
    }
}
