using System.Diagnostics;
using System.Security.Cryptography;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Accounts.Secrets;

/// <summary>
/// The desktop's secret service through its command-line client (secret-tool). Secrets travel
/// on the client's standard input, never on its command line. The stored settings keep only a
/// marker; the secret lives in the user's keyring under this app, the data folder and the key name.
/// </summary>
public sealed class SecretServiceProtector : IPasswordProtector
{
    // A locked keyring may wait for the user; past this the key file is used instead.
    private static readonly TimeSpan ProcessTimeout = TimeSpan.FromSeconds(3);
    private readonly string _tool;
    private readonly string _scope;

    public SecretServiceProtector(string tool, string scope)
    {
        _tool = tool;
        _scope = scope;
    }

    public string Marker => "keyring1:";

    /// <summary>Whether a secret service answers: a random value written, read back equal, then removed.</summary>
    public bool Probe()
    {
        var name = "probe-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6));
        var value = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
        try
        {
            if (!Store(name, value)) return false;
            return Lookup(name) == value;
        }
        finally
        {
            Forget(name);
        }
    }

    public string? Protect(string name, string secret) => Store(name, secret) ? Marker + name : null;

    public string? Unprotect(string name, string stored)
    {
        if (!stored.StartsWith(Marker, StringComparison.Ordinal)) return null;
        return Lookup(name);
    }

    public void Forget(string name) => Run(["clear", .. Attributes(name)], null, out _);

    private bool Store(string name, string secret) =>
        Run(["store", "--label=Tumbleforth account", .. Attributes(name)], secret, out _);

    private string? Lookup(string name) =>
        Run(["lookup", .. Attributes(name)], null, out var output) && output.Length > 0 ? output : null;

    private string[] Attributes(string name) => ["application", "tumbleforth", "scope", _scope, "key", name];

    private bool Run(string[] arguments, string? input, out string output)
    {
        output = "";
        var start = new ProcessStartInfo(_tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return false;
            if (input != null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            var read = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ProcessTimeout))
            {
                p.Kill(entireProcessTree: true);
                return false;
            }
            output = read.Result;
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Debug("Accounts->no secret service: " + e.Message);
            return false;
        }
    }
}
