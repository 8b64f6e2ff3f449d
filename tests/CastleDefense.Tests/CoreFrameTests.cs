/*
 * Checks that a game with nothing in its scene can step, and counts one frame.
 */
using CastleDefense.Platform;

namespace CastleDefense.Tests;

public class CoreFrameTests
{
    [Fact]
    public void EmptyGameSteps()
    {
        using var game = new Game();
        game.Step();
        Assert.Equal(1, game.Clock.Frame);
    }
}
