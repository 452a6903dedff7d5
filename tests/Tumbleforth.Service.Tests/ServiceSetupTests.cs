/*
 * Starts real services on temporary data folders and checks what they leave on disk: key material
 * that survives a restart, and file and folder modes that keep it to its owner. The material is
 * read back through the client configuration JSON, whose Backend section carries the framing
 * values. Each test that makes its own folder stops the service first, then clears the SQLite
 * pools, then deletes the folder. The last test needs no service and only parses command lines.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

public sealed class ServiceSetupTests
{
    [Fact]
    public async Task The_first_start_makes_the_key_material_and_later_starts_keep_it()
    {
        var dir = Directory.CreateTempSubdirectory("tf-svc-setup-").FullName;
        try
        {
            // Port 0 lets the system pick a free port, so the real one is known only from the
            // running service's Address. Both starts share these options and therefore the folder,
            // which is what lets the second find the first one's material.
            var options = new ServiceOptions { DataDirectory = dir, Urls = [new Uri("https://127.0.0.1:0")] };
            string first;
            await using (var s = await ServiceHost.StartAsync(options))
            {
                first = s.ClientConfigJson;
                var cfg = JsonNode.Parse(first)!;
                Assert.Equal($"127.0.0.1:{s.Address.Port}", (string)cfg["Game"]!["h5TssUrl"]!);
                var b = cfg["Backend"]!;
                // AES takes keys of 16, 24 or 32 bytes and an initialization vector of exactly 16,
                // so 16 ASCII characters encoded as UTF-8 fit both uses.
                Assert.Equal(16, ((string)b["AesKey"]!).Length);
                Assert.Equal(16, ((string)b["AnswerIv"]!).Length);
                Assert.Equal(15, ((string)b["SignSalt"]!).Length);
                Assert.StartsWith("<RSAKeyValue><Modulus>", (string)b["RsaPublicKey"]!, StringComparison.Ordinal);
                // In .NET's RSA XML the D element is the private exponent; its absence shows that
                // clients receive only the public half.
                Assert.DoesNotContain("<D>", (string)b["RsaPublicKey"]!, StringComparison.Ordinal);
                Assert.Equal(s.CertificatePath, (string)b["TrustedCertificate"]!);
                Assert.Equal(s.CertificatePath, (string)cfg["Accounts"]!["TrustedCertificate"]!);
                if (!OperatingSystem.IsWindows())
                {
                    // The database holds every password hash: it and its journal files are the owner's alone.
                    var files = Directory.GetFiles(dir, "service.db*");
                    // Without this check an empty listing would let the loop below pass with
                    // nothing examined.
                    Assert.Contains(Path.Combine(dir, "service.db"), files);
                    foreach (var db in files)
                    {
                        // A journal file can go between the listing and the look (a checkpoint removes it).
                        UnixFileMode mode;
                        try { mode = File.GetUnixFileMode(db); }
                        catch (FileNotFoundException) { continue; }
                        Assert.True(mode == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{db} is {mode}");
                    }
                }
            }
            if (!OperatingSystem.IsWindows())
            {
                // Modes are compared exactly (0600), so an extra group or other bit fails. The
                // client configuration counts as a secret because it carries the AES key.
                foreach (var secret in new[] { ServiceMaterial.FramingFile, ServiceMaterial.RsaKeyFile, ServiceMaterial.CertificateKeyFile, ClientConfigFile.FileName })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, secret)));
            }
            var certBefore = await File.ReadAllTextAsync(Path.Combine(dir, ServiceMaterial.CertificateFile));
            await using (var s = await ServiceHost.StartAsync(options))
            {
                // Only the Backend sections are compared: the second start may get another port,
                // which would change h5TssUrl under Game.
                var a = JsonNode.Parse(first)!["Backend"]!;
                var b = JsonNode.Parse(s.ClientConfigJson)!["Backend"]!;
                Assert.Equal(a.ToJsonString(), b.ToJsonString());
            }
            Assert.Equal(certBefore, await File.ReadAllTextAsync(Path.Combine(dir, ServiceMaterial.CertificateFile)));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the service has
            // stopped, and on Windows an open file blocks the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_database_an_earlier_version_left_readable_to_others_is_narrowed_to_its_owner()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("tf-svc-mode-").FullName;
        try
        {
            var db = Path.Combine(dir, "service.db");
            // SQLite accepts a zero-length file as an empty database, so the service can start on
            // it. The mode is set in a separate step to make it exactly 0644, whatever the umask
            // gave at creation.
            await File.WriteAllBytesAsync(db, []);
            File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using (await ServiceHost.StartAsync(new ServiceOptions { DataDirectory = dir, Urls = [new Uri("https://127.0.0.1:0")] }))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The folder the service makes is its user's alone; a folder given that exists (a shared one such as /tmp) keeps its mode.</summary>
    [Theory]
    [InlineData(false, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)]
    [InlineData(true, UnixFileMode.StickyBit | (UnixFileMode)0b111_111_111)]
    [InlineData(true, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute)]
    public async Task The_data_folder_is_made_for_the_service_alone_and_a_given_folder_keeps_its_mode(bool exists, UnixFileMode expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var parent = Directory.CreateTempSubdirectory("tf-svc-dirmode-").FullName;
        var dir = Path.Combine(parent, "data");
        try
        {
            // When the folder does not exist, the service has to create it and the expected mode
            // is 0700. Otherwise the expected mode is first put on the folder, and the start must
            // leave it unchanged.
            if (exists)
            {
                Directory.CreateDirectory(dir);
                // Unlike folder creation, setting the mode explicitly is not cut down by the
                // umask, so 1777 arrives whole.
                File.SetUnixFileMode(dir, expected);
            }
            await using (await ServiceHost.StartAsync(new ServiceOptions { DataDirectory = dir, Urls = [new Uri("https://127.0.0.1:0")] }))
                Assert.Equal(expected, File.GetUnixFileMode(dir));
            // Even inside a folder open to everyone, the private key file must be readable by its
            // owner only.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, ServiceMaterial.RsaKeyFile)));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(parent, true);
        }
    }

    [Fact]
    public async Task Two_services_make_different_material()
    {
        await using var a = await RunningService.StartTemporaryAsync();
        await using var b = await RunningService.StartTemporaryAsync();
        var ka = JsonNode.Parse(a.ClientConfigJson)!["Backend"]!;
        var kb = JsonNode.Parse(b.ClientConfigJson)!["Backend"]!;
        // Values are compared one by one, so a single constant shared by both services fails even
        // if the rest differ.
        foreach (var k in new[] { "AesKey", "AnswerIv", "SignSalt", "RsaPublicKey" }) Assert.NotEqual((string)ka[k]!, (string)kb[k]!);
    }

    /// <summary>
    /// Each row sets either the expected address or a fragment of the error, and null in the other
    /// place. Rows that succeed must use /tmp/x, since the test checks that folder for all of them.
    /// </summary>
    public static TheoryData<string[], string?, string?> CommandLines => new()
    {
        { new[] { "--data-dir", "/tmp/x" }, "https://127.0.0.1:8443/", null },
        { new[] { "--data-dir", "/tmp/x", "--port", "9443" }, "https://127.0.0.1:9443/", null },
        { new[] { "--data-dir", "/tmp/x", "--urls", "https://localhost:7000" }, "https://localhost:7000/", null },
        { new[] { "--urls", "http://127.0.0.1:80" }, null, "https" },
        { new[] { "--port", "70000" }, null, "--port" },
        { new[] { "--port", "1", "--urls", "https://127.0.0.1:2" }, null, "not both" },
        { new[] { "--data-dir" }, null, "needs a value" },
        { new[] { "--urls", "https://example.com:8443" }, null, "host name" },
        { new[] { "--urls", "https://127.0.0.1:8443/hpay" }, null, "has a path" },
        { new[] { "--what" }, null, "Unknown" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_command_line_names_the_folder_and_the_address(string[] args, string? url, string? error)
    {
        if (error != null)
        {
            Assert.Contains(error, Assert.Throws<ArgumentException>(() => ServiceOptions.Parse(args)).Message, StringComparison.Ordinal);
            return;
        }
        var o = ServiceOptions.Parse(args);
        Assert.Equal(url, o.Urls.Single().ToString());
        Assert.Equal(Path.GetFullPath("/tmp/x"), o.DataDirectory);
    }
}
