using System.Numerics;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Endurance;

/// <summary>
/// Random input on the real levels, headless and seeded: up to three fingers pressing, dragging and lifting
/// anywhere, clicks on whichever buttons are shown, the keys the game answers (Space, P, R, the digits) and
/// some it does not, so pauses, restarts, shop purchases, shots and level changes come in any order. Nothing may
/// throw, and the remaining-enemies count never drops below zero. 10,000 frames per level, 100,000 on the ten levels and
/// 10,000 more on an after-max level.
/// </summary>
public sealed class InputFuzzTests
{
    private const int FramesPerLevel = 10_000;

    private static readonly Key[] Keys =
    {
        Key.Space, Key.P, Key.R, Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5,
        Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Enter, Key.Escape, Key.Tab, Key.F,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(7, true)]
    public void RandomTouchesClicksAndKeysNeverThrowNorCountBelowZero(int buildIndex, bool afterMax = false)
    {
        var store = new KeyValueStore();
        store.SetInt("TOTALCOIN", 3000);
        if (afterMax)
        {
            // Past the last level: the random levels with their waves of 600 to 999 soldiers.
            store.SetInt("ismaxreached", 1);
            store.SetInt("aftermaxlevel", 14);
        }
        using var t = new TestGame(store: store, seed: 500 + buildIndex, startScene: buildIndex);
        var random = new Random(9000 + buildIndex);
        var input = t.Game.Input;
        var fingers = new (bool Down, Vector2 At)[3];
        int clickRelease = -1;
        Vector2 clickAt = default;
        int lowest = int.MaxValue, loads = 0;
        t.Game.SceneManager.SceneLoaded += _ => loads++;

        for (int frame = 0; frame < FramesPerLevel; frame++)
        {
            for (int f = 0; f < fingers.Length; f++)
            {
                ref var finger = ref fingers[f];
                int roll = random.Next(100);
                if (!finger.Down && roll < 3) finger = (true, RandomPoint(random, t.Game));
                else if (finger.Down && roll < 8) finger.Down = false;
                else if (finger.Down && roll < 40) finger.At += new Vector2(random.Next(-40, 41), random.Next(-40, 41));
                input.SetFinger(f, finger.At, finger.Down);
            }
            // A click on a shown button: finger 3 down over it, up two frames later.
            if (clickRelease == frame) { input.SetFinger(3, clickAt, false); clickRelease = -1; }
            else if (clickRelease < 0 && random.Next(30) == 0)
            {
                var buttons = t.Game.Ui.DrawOrder.OfType<UiButton>().Where(b => b.Interactable).ToList();
                if (buttons.Count > 0)
                {
                    clickAt = buttons[random.Next(buttons.Count)].Rect.Center;
                    input.SetFinger(3, clickAt, true);
                    clickRelease = frame + 2;
                }
            }
            if (random.Next(40) == 0) input.PressKey(Keys[random.Next(Keys.Length)]);

            t.Game.Step(TestGame.Dt);   // an exception fails the test with the frame's stack

            if (t.Game.Instances.Get<EnemySpawner>() is { } spawner)
            {
                lowest = Math.Min(lowest, spawner.count);
                Assert.True(spawner.count >= 0, $"frame {frame}, build index {t.Scene}: {spawner.count} enemies remain");
            }
        }
        Assert.True(lowest >= 0);
        Assert.True(loads >= 1);
    }

    private static Vector2 RandomPoint(Random random, Game game) =>
        new(random.NextSingle() * game.Ui.ScreenSize.X, random.NextSingle() * game.Ui.ScreenSize.Y);
}
