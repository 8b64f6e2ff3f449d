using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Platform;
using CastleDefense.Presentation;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Presentation;

/// <summary>The tips after the guided shot: each once per save folder, gone at a click or after a while, never a pause.</summary>
public class TutorialTipsTests
{
    /// <summary>A level opened on a save folder, as the game starts on one: the settings, and so the tips, live there.</summary>
    private static TestGame OpenOn(string folder, int buildIndex, Func<CastleDefense.Content.LevelDefinition, CastleDefense.Content.LevelDefinition>? edit = null)
    {
        var content = edit == null ? TestGame.RepoContent() : Field.With(edit, buildIndex);
        var t = new TestGame(content, startScene: buildIndex);
        t.Game.Settings = PlayerSettings.Load(folder);
        t.Step();
        return t;
    }

    private static TutorialTips Tips => Instances.Of<TutorialTips>()!;

    /// <summary>Steps for <paramref name="seconds"/> and returns the tips that were on screen meanwhile.</summary>
    private static List<string> Watch(TestGame t, double seconds)
    {
        var seen = new List<string>();
        for (int i = 0; i < seconds * 60; i++)
        {
            t.Step();
            if (Tips.Current is { } tip && (seen.Count == 0 || seen[^1] != tip)) seen.Add(tip);
            Assert.Equal(1f, t.Game.Clock.TimeScale);   // a tip never pauses the match
        }
        return seen;
    }

    [Fact]
    public void TheShopAndHandsTipsShowOnceAndNotAgainAfterARestartOnTheSameFolder()
    {
        using var dir = new TempDir();
        using (var t = OpenOn(dir.Path, 4))
        {
            Assert.True(Upgrades.instance!.isUpgradePanelShowed);
            t.Step(5);
            Assert.Equal(TutorialTips.Shop, Tips.Current);
            Assert.True(t.Game.Scene.FindByName("ShopTipBanner")!.Get<Banner>()!.IsShowing);
            // A click on the tip closes it and leaves the shop open.
            t.Click("ShopTipBannerButton");
            Assert.Null(Tips.Current);
            Assert.True(Upgrades.instance!.isUpgradePanelShowed);

            t.CloseShop();
            var shown = Watch(t, TutorialTips.QuietStart + 1);
            Assert.Equal(new[] { TutorialTips.Hands }, shown);
            // Unclicked, it goes by itself.
            Watch(t, TutorialTips.Seconds);
            Assert.Null(Tips.Current);
            Assert.False(t.Game.Scene.FindByName("TipBanner")!.ActiveSelf);
        }
        Assert.Equal(new[] { "hands", "shop" }, TipsBook.Load(dir.Path).Seen.Order());

        // A new run on the same folder: the same level shows neither again.
        using (var again = OpenOn(dir.Path, 4))
        {
            Assert.Empty(Watch(again, 1));
            again.CloseShop();
            Assert.Empty(Watch(again, TutorialTips.QuietStart + 3));
        }
    }

    [Fact]
    public void ADamagedTipsFileIsKeptAsideAndTheTipsShowAgain()
    {
        using var dir = new TempDir();
        var book = TipsBook.Load(dir.Path);
        book.MarkSeen(TutorialTips.Hands);
        string path = Path.Combine(dir.Path, TipsBook.FileName);

        var lines = new List<string>();
        for (int round = 0; round < 2; round++)
        {
            File.WriteAllText(path, "{\"seen\": [\"hands\"");
            var fresh = TipsBook.Load(dir.Path, lines.Add);
            Assert.Empty(fresh.Seen);
            Assert.False(File.Exists(path));
        }
        // Each damaged file has a name of its own, with what it held.
        var aside = Directory.GetFiles(dir.Path, TipsBook.FileName + ".damaged-*");
        Assert.Equal(2, aside.Length);
        Assert.All(aside, f => Assert.Equal("{\"seen\": [\"hands\"", File.ReadAllText(f)));
        Assert.Equal(2, lines.Count);
        Assert.Contains("damaged", lines[0]);

        using var t = OpenOn(dir.Path, 4);
        t.CloseShop();
        Assert.Contains(TutorialTips.Hands, Watch(t, TutorialTips.QuietStart + 1));
    }

    [Fact]
    public void ATipsFileThatCannotBeWrittenIsReportedOnceAndTheNextWriteTriesAgain()
    {
        using var dir = new TempDir();
        var lines = new List<string>();
        var book = TipsBook.Load(dir.Path, lines.Add);
        string path = Path.Combine(dir.Path, TipsBook.FileName);
        Directory.CreateDirectory(path);   // a folder where the file belongs: every write fails

        book.MarkSeen(TutorialTips.Hands);
        book.MarkSeen(TutorialTips.Shop);
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
        Assert.Contains("cannot be written", lines[0]);

        Directory.Delete(path);
        book.MarkSeen(TutorialTips.Giants);
        Assert.Single(lines);
        Assert.Equal(new[] { TutorialTips.Giants, TutorialTips.Hands, TutorialTips.Shop }, TipsBook.Load(dir.Path).Seen.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheChargesTipComesWhenAnAbilityFirstRunsLowAndTheGiantsTipWhenTheFirstGiantWalksIn()
    {
        using var dir = new TempDir();
        using var t = OpenOn(dir.Path, 5, l => l with
        {
            Shop = CastleDefense.Content.ShopMode.None,
            Hands = Array.Empty<CastleDefense.Content.HandSetup>(),
            Thunder = l.Thunder with { Charges = 4 },
        });
        Assert.Empty(Watch(t, TutorialTips.QuietStart + 0.5));

        // Four thunder charges: the first shot leaves three, the second two.
        t.Shoot(Ability.Thunder, new Vector3(4, 0, 4));
        Assert.Empty(Watch(t, 1.5));
        t.Shoot(Ability.Thunder, new Vector3(-4, 0, 4));
        var shown = Watch(t, 0.5);
        Assert.Equal(new[] { TutorialTips.Charges }, shown);

        // Giants come out after their delay; their tip waits for the charges tip to go.
        t.Click("TipBannerButton");
        var later = Watch(t, 10);
        Assert.Equal(new[] { TutorialTips.Giants }, later);
    }
    [Fact]
    public void ARealRestartOfTheGameOnTheSameFolderShowsATipOnlyOnce()
    {
        using var dir = new TempDir();
        string script = dir.File("close-shop.txt");
        File.WriteAllText(script, "1.0 tap 60 420\n");
        string[] args = ["--headless", "--scene", "4", "--seed", "3", "--seconds", "6", "--save-dir", dir.File("saves"), "--script", script, "--trace", "-"];
        var first = Executable.Run(args);
        Assert.Equal(0, first.ExitCode);
        Assert.Contains("Tutorial tip: shop", first.Stdout);
        Assert.Contains("Tutorial tip: hands", first.Stdout);
        Assert.True(File.Exists(Path.Combine(dir.File("saves"), TipsBook.FileName)));

        var second = Executable.Run(args);
        Assert.Equal(0, second.ExitCode);
        Assert.DoesNotContain("Tutorial tip:", second.Stdout);
    }
}
