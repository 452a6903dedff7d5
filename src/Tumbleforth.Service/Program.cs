using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service;

/// <summary>The reference account and backend service: HTTPS on 127.0.0.1, data in its own folder.</summary>
internal static class ServiceMain
{
    private static Task<int> Main(string[] args) => ServiceProgram.RunAsync(args);
}
