/*
 * Checks that each game holds its own set of instances, one per type, so two games in one process
 * never see each other's. Set files an object under its type and Get returns that same object, or
 * null if none was set. A scene load drops the components that went with the old scene and keeps
 * plain objects.
 */
using CastleDefense.Platform;

namespace CastleDefense.Tests.Core;

public class InstancesTests
{
    private sealed class Manager : Component { }
    private sealed class Other : Component { }
    private sealed class Kept { }

    [Fact]
    public void EachGameKeepsItsOwnInstancesAndASceneLoadForgetsTheRemovedOnes()
    {
        using var a = new Game();
        using var b = new Game();
        var mine = a.Scene.Create("m").Add(new Manager());
        var theirs = b.Scene.Create("m").Add(new Manager());
        var kept = new Kept();
        a.Instances.Set(mine);
        a.Instances.Set(kept);
        b.Instances.Set(theirs);

        Assert.Same(mine, a.Instances.Get<Manager>());
        Assert.Same(theirs, b.Instances.Get<Manager>());
        Assert.Null(a.Instances.Get<Other>());   // never set in any game
        Assert.Null(b.Instances.Get<Kept>());

        a.SceneManager.Register(1, "next", _ => { });
        a.SceneManager.LoadScene(1);
        // LoadScene only asks for the load; this step carries it out, so the old scene's manager
        // is still registered until here.
        a.Step();
        Assert.Null(a.Instances.Get<Manager>());   // went with the old scene
        Assert.Same(kept, a.Instances.Get<Kept>()); // not a component: stays
        Assert.Same(theirs, b.Instances.Get<Manager>());

        b.Instances.Set<Manager>(null);
        Assert.Null(b.Instances.Get<Manager>());
    }
}
