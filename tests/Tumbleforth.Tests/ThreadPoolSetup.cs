using System.Runtime.CompilerServices;

namespace Tumbleforth.Tests;

internal static class ThreadPoolSetup
{
    /// <summary>
    /// Many tests hold a thread while they step a world and wait for an in-process HTTPS server;
    /// enough pool threads from the start keep the servers and the clients' I/O from queueing
    /// behind them while the pool grows slowly.
    /// </summary>
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
