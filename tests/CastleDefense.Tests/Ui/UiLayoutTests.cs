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

    [Theory]
    // what changes between frames, where the button's centre is then
    [InlineData("screen size", 1480f, 720f)]
    [InlineData("own object moved", 740f, 560f)]
    [InlineData("parent scaled", 840f, 360f)]
    [InlineData("reference position", 540f, 360f)]
    [InlineData("reparented", 300f, 200f)]
    [InlineData("shown again", 740f, 360f)]
    [InlineData("enabled again", 740f, 360f)]
    [InlineData("made", 900f, 500f)]
    public void TouchesMeetTheLayoutOfTheirOwnFrame(string change, float x, float y)
    {
        // A frame lays out again before its touches only when something the layout reads changed since the last
        // one; each of these changes, made between frames, must still put the button where the tap finds it.
        using var g = new Game();
        var canvas = g.Scene.Create("Canvas");
        var frame = Panel(g.Scene.Create("Frame", canvas), new Vector2(640, 360));
        var button = g.Scene.Create("Button", frame.Owner).Add<UiButton>();
        button.RefPosition = new Vector2(100, 0);
        button.RefSize = new Vector2(40, 40);
        int clicks = 0;
        button.Clicked += () => clicks++;
        var other = g.Scene.Create("Other");
        Panel(other, new Vector2(200, 200));
        g.Step();
        Assert.Equal(new Vector2(740, 360), button.Rect.Center);

        switch (change)
        {
            case "screen size": g.Ui.ScreenSize = new Vector2(2560, 1440); break;
            case "own object moved": button.FollowsLayout = false; button.Owner.LocalPosition = new Vector3(100, 200, 0); break;
            case "parent scaled": frame.Owner.LocalScale = new Vector3(2f, 2f, 1f); break;
            case "reference position": button.RefPosition = new Vector2(-100, 0); break;
            case "reparented": button.Owner.SetParent(other); break;
            case "shown again": button.Owner.SetActive(false); g.Step(); button.Owner.SetActive(true); break;
            case "enabled again": button.Enabled = false; g.Step(); button.Enabled = true; break;
            case "made":
                g.Scene.Remove(button.Owner);
                g.Step();
                button = g.Scene.Create("Late", canvas).Add<UiButton>();
                button.RefPosition = new Vector2(900, 500);
                button.Clicked += () => clicks++;
                break;
        }
        // The press and the release, each in a frame of its own, at the button's new place.
        var at = new Vector2(x, y);
        g.Input.SetFinger(0, at, down: true);
        g.Step();
        g.Input.SetFinger(0, at, down: false);
        g.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(at, button.Rect.Center);
    }

    [Fact]
    public void TheLayoutFindsTheTreesHoldingWidgetsThroughAnyMixOfMakingMovingAndRemoving()
    {
        // The layout visits only the roots whose trees hold widgets, from a list kept beside the roots. Seeded
        // random moves of a scene (new trees with or without widgets, widgets added deep down, subtrees moved
        // between trees and to the root, removals of roots and of subtrees) must keep that list exactly the
        // roots' own order filtered by a fresh count, and the drawing order that of a walk of every root.
        using var g = new Game();
        var random = new Random(11);
        var live = new List<SceneObject>();
        for (int step = 0; step < 400; step++)
        {
            live.RemoveAll(o => o.IsRemoved || o.IsRemovalPending);
            var any = live.Count > 0 ? live[random.Next(live.Count)] : null;
            switch (random.Next(7))
            {
                case 0: live.Add(g.Scene.Create("tree")); break;
                case 1: if (any != null) live.Add(g.Scene.Create("part", any)); break;
                case 2: if (any != null) Panel(any, new Vector2(random.Next(1280), random.Next(720))); break;
                case 3:
                    var to = live.Count > 0 ? live[random.Next(live.Count)] : null;
                    if (any != null && to != null && !IsWithin(to, any)) any.SetParent(to);
                    break;
                case 4: any?.SetParent(null); break;
                case 5: if (any != null) g.Scene.Remove(any); break;
                case 6:
                    var coin = g.Scene.Create("coin").Add(new UiPanel { FollowsLayout = false }).Owner;
                    live.Add(coin);
                    if (any != null && !any.IsRemovalPending) coin.SetParent(any);
                    break;
            }
            if (step % 3 == 0) g.Step();

            Assert.Equal(g.Scene._roots.Where(r => Count(r) != 0), g.Scene._widgetRoots);
            foreach (var r in g.Scene._roots) Assert.Equal(Count(r), r._widgetsInTree);
        }
        g.Step();
        var walked = new List<UiElement>();
        foreach (var r in g.Scene._roots) Walk(r, walked);
        Assert.Equal(walked, g.Ui.DrawOrder);
        Assert.NotEmpty(walked);

        static bool IsWithin(SceneObject o, SceneObject tree)
        {
            for (var p = o; p != null; p = p.Parent) if (p == tree) return true;
            return false;
        }
        static int Count(SceneObject o) => o.Components.Count(c => c is UiElement) + o.Children.Sum(Count);
        static void Walk(SceneObject o, List<UiElement> into)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components) if (c is UiElement { IsActiveAndEnabled: true } e) into.Add(e);
            foreach (var child in o.Children) Walk(child, into);
        }
    }

    [Fact]
    public void IconsUnderAMovedOrScaledCanvasAreLaidOutFromItsPlaceNow()
    {
        // Icons that keep their own position hang under the HUD canvas; a layout reads the canvas once for all
        // of them, and must read it again after it moved, in the next pass and for an icon made in between.
        using var g = new Game();
        var canvas = g.Scene.Create("Canvas");
        UiPanel Icon(Vector3 at)
        {
            var o = new SceneObject(g, "Icon") { LocalPosition = at };
            var p = o.Add(new UiPanel { FollowsLayout = false, RefSize = new Vector2(10, 10) });
            o.SetParent(canvas, keepWorld: false);
            return p;
        }
        var a = Icon(new Vector3(100, 100, 0));
        var b = Icon(new Vector3(200, 100, 0));
        g.Step();
        Assert.Equal(new Vector2(100, 100), a.Rect.Center);
        Assert.Equal(new Vector2(200, 100), b.Rect.Center);

        canvas.LocalPosition = new Vector3(50, 20, 0);
        g.Step();
        Assert.Equal(new Vector2(150, 120), a.Rect.Center);
        Assert.Equal(new Vector2(250, 120), b.Rect.Center);

        canvas.LocalScale = new Vector3(2, 2, 1);
        var c = Icon(new Vector3(10, 10, 0));   // laid out on its own as it is made
        Assert.Equal(new Vector2(70, 40), c.Rect.Center);
        Assert.Equal(20f, c.Rect.Width);
        g.Step();
        Assert.Equal(new Vector2(250, 220), a.Rect.Center);
        Assert.Equal(new Vector2(450, 220), b.Rect.Center);
        Assert.Equal(new Vector2(70, 40), c.Rect.Center);
    }
}
