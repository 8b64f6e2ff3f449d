/*
 * Runs the desktop window over four spheres at set distances and checks the renderer's counters,
 * so a mesh with a coarse form must switch to it far away and a mesh without one must not. The
 * same run times repeated draws of one kept frame and compares their counters with the live ones.
 */
using System.Numerics;
using CastleDefense.Desktop;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Desktop;

/// <summary>Coarser forms for pieces far from the camera, and the bare loop that draws a kept frame again.</summary>
[Collection(WindowCollection.Name)]
public sealed class CrowdDrawTests
{
    private readonly DisplayFixture _display;

    public CrowdDrawTests(DisplayFixture display) { _display = display; }

    [WindowFact]
    public void FarPiecesDrawTheirCoarseFormAndTheFloorLoopDrawsTheKeptFrameAgain()
    {
        if (_display.Problem != null) Assert.Fail($"The window tests need an X display: {_display.Problem}.");
        using var game = new Game();
        game.Log.ToConsole = false;
        var cam = game.Scene.Create("camera");
        cam.Rotation = VectorMath.LookRotation(Vector3.UnitZ);
        cam.Add<Platform.Camera>().FieldOfView = 50;

        // High above the ground, so none of them casts a contact shadow; each mesh is one draw call.
        var skin = new Material("skin", new Rgba(230, 190, 160));
        void Head(string name, MeshData mesh, float distance)
        {
            var o = game.Scene.Create(name);
            o.Position = new Vector3(0f, 10f, distance);
            o.LocalScale = new Vector3(0.4f);
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = skin;
        }
        // Two far spheres share the coarse mesh and material, so they can go out as one instanced
        // call. The last one has no coarse form and must keep its full mesh at 150.
        Head("near", Primitives.LowSphere, 5f);
        Head("far", Primitives.LowSphere, 150f);
        Head("farther", Primitives.LowSphere, 160f);
        Head("far, no coarse form", Primitives.Sphere, 150f);

        // Declared before it is assigned because the capture callback reads it; the callback runs
        // only inside Run, when the variable is set.
        DesktopWindow? window = null;
        window = new DesktopWindow(game, new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Title = "CastleDefense crowd draw test",
            MaxFrames = 6,
            CaptureFloor = g => window!.FramesDrawn == 3,
            FloorFrames = 4,
        });
        int code = window.Run();

        Assert.Equal(0, code);
        var far = Primitives.LowSphere.Far!;
        Assert.True(far.TriangleCount < Primitives.LowSphere.TriangleCount);
        var stats = window.LastStats;
        // One call each for the near mesh, the coarse mesh with two instances and the plain
        // sphere: 3 calls, 4 instances.
        Assert.Equal(3, stats.DrawCalls);
        Assert.Equal(4, stats.Instances);
        Assert.Equal(Primitives.LowSphere.TriangleCount + 2 * far.TriangleCount + Primitives.Sphere.TriangleCount, stats.Triangles);

        var floor = window.LastFloor!;
        Assert.Equal(4, floor.FrameMilliseconds.Length);
        Assert.All(floor.FrameMilliseconds, ms => Assert.True(ms > 0));
        Assert.Equal((stats.DrawCalls, stats.Instances, stats.Triangles), (floor.DrawCalls, floor.Instances, floor.Triangles));
    }
}
