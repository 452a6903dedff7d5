namespace Tumbleforth.Service.Hosting;

/// <summary>
/// A fault that stops the service from starting, told in one sentence that names the file or
/// the port: the command line prints it and exits without a stack trace.
/// </summary>
public sealed class StartupFault(string message, Exception? inner = null) : Exception(message, inner);
