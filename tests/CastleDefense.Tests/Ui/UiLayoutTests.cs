using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Ui;

/// <summary>The layout pass skips trees without widgets; these check it still finds every widget wherever it moves.</summary>
public class UiLayoutTests
{
    private static UiPanel Panel(SceneObject o, Vector2 at)
    {
        var p = o.Add<UiPanel>();
        p.RefPosition = at;
        p.RefSize = new Vector2(20, 20);
        return p;
    }

    [Fact]
    public void WidgetsAreLaidOutWhereverTheyHangAndDropOutWhenRemoved()
    {
        using var g = new Game();
        var canvas = g.Scene.Create("Canvas");
        var bar = Panel(canvas, new Vector2(640, 40));
        var soldier = g.Scene.Create("Soldier");
        g.Scene.Create("Rig", soldier);

        // A widget deep inside a tree that had none, added after the tree went live.
        var badge = Panel(g.Scene.Create("Badge", soldier.GetChild(0)), new Vector2(100, 100));
        // A coin icon: made at the root, then moved under the canvas.
        var icon = g.Scene.Create("Icon").Add(new UiPanel { FollowsLayout = false });
        icon.Owner.Position = new Vector3(300, 200, 0);
        icon.Owner.SetParent(canvas, keepWorld: true);
        g.Step();
        Assert.Equal(new UiElement[] { bar, icon, badge }, g.Ui.DrawOrder);
        Assert.Equal(new Vector2(100, 100), badge.Rect.Center);

        // Moved out of the soldier: the soldier's tree holds no widget any more.
        badge.Owner.SetParent(canvas);
        Assert.Equal(0, soldier._widgetsInTree);
        Assert.Equal(3, canvas._widgetsInTree);
        g.Step();
        Assert.Equal(new UiElement[] { bar, icon, badge }, g.Ui.DrawOrder);
        // Under the canvas it follows the layout: a bigger screen moves it.
        var before = badge.Rect.Center;
        g.Ui.ScreenSize *= 2;
        g.Step();
        Assert.Equal(before * 2, badge.Rect.Center);

        // A widget given to the soldier afterwards is found again: the tree's count came back to none, not below.
        var flag = Panel(g.Scene.Create("Flag", soldier.GetChild(0)), new Vector2(50, 50));
        g.Step();
        Assert.Contains(flag, g.Ui.DrawOrder);
        Assert.Equal(new Vector2(100, 100), flag.Rect.Center);
        g.Scene.Remove(flag.Owner);

        g.Scene.Remove(icon.Owner);
        g.Step();
        Assert.Equal(new UiElement[] { bar, badge }, g.Ui.DrawOrder);
        Assert.Equal(2, canvas._widgetsInTree);
        g.Ui.ScreenSize /= 2;
        g.Step();
        Assert.Equal(before, badge.Rect.Center);

        canvas.SetActive(false);
        g.Step();
        Assert.Empty(g.Ui.DrawOrder);
    }
}
