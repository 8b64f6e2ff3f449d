/*
 * Checks the scene tree and its neighbours: component hooks and their order, tag search,
 * parenting, scene loads, cloning, random numbers and the frame time cap. Each test that needs a
 * scene builds its own Game, changes the tree and calls Step where a change only takes effect with
 * a frame. Removals and scene loads are such changes: the tests look at the state both before and
 * after the step. Hook order is read from string logs that the small components below fill in as
 * they are called.
 */
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Tests.Core;

public class SceneObjectTests
{
    /// <summary>
    /// Logs each hook call in order, so a test can compare the whole sequence and notice a missing,
    /// doubled or misplaced call.
    /// </summary>
    private sealed class Hooks : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnCreated() => Log.Add("created");
        protected internal override void OnEnabled() => Log.Add("enabled");
        protected internal override void OnDisabled() => Log.Add("disabled");
        protected internal override void OnFirstFrame() => Log.Add("first");
        protected internal override void OnFrame() => Log.Add("frame");
        protected internal override void OnAfterUpdates() => Log.Add("after");
    }

    [Fact]
    public void HooksRunInFrameOrderAndFirstFrameWaitsForActivation()
    {
        using var g = new Game();
        var root = new SceneObject(g, "Giant");
        var h = root.Add<Hooks>();
        // Turned off before it joins the scene, so the object gets its created hook but neither
        // the enabled hook nor any frame hook.
        root.SetActive(false);
        g.Scene.Add(root);
        Assert.Equal(new[] { "created" }, h.Log);
        g.Step(); g.Step();
        Assert.Equal(new[] { "created" }, h.Log);   // an inactive object gets no first frame
        root.SetActive(true);
        g.Step();
        // One step after activation runs first, frame and after in that order; enabled was logged
        // by SetActive itself or by that step, but in any case before them.
        Assert.Equal(new[] { "created", "enabled", "first", "frame", "after" }, h.Log);
        h.Enabled = false;
        g.Step();
        h.Enabled = true;
        g.Step();
        // The step taken while disabled adds nothing between "disabled" and "enabled", and "first"
        // does not come a second time: the first frame belongs to the component's life, not to
        // each enabling.
        Assert.Equal(new[] { "created", "enabled", "first", "frame", "after", "disabled", "enabled", "frame", "after" }, h.Log);
    }

    /// <summary>Writes every hook it gets into one shared log, by name; its created hook may build more.</summary>
    private sealed class Builder : Component
    {
        public List<string> Log = null!;
        public string Name = "";
        public Action<Builder>? WhenCreated;
        /// <summary>
        /// Logs before it calls WhenCreated, so whatever the callback builds appears after this
        /// component's own created entry.
        /// </summary>
        protected internal override void OnCreated() { Log.Add(Name + " created"); WhenCreated?.Invoke(this); }
        protected internal override void OnEnabled() => Log.Add(Name + " enabled");
        protected internal override void OnFrame() => Log.Add(Name + " frame");
    }

    [Fact]
    public void CreatedHooksThatBuildMoreStillSeeEveryPartOfTheirOwnTreeOnce()
    {
        // A created hook that adds a tree of its own and a component to its object: every part gets its created
        // hook once, then its enabled hook, and the outer tree's later parts are not lost to the inner additions.
        using var g = new Game();
        var log = new List<string>();
        var root = new SceneObject(g, "outer");
        root.Add(new Builder
        {
            Log = log, Name = "a",
            WhenCreated = b =>
            {
                var inner = new SceneObject(g, "inner");
                inner.Add(new Builder { Log = log, Name = "inner" });
                g.Scene.Add(inner);
                b.Owner.Add(new Builder { Log = log, Name = "added" });
            },
        });
        // Parented while the root is still outside the scene, so no hook runs yet; the hooks of
        // "a" and "b" wait for the Add of the root below.
        new SceneObject(g, "child").SetParent(root, keepWorld: false);
        root.GetChild(0).Add(new Builder { Log = log, Name = "b" });
        g.Scene.Add(root);
        // Adding the root calls created on "a", whose callback adds the inner tree and a further
        // component; both get created and enabled at once, inside that call. Only then does the
        // walk reach "b". The outer tree is enabled last, after all its created hooks, and "added"
        // is not enabled a second time.
        Assert.Equal(new[] { "a created", "inner created", "inner enabled", "added created", "added enabled", "b created", "a enabled", "b enabled" }, log);

        // Every-frame hooks in the order the parts were made; a removal takes effect at the end of its frame.
        log.Clear();
        // Takes the child and the component "added" along, since both hang on this root. The inner
        // tree was added to the scene on its own and stays.
        g.Scene.Remove(root);
        g.Step();
        g.Step();
        // The first step still runs all four, the removed ones included; the second runs only
        // "inner". "b" comes before "inner" because it was made before the root was added, while
        // "inner" was made during that Add.
        Assert.Equal(new[] { "a frame", "b frame", "inner frame", "added frame", "inner frame" }, log);
    }

    [Theory]
    [InlineData("EnemySpawnPoint")]
    [InlineData(SceneObject.Untagged)]   // kept in no list: found by a walk of the scene
    public void TagSearchFollowsCreationOrderAndSkipsInactiveAndRemovedObjects(string tag)
    {
        using var g = new Game();
        var a = g.Scene.Create("a"); a.Tag = tag;
        var b = g.Scene.Create("b"); b.Tag = tag;
        // A child of b, created before d, so a later check can tell whether an inactive parent
        // hides its children from the search.
        var c = g.Scene.Create("c", b); c.Tag = tag;
        var d = g.Scene.Create("d"); d.Tag = tag;
        g.Scene.Create("other").Tag = "Other";
        // Leaves and rejoins the tag after b, c and d already have it; a search that listed
        // objects in tagging order would now put a last.
        a.Tag = "Other"; a.Tag = tag;   // retagging keeps creation order
        Assert.Equal(new[] { a, b, c, d }, g.Scene.FindAllByTag(tag));
        g.Scene.Remove(d);
        // A removed object is out of the search at once, although the object itself goes only at
        // the end of the frame.
        Assert.Equal(new[] { a, b, c }, g.Scene.FindAllByTag(tag));   // pending removal
        g.Step();
        Assert.Equal(new[] { a, b, c }, g.Scene.FindAllByTag(tag));
        b.SetActive(false);
        // c is gone from the result too: its own active flag was not touched, but its parent b is
        // inactive.
        Assert.Equal(new[] { a }, g.Scene.FindAllByTag(tag));
        Assert.Same(a, g.Scene.FindByTag(tag));
    }

    [Fact]
    public void ChildrenFollowTheirParentAndKeepTheirWorldPlacementWhenReparented()
    {
        using var g = new Game();
        var parent = g.Scene.Create("p");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = VectorMath.Euler(0, 90, 0);
        var child = g.Scene.Create("c", parent);
        child.LocalPosition = new Vector3(0, 0, 2);
        Assert.Equal(10f + 2f, child.Position.X, 4);    // +Z turned by 90° about y points along +X
        Assert.Equal(0f, child.Position.Z, 4);
        // With no second argument the world placement is kept: x stays 12 and the local position
        // is recomputed, where keeping the local values would have moved the child to (0, 0, 2).
        child.SetParent(null);
        Assert.Equal(12f, child.Position.X, 4);
        // A child set free becomes a root and goes to the end of the root list.
        Assert.Same(child, g.Scene.Roots[^1]);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void ASceneLoadRemovesEverythingButSurvivors()
    {
        using var g = new Game();
        g.SceneManager.Register(0, "a", gg => gg.Scene.Create("inA").Add<Hooks>());
        g.SceneManager.Register(1, "b", gg => gg.Scene.Create("inB"));
        g.SceneManager.LoadScene(0);
        g.Step();
        var keeper = g.Scene.Create("keeper");
        g.Scene.Create("keeperChild", keeper);
        // Called on the parent alone; the child must survive with it, as the lookup of
        // "keeperChild" after the load shows.
        keeper.SurviveSceneLoads();
        var inA = g.Scene.FindByName("inA")!;
        var hooks = inA.Get<Hooks>()!;
        g.SceneManager.LoadScene(1);
        Assert.True(inA.IsLive);                   // takes effect at the next frame
        g.Step();
        Assert.True(inA.IsRemoved);
        // Hooks held before the load can still be read afterwards: the last thing a component
        // hears when its scene goes is the disabled hook.
        Assert.Equal("disabled", hooks.Log[^1]);
        Assert.NotNull(g.Scene.FindByName("keeperChild"));
        Assert.NotNull(g.Scene.FindByName("inB"));
        Assert.Equal(1, g.SceneManager.ActiveBuildIndex);
    }

    [Fact]
    public void ClonesAreIndependentFreshTrees()
    {
        using var g = new Game();
        var t = new Template("Soldier", gg =>
        {
            var o = new SceneObject(gg, "Soldier") { Tag = "Enemy" };
            o.AddChild(new SceneObject(gg, "Body"));
            o.Add<Hooks>();
            return o;
        });
        var one = g.Scene.Clone(t, new Vector3(1, 0, 0), Quaternion.Identity);
        var two = g.Scene.Clone(t, new Vector3(2, 0, 0), Quaternion.Identity, parent: one);
        // The template's function runs once per clone, so the second soldier has a body of its own
        // instead of sharing the first one's.
        Assert.NotSame(one.GetChild(0), two.GetChild(0));
        // The position passed to Clone is a world position even with a parent: taken as an offset
        // from the parent at x = 1 it would have ended at x = 3.
        Assert.Equal(new Vector3(2, 0, 0), two.Position);
        Assert.Equal(new[] { "created", "enabled" }, two.Get<Hooks>()!.Log);
        Assert.Equal(2, g.Scene.FindAllByTag("Enemy").Length);
    }

    /// <summary>A generator that always draws its lowest or its highest value.</summary>
    private sealed class Extreme(bool highest) : Random
    {
        /// <summary>
        /// Both integer overloads are overridden, so RandomSource gets an extreme value whichever
        /// of them it draws through. The upper bound is exclusive, as in Random, hence maxValue -
        /// 1.
        /// </summary>
        public override int Next(int maxValue) => highest ? maxValue - 1 : 0;
        public override int Next(int minValue, int maxValue) => highest ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 3f)]
    [InlineData(5f, 5f)]
    public void RandomFloatRangesIncludeBothEnds(float min, float max)
    {
        var r = new RandomSource(1);
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(min, max), min, max);
        Assert.Equal(min, new RandomSource(3).Range(min, min));
        // The generator's lowest and highest draws reach the two ends exactly.
        Assert.Equal(min, new RandomSource(new Extreme(highest: false)).Range(min, max));
        Assert.Equal(max, new RandomSource(new Extreme(highest: true)).Range(min, max));
    }

    [Fact]
    public void RandomIntRangesExcludeTheMaximumAndRepeatPerSeed()
    {
        var a = new RandomSource(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(a.Range(3, 10));
        // Seven values, 3 to 9: the minimum is included, the maximum 10 is not. With 500 draws
        // each value is expected about 71 times, so a missing one means a wrong range and not bad
        // luck.
        Assert.Equal(Enumerable.Range(3, 7).ToHashSet(), seen);
        Assert.Equal(9, new RandomSource(new Extreme(highest: true)).Range(3, 10));
        // An empty range gives its minimum. This generator would answer 2 for such a range, below
        // the minimum, so the result cannot be the plain draw.
        Assert.Equal(3, new RandomSource(new Extreme(highest: true)).Range(3, 3));
        var x = new RandomSource(5); var y = new RandomSource(5);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => x.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => y.Range(0, 1000)));
    }

    [Fact]
    public void ConsecutiveSeedsDrawUnrelatedFirstNumbers()
    {
        // Over a run of neighbouring seeds the first draws neither follow the seed nor crowd into a few values.
        const int n = 1000;
        var draws = Enumerable.Range(7000, n).Select(s => (double)new RandomSource(s).Range(0f, 1f)).ToArray();
        double meanSeed = (n - 1) / 2.0, meanDraw = draws.Average();
        double cov = 0, varSeed = 0, varDraw = 0;
        for (int i = 0; i < n; i++)
        {
            cov += (i - meanSeed) * (draws[i] - meanDraw);
            varSeed += (i - meanSeed) * (i - meanSeed);
            varDraw += (draws[i] - meanDraw) * (draws[i] - meanDraw);
        }
        // The correlation between seed and first draw, from -1 to 1. For 1000 unrelated pairs it
        // strays by about 0.03, so 0.1 leaves roughly three times that. The seeds are fixed, so
        // the result is the same on each run.
        Assert.InRange(cov / Math.Sqrt(varSeed * varDraw), -0.1, 0.1);
        // Sorts the draws into ten equal bins, 0.37 into bin 3. The range includes its upper end,
        // and a draw of exactly 1 would land in a bin 10, so Min puts it into bin 9.
        var tenths = draws.GroupBy(d => Math.Min(9, (int)(d * 10))).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(10, tenths.Count);
        // About 100 draws are expected in each bin with a usual spread of about 9.5, so 60 to 140
        // only fails for real crowding.
        Assert.All(tenths.Values, c => Assert.InRange(c, 60, 140));
        // Neighbouring seeds are not a fixed step apart either.
        var steps = draws.Zip(draws.Skip(1), (a, b) => Math.Round(b - a, 2)).Distinct().Count();
        // Differences rounded to hundredths can take at most 201 values, from -1.00 to 1.00. A
        // generator that moved by a fixed step per seed would show only a handful.
        Assert.True(steps > 100, $"only {steps} distinct steps between neighbouring seeds");
    }

    [Fact]
    public void FrameTimeIsCappedSoAStallCannotJumpTime()
    {
        using var g = new Game();
        g.Step(5f);
        // A frame reported as five seconds long advances the clock by no more than the cap.
        Assert.Equal(Clock.MaxFrameTime, g.Clock.DeltaTime, 5);
    }
}
