using System.Numerics;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

public class AimMarkerTests
{
    [Fact]
    public void TheRingShowsTheSelectedAbilitysBlastRadiusWhereThePointerMeetsTheField()
    {
        using var t = new TestGame(startScene: 2);
        t.Step(2);
        var ring = t.Game.Scene.FindByName("AimRing")!;
        var cam = t.Game.MainCamera!;
        var field = cam.WorldToScreenPoint(new Vector3(6, 0, -10));
        t.Game.Input.MovePointer(new Vector2(field.X, field.Y));
        t.Step();
        Assert.False(ring.ActiveSelf);                       // nothing selected yet

        t.Click("FireBallButton");
        t.Game.Input.MovePointer(new Vector2(field.X, field.Y));
        t.Step();
        Assert.True(ring.ActiveSelf);
        Assert.Equal(6f, ring.Position.X, 1);
        Assert.Equal(-10f, ring.Position.Z, 1);
        Assert.Equal(t.Content.Level(2).FireBall.Radius, ring.LocalScale.X, 3);

        var button = t.Find<CastleDefense.Platform.UiButton>("ArrowButton").Rect.Center;
        t.Game.Input.MovePointer(button);                    // over the HUD: no ring
        t.Step();
        Assert.False(ring.ActiveSelf);
    }
}
