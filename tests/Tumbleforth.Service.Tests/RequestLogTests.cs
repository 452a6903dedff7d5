/*
 * Runs the service's own executable as a child process and checks what its console output holds
 * after hostile and secret-bearing requests. The test starts the process on a free loopback port,
 * collects its output up to the ready line, then sends one registration and several posts whose
 * paths carry percent-encoded control characters. The process is then killed, the rest of its
 * output is joined to the same buffer, and the assertions run on that whole text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

/// <summary>The operator's log of the service's own executable, as it runs with its console log on.</summary>
public sealed class RequestLogTests
{
    [Fact]
    public async Task A_request_path_cannot_write_control_characters_into_the_log_and_no_secret_is_logged()
    {
        var dir = Directory.CreateTempSubdirectory("tf-svc-log-").FullName;
        var port = FreePort();
        using var p = Process.Start(ServiceProcess.StartInfo(null, "--data-dir", dir, "--port", port.ToString(CultureInfo.InvariantCulture)))!;
        var log = new StringBuilder();
        try
        {
            // The 60-second limit turns a service that hangs at start into a cancelled read, so
            // the test fails instead of waiting for ever.
            using (var ready = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            {
                // Requests may go out only after the ready line. A null line means the output has
                // ended, which also leaves the loop.
                while (await p.StandardOutput.ReadLineAsync(ready.Token) is { } line)
                {
                    log.Append(line).Append('\n');
                    if (line.StartsWith("Tumbleforth service on", StringComparison.Ordinal)) break;
                }
            }
            var address = new Uri($"https://127.0.0.1:{port}");
            using var http = Tumbleforth.Backend.Net.TrustedHttpClientFactory.GetClient(address, Path.Combine(dir, Hosting.ServiceMaterial.CertificateFile));
            var register = ServiceClient.Envelope(new JsonObject { ["email"] = "logged@example.com", ["phone"] = "", ["password"] = "very-secret-pw" });
            (await http.PostAsync(new Uri(address, "/hpay/sys/register"), new StringContent(register, Encoding.UTF8, "application/json"))).Dispose();
            // Escapes that decode to a carriage return, an escape sequence, a line separator and a right-to-left override.
            foreach (var target in new[] { "/hpay/sys/login%0D%0Ainfo:%20forged", "/x%1B[2J%1B[31mred", "/x%E2%80%A8forged", "/x%E2%80%AEdesrever" })
                (await http.PostAsync(new Uri(address + target.TrimStart('/'), UriKind.Absolute), new StringContent("{}", Encoding.UTF8, "application/json"))).Dispose();
        }
        finally
        {
            // Killing comes first because ReadToEndAsync completes only when the process closes
            // its end of the pipe. The folder is deleted last, once the process has exited.
            p.Kill();
            log.Append(await p.StandardOutput.ReadToEndAsync());
            await p.WaitForExitAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        var text = log.ToString();
        Assert.Contains("POST /hpay/sys/register 200", text, StringComparison.Ordinal);
        Assert.Contains("/x\\u001B[2J", text, StringComparison.Ordinal);
        // Line feeds are left out because they separate the log's own lines. U+2028 and U+202E are
        // named separately since char.IsControl is false for both.
        foreach (var c in text.Where(c => c != '\n'))
            Assert.False(char.IsControl(c) || c is '\u2028' or '\u202E', $"U+{(int)c:X4} reached the log: {text}");
        Assert.DoesNotContain("very-secret-pw", text, StringComparison.Ordinal);
        Assert.DoesNotContain("logged@example.com", text, StringComparison.Ordinal);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The number is read before the listener is
        // disposed on return, which frees the port for the service.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
