using System.Text;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// The standard streams as a command-line program treats them. Output that cannot be written
/// (`>/dev/full`, a full disk, a closed stdout) becomes one line on stderr and exit status 1,
/// where .NET would end in an unhandled exception, a stack trace and an abort. Errors that
/// cannot be written are dropped: there is nowhere left to tell them.
/// </summary>
public static class StandardStreams
{
    public static void Install()
    {
        if (Console.Out is not GuardedWriter) Console.SetOut(new GuardedWriter(Console.Out, e => throw new StandardOutputException(e)));
        if (Console.Error is not GuardedWriter) Console.SetError(new GuardedWriter(Console.Error, _ => { }));
    }

    /// <summary>The system's own words for a failed write ("No space left on device", "Bad file descriptor").</summary>
    internal static string Reason(Exception e) =>
        e is UnauthorizedAccessException { InnerException: IOException inner } ? inner.Message : e.Message;
}

/// <summary>The standard output could not be written; the message names why, for one line on stderr.</summary>
public sealed class StandardOutputException(Exception inner)
    : IOException("cannot write to the standard output: " + StandardStreams.Reason(inner), inner);

/// <summary>A writer whose failed writes go to a handler instead of to the caller as they came.</summary>
internal sealed class GuardedWriter(TextWriter inner, Action<Exception> onFailure) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;
    public override IFormatProvider FormatProvider => inner.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => inner.NewLine;
        set => inner.NewLine = value;
    }

    private void Guard(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            onFailure(e);
        }
    }

    public override void Write(char value) => Guard(() => inner.Write(value));
    public override void Write(string? value) => Guard(() => inner.Write(value));
    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));
    public override void WriteLine() => Guard(inner.WriteLine);
    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));
    public override void Flush() => Guard(inner.Flush);
}
