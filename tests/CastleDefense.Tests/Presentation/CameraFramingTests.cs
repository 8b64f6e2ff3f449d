/*
 * Checks that the camera frames each level so that what matters can be seen on screens of many
 * shapes. Open starts a level, sets the screen size and steps once, so the framing has been
 * applied before a test projects world points to the screen. One test looks for points off screen
 * or under the HUD, one compares other window shapes with 16:9, and one resizes the window during
 * a camera shake.
 */
using System.Numerics;
using CastleDefense.Platform;
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

public class CameraFramingTests
{
    /// <summary>The HUD's counters, buttons and ability bar: nothing that must be seen may sit under them.</summary>
    private static readonly string[] HudWidgets =
    {
        "CoinCounter", "SettingsButton", "LevelBanner", "EnemiesLeftPanel", "PauseButton", "RestartButton",
        "ArrowButton", "BoulderButton", "FireBallButton", "ThunderButton",
    };

    private static TestGame Open(int buildIndex, int width, int height)
    {
        var t = new TestGame(startScene: buildIndex);
        t.Game.Ui.ScreenSize = new Vector2(width, height);
        t.Step();
        return t;
    }

    /// <summary>
    /// Ten levels on four screens make 40 cases. The shapes run from 4:3 (1024x768) to about 2.37:1
    /// (2560x1080), so both narrow and wide framing are covered.
    /// </summary>
    public static TheoryData<int, int, int> LevelsAndScreens()
    {
        var data = new TheoryData<int, int, int>();
        for (int level = 1; level <= 10; level++)
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1200), (2560, 1080), (1024, 768) })
                data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void EverySpawnPointAndTheWholeRingOfStandsAreOnScreenAndClearOfTheHud(int buildIndex, int width, int height)
    {
        using var t = Open(buildIndex, width, height);
        var def = t.Content.Level(buildIndex);
        var cam = t.Game.MainCamera!;
        // Read after Open has set the size and stepped, so these rectangles belong to the screen
        // under test.
        var hud = HudWidgets.Select(n => t.Find<UiElement>(n).Rect).ToArray();

        void MustSee(string what, Vector3 world)
        {
            // Depth is checked first, because a point behind the camera can still project to
            // coordinates that look as if they were on screen.
            var s = cam.WorldToScreenPoint(world);
            Assert.True(s.Z > 0, $"{what} is behind the camera");
            Assert.True(s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height,
                $"level {buildIndex} at {width}x{height}: {what} ({world}) projects to ({s.X:0}, {s.Y:0}), off the screen");
            foreach (var r in hud)
                Assert.False(r.Contains(new Vector2(s.X, s.Y)), $"level {buildIndex} at {width}x{height}: {what} ({world}) lies under the HUD at ({s.X:0}, {s.Y:0})");
        }

        // Points up to this far from the spawn point on x and z must be seen. With a spread of 2,
        // a point at (10, 0, 20) is tested from x 8 to 12 and z 18 to 22, at ground level on the
        // low z side and 1.8 m up on the high z side.
        float spread = def.Wave.PosVariant;
        foreach (var (p, i) in def.SpawnPoints.Select((p, i) => (p, i)))
            foreach (var corner in new[] { new Vector3(-spread, 0, -spread), new Vector3(spread, 0, -spread), new Vector3(-spread, 1.8f, spread), new Vector3(spread, 1.8f, spread) })
                MustSee($"spawn point {i + 1}", p + corner);
        foreach (var (p, i) in def.Stands.Select((p, i) => (p, i)))
        {
            MustSee($"stand {i + 1}", p);
            MustSee($"the top of stand {i + 1}", p + new Vector3(0, 1.4f, 0));
        }
        MustSee("the castle's health bar", def.Castle.HealthBar);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(10)]
    public void AWiderOrTallerWindowShowsEveryPartOfTheFieldThat16By9Shows(int buildIndex)
    {
        var def = new TestGame().Content.Level(buildIndex);
        // The field size is two-dimensional, so its Y is the extent along world z.
        var half = def.Field.Size / 2;
        var grid = new List<Vector3>();
        for (float x = -half.X; x <= half.X; x += 2)
            for (float z = -half.Y; z <= half.Y; z += 2)
                grid.Add(new Vector3(x, 0, z));

        // Returns indices into the shared grid rather than positions, so the results for two
        // window sizes can be subtracted as sets.
        HashSet<int> Visible(int w, int h)
        {
            using var t = Open(buildIndex, w, h);
            var cam = t.Game.MainCamera!;
            var seen = new HashSet<int>();
            for (int i = 0; i < grid.Count; i++)
            {
                var s = cam.WorldToScreenPoint(grid[i]);
                if (s.Z > 0 && s.X >= 0 && s.X <= w && s.Y >= 0 && s.Y <= h) seen.Add(i);
            }
            return seen;
        }

        var standard = Visible(1920, 1080);
        // Without this the test could pass for nothing: if 16:9 showed hardly any points, no other
        // shape could lose them.
        Assert.True(standard.Count > grid.Count / 2, "16:9 shows most of the field");
        foreach (var (w, h) in new[] { (2560, 1080), (1920, 1200), (1280, 1024), (3840, 1080) })
        {
            var other = Visible(w, h);
            var lost = standard.Except(other).Select(i => grid[i]).ToList();
            Assert.True(lost.Count == 0, $"{w}x{h} loses {lost.Count} field points 16:9 shows, e.g. {lost.FirstOrDefault()}");
        }
    }

    [Fact]
    public void AResizedWindowIsFramedAgainAndAShakeOnTheCameraKeepsItsPlace()
    {
        using var t = Open(9, 1280, 720);
        var cam = t.Game.MainCamera!;
        var framing = cam.Owner.Get<CameraFraming>()!;
        var wide = framing.FramedPosition;
        // The spawn point farthest to either side is the first to leave the picture when the
        // window gets narrow.
        var far = t.Content.Level(9).SpawnPoints.MaxBy(p => MathF.Abs(p.X));

        cam.Owner.Get<CameraShake>()!.Shake(0.5f, 15f, new Vector3(0.5f), true);
        t.Step(3);
        // The resize comes three steps into a half-second shake, so the camera has to be framed
        // anew while it is still being moved.
        t.Game.Ui.ScreenSize = new Vector2(900, 1000);   // a tall window
        t.Step();
        Assert.NotEqual(wide, framing.FramedPosition);
        var s = cam.WorldToScreenPoint(far);
        Assert.InRange(s.X, 0, 900);
        t.StepSeconds(1);                                  // the shake is over: the camera rests where the framing put it
        // The shake must end at the new framed position. Putting back the place where it began
        // would undo the resize.
        Assert.Equal(framing.FramedPosition, cam.Owner.Position);

        t.Game.Ui.ScreenSize = new Vector2(1280, 720);
        t.Step();
        Assert.Equal(wide, cam.Owner.Position);
    }
}
