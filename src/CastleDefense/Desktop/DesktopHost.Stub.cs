using CastleDefense.Platform;

namespace CastleDefense.Desktop;

// Stand-in until the window host lands: runs the frames without drawing.
public static partial class DesktopHost
{
    public static int Run(Game game, WindowOptions options)
    {
        long frames = options.MaxFrames ?? (long)((options.MaxSeconds ?? 1) * 60);
        for (long i = 0; i < frames; i++) { options.BeforeFrame?.Invoke(game); game.Step(Game.FixedFrameTime); }
        return 0;
    }
}
