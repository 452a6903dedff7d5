/*
 * Checks the caps on open connections, per address and in all, and that the service goes on
 * serving while they are reached and after. IdleConnection opens TLS connections from chosen
 * loopback addresses and returns those whose handshake completed, so the length of its list is the
 * number the service took. Two tests hold connections against a service started through
 * ServiceClient, and one checks the arithmetic of the total alone. The last runs the executable
 * under a lowered open-files limit, crowds it from several addresses, lets go and then registers
 * an account.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>Idle connections held open by one client, or by several, against everyone else.</summary>
public sealed class ConnectionCapTests
{
    [Fact]
    public async Task One_address_holds_no_more_than_its_share_of_connections_and_another_address_still_logs_in()
    {
        await using var s = await ServiceClient.StartAsync();
        await s.Register("owner@example.com", "owner-secret");
        // Forty more tries than the cap allows: the refused ones drop out of the list, so its
        // length must be exactly the cap.
        var held = await IdleConnection.OpenManyAsync(s.Service.Address.Port, s.CertificatePath(), IPAddress.Parse("127.0.0.2"), ConnectionCaps.PerAddress + 40);
        try
        {
            Assert.Equal(ConnectionCaps.PerAddress, held.Count);
            // The login comes from a different address while the held connections are still open,
            // so it succeeds only if the cap counts addresses separately.
            var owner = s.From(3);
            Assert.Equal(200, (await owner.Login("owner@example.com", "owner-secret")).Code);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public async Task Connections_that_end_give_their_place_back_however_they_end()
    {
        await using var s = await ServiceClient.StartAsync();
        var from = IPAddress.Parse("127.0.0.4");
        // Places that were not given back would add up over the rounds and leave too few for the
        // final count.
        for (var round = 0; round < 3; round++)
        {
            // Closed after the handshake, reset before it, or left mid-request: each leaves its count.
            var some = await IdleConnection.OpenManyAsync(s.Service.Address.Port, s.CertificatePath(), from, ConnectionCaps.PerAddress);
            // The header promises 100 bytes but only five follow, so the service is still waiting
            // for the body when the connection closes.
            var halfRequest = Encoding.ASCII.GetBytes("POST /hpay/sys/login HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 100\r\n\r\n{\"req");
            // Half the connections stop in the middle of a request; the others close having sent
            // nothing after the handshake.
            foreach (var c in some.OfType<SslStream>().Take(some.Count / 2)) await c.WriteAsync(halfRequest);
            foreach (var c in some) c.Dispose();
            await IdleConnection.ResetManyAsync(s.Service.Address.Port, from, ConnectionCaps.PerAddress);
        }
        // The service notices ended connections as it reads them: give it a moment to count them off.
        List<IDisposable> held = [];
        // Tries up to 40 times, 250 ms apart, and stops once the whole cap can be held. Each try
        // first closes the connections of the one before, since they count against the same
        // address.
        for (var i = 0; i < 40 && held.Count < ConnectionCaps.PerAddress; i++)
        {
            foreach (var c in held) c.Dispose();
            await Task.Delay(250);
            held = await IdleConnection.OpenManyAsync(s.Service.Address.Port, s.CertificatePath(), from, ConnectionCaps.PerAddress);
        }
        try
        {
            Assert.Equal(ConnectionCaps.PerAddress, held.Count);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    /// <summary>
    /// From 1,024 files up the result is half the limit, so 1,500 gives 750, until MostInAll bounds
    /// it. At 300 it is 16 and not 150, because the files the service needs count first, and 16 is
    /// also the answer for a limit of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(300, 16)]
    [InlineData(1_024, 512)]
    [InlineData(1_500, 750)]
    [InlineData(20_000, 10_000)]
    [InlineData(1_048_576, ConnectionCaps.MostInAll)]
    public void All_connections_together_stay_at_half_the_open_files_limit_and_out_of_the_files_the_service_needs(long openFiles, int expected) =>
        Assert.Equal(expected, ConnectionCaps.InAll(openFiles));

    /// <summary>
    /// The executable with a small open-files limit, against clients on several addresses that
    /// together open more connections than it can hold files for: it stays up, and when they are
    /// gone it serves the owner. The connections it refuses write nothing into its log.
    /// </summary>
    [SkippableFact]
    public async Task Connections_beyond_the_open_files_limit_leave_the_service_running_and_serving()
    {
        Skip.If(OperatingSystem.IsWindows(), "the open-files limit is a Unix one");
        const int openFiles = 1024;
        var dir = Directory.CreateTempSubdirectory("tf-svc-conn-").FullName;
        var port = FreePort();
        var start = ServiceProcess.StartInfo(null, "--data-dir", dir, "--port", port.ToString(CultureInfo.InvariantCulture));
        // The same command, run under a shell that lowers the limit first.
        var limited = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // With sh -c, the argument after the script becomes $0 and the rest become "$@", here the
        // service's command line. The && keeps the service from starting if the limit could not be
        // set. Through exec the service takes over the shell's process, so HasExited and Kill
        // below act on the service itself.
        foreach (var a in new[] { "-c", $"ulimit -n {openFiles} && exec \"$@\"", "sh", start.FileName }.Concat(start.ArgumentList)) limited.ArgumentList.Add(a);
        // Carries over the environment prepared for the service; a null value means the variable
        // must be absent.
        foreach (var (k, v) in start.Environment)
        {
            if (v == null) limited.Environment.Remove(k);
            else limited.Environment[k] = v;
        }
        // Done after the copy, which could bring the variable back.
        limited.Environment.Remove(Storage.StorageSetup.PostgresVariable);
        using var p = Process.Start(limited)!;
        var log = new StringBuilder();
        var held = new List<IDisposable>();
        Task? reading = null;
        try
        {
            // Waits for the line that announces the service. After 60 seconds the read is
            // cancelled, and the exception leaves through the finally block, which ends the
            // process.
            using (var ready = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            {
                while (await p.StandardOutput.ReadLineAsync(ready.Token) is { } line)
                {
                    if (line.StartsWith("Tumbleforth service on", StringComparison.Ordinal)) break;
                }
            }
            // The log is read as it comes, so that a full pipe never holds the service up.
            reading = Task.Run(async () =>
            {
                while (await p.StandardOutput.ReadLineAsync() is { } line)
                {
                    // A StringBuilder is not thread-safe, and Logged reads this one while lines
                    // are still arriving.
                    lock (log) log.Append(line).Append('\n');
                }
            });
            for (var a = 2; a <= 9; a++) held.AddRange(await IdleConnection.OpenManyAsync(port, Path.Combine(dir, ServiceMaterial.CertificateFile), IPAddress.Parse("127.0.0." + a), ConnectionCaps.PerAddress));
            // With 1,024 files the bound is 512 connections.
            Assert.True(held.Count <= openFiles / 2, $"{held.Count} connections were taken with {openFiles} files to open");
            // The error stream is read to its end only once the process has exited; on a running
            // service this would wait.
            if (p.HasExited) Assert.Fail("the service ended: " + await p.StandardError.ReadToEndAsync());
            foreach (var c in held) c.Dispose();
            // Emptied so that the finally block does not dispose the same connections again.
            held.Clear();

            var address = new Uri($"https://127.0.0.1:{port}");
            using var cert = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(Path.Combine(dir, ServiceMaterial.CertificateFile));
            // The handler is given the certificate from the service's data directory, so the HTTPS
            // call can succeed without a certificate authority.
            using var http = new HttpClient(Tumbleforth.Backend.Net.TrustedHttpClientFactory.CreateHandler("127.0.0.1", cert)) { Timeout = TimeSpan.FromSeconds(30) };
            var register = ServiceClient.Envelope(new JsonObject { ["email"] = "owner@example.com", ["phone"] = "", ["password"] = "owner-secret" });
            // The service closes the held connections as it notices them gone; the owner's try may come first.
            string? answer = null;
            // Only a failed connection is retried, up to 20 times; an answer of whatever code ends
            // the loop and is judged below.
            for (var i = 0; i < 20 && answer == null; i++)
            {
                try
                {
                    using var r = await http.PostAsync(new Uri(address, "/hpay/sys/register"), new StringContent(register, Encoding.UTF8, "application/json"));
                    answer = await r.Content.ReadAsStringAsync();
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(250);
                }
            }
            Assert.NotNull(answer);
            Assert.Equal(200, JsonDocument.Parse(answer).RootElement.GetProperty("code").GetInt32());
            // The request's log line may follow its answer: it is waited for before the service is stopped.
            for (var i = 0; i < 100 && !Logged(log, "POST /hpay/sys/register 200"); i++) await Task.Delay(100);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
            // The order matters: the reader task ends when the process closes its output, and the
            // directory is deleted once the process no longer has files open in it.
            if (!p.HasExited) p.Kill();
            await p.WaitForExitAsync();
            if (reading != null) await reading;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        lock (log)
        {
            // Finding the request's line first proves that the log was captured; an empty log
            // would pass the next check without showing anything.
            Assert.Contains("POST /hpay/sys/register 200", log.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("rejected", log.ToString(), StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener is closed on return, which frees
    /// the port for the service to bind.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A TLS connection that sends nothing after its handshake, as a stranger holding connections would.</summary>
    private static class IdleConnection
    {
        /// <summary>Opens <paramref name="count"/> connections from <paramref name="from"/>, a few at a time; those the service took are returned open.</summary>
        public static async Task<List<IDisposable>> OpenManyAsync(int port, string certificatePath, IPAddress from, int count)
        {
            using var expected = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(certificatePath);
            var open = new List<IDisposable>();
            // At most 16 handshakes run at once, so a large count does not push tries past their
            // time limit merely by waiting on one another.
            using var gate = new SemaphoreSlim(16);
            // Select is lazy: the tries start when Task.WhenAll goes through them. The certificate
            // and the gate stay in use until it completes, so it is awaited before they are
            // disposed.
            var tries = Enumerable.Range(0, count).Select(async _ =>
            {
                await gate.WaitAsync();
                try
                {
                    return await TryOpenAsync(port, expected.GetCertHashString(), from);
                }
                finally
                {
                    gate.Release();
                }
            });
            foreach (var c in await Task.WhenAll(tries))
            {
                if (c != null) open.Add(c);
            }
            return open;
        }

        /// <summary>Connects and resets each connection at once, before any TLS handshake.</summary>
        public static async Task ResetManyAsync(int port, IPAddress from, int count)
        {
            for (var i = 0; i < count; i++)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Lingering switched on with a time of zero makes the close send a reset instead
                // of an orderly end.
                socket.LingerState = new LingerOption(true, 0);
                socket.Bind(new IPEndPoint(from, 0));
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
                    // Only three bytes go out before the socket is disposed, so the service is
                    // reset while it still waits for a handshake.
                    await socket.SendAsync(new byte[] { 0x16, 0x03, 0x01 });
                }
                catch (SocketException)
                {
                    // Refused by a cap: what is left to count is asserted by the caller.
                }
            }
        }

        /// <summary>
        /// Gives the open stream, or null when connecting or the handshake failed. A refusal before
        /// TLS and one during it therefore count the same. The caller owns the stream it gets and
        /// must dispose it.
        /// </summary>
        private static async Task<IDisposable?> TryOpenAsync(int port, string certificateHash, IPAddress from)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // One limit of 20 seconds covers connecting and the handshake together, so a
                // connection left waiting without an answer counts as not taken.
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                // Binding sets the source address the service sees; port 0 leaves the local port
                // to the system.
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cts.Token);
                // The stream owns the socket, so disposing it closes the connection. The callback
                // ignores chain errors and accepts only the certificate whose hash matches the
                // file's.
                var tls = new SslStream(new NetworkStream(socket, ownsSocket: true), false, (_, presented, _, _) => presented?.GetCertHashString() == certificateHash);
                try
                {
                    await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1" }, cts.Token);
                    return tls;
                }
                catch
                {
                    await tls.DisposeAsync();
                    return null;
                }
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
            {
                socket.Dispose();
                return null;
            }
        }
    }

    /// <summary>
    /// Takes the same lock as the reader task, so the text is not read in the middle of an append.
    /// </summary>
    private static bool Logged(StringBuilder log, string line)
    {
        lock (log) return log.ToString().Contains(line, StringComparison.Ordinal);
    }
}
