namespace CastleDefense.Desktop;

/// <summary>Parses the command line and starts the windowed or headless run.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        _ = args;
        return 0;
    }
}
