namespace Tumbleforth.Cli;

/// <summary>
/// A subcommand of the executable that prints instead of opening a window
/// (`tumbleforth NAME args...`). Any public class with a parameterless constructor that
/// implements this interface is picked up by <see cref="CommandRegistry"/>.
/// </summary>
public interface ICommand
{
    /// <summary>The word typed after the executable's name, e.g. "tables".</summary>
    string Name { get; }

    /// <summary>One line shown in the usage text.</summary>
    string Summary { get; }

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    /// <exception cref="CommandUsageException">The arguments are wrong: the caller prints the message and exits 2.</exception>
    int Run(IReadOnlyList<string> args, TextWriter output);
}

/// <summary>Thrown by a command for bad arguments; the message says what was wrong and how to call it.</summary>
public sealed class CommandUsageException(string message) : Exception(message);
