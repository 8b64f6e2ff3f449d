namespace CastleDefense.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // Started from a launcher the game may have no terminal: a write to a closed output must not end the game.
        Console.SetOut(new ConsoleWithoutFailures(Console.Out));
        Console.SetError(new ConsoleWithoutFailures(Console.Error));
        return CommandLine.Run(args);
    }
}

/// <summary>A console output that drops what it cannot write (a closed or broken standard output) instead of
/// throwing; the log file and the trace still hold every line.</summary>
public sealed class ConsoleWithoutFailures : TextWriter
{
    private readonly TextWriter _inner;
    private bool _closed;

    public ConsoleWithoutFailures(TextWriter inner) { _inner = inner; }

    public override System.Text.Encoding Encoding => _inner.Encoding;

    private bool Failed(Exception e)
    {
        if (e is not (IOException or UnauthorizedAccessException or ObjectDisposedException)) return false;
        _closed = true;
        return true;
    }

    public override void Write(char value)
    {
        if (_closed) return;
        try { _inner.Write(value); } catch (Exception e) when (Failed(e)) { }
    }

    public override void Write(string? value)
    {
        if (_closed) return;
        try { _inner.Write(value); } catch (Exception e) when (Failed(e)) { }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        if (_closed) return;
        try { _inner.Write(buffer, index, count); } catch (Exception e) when (Failed(e)) { }
    }

    public override void WriteLine(string? value)
    {
        if (_closed) return;
        try { _inner.WriteLine(value); } catch (Exception e) when (Failed(e)) { }
    }

    public override void Flush()
    {
        if (_closed) return;
        try { _inner.Flush(); } catch (Exception e) when (Failed(e)) { }
    }
}
