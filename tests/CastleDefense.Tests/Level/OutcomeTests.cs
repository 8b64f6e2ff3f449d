using CastleDefense.Economy;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.MatchFixture;

namespace CastleDefense.Tests.Level;

/// <summary>The referee turns the remaining count and the castle's fall into one outcome.</summary>
public class OutcomeTests
{
    private const double Frame = TestGame.Dt;

    /// <summary>A wave that is set up but spawns nothing within the test's time, so the test decides the count.</summary>
    private static TestGame QuietLevel() => Open(Basic().WithWave(12, spawnDelay: 50));

    [Theory]
    [InlineData(0.5, "defeat")]    // defeat due 1.5 s after the last death, before the victory at 2 s
    [InlineData(1.5, "victory")]   // defeat due at 2.5 s, after the victory at 2 s
    public void TheCastleFallingAfterTheLastDeathDecidesByWhichStepComesDueFirst(double fallAfter, string expected)
    {
        using var t = QuietLevel();
        t.StepSeconds(1);
        Spawner.totalSpawnedEnemiesCount = 0;            // the last enemy dies
        t.Step();                                        // the HUD sees the count at 0 in this frame
        double zero = t.Now();
        t.StepUntil(() => t.Now() >= zero + fallAfter - 1e-4);
        EmptyCastle();                                   // the blow that empties the castle
        t.Step();                                        // it falls in this frame's update
        Assert.True(Castle.disableEveryThing);
        double fall = t.Now();

        double decided = t.TimeWhen(() => Referee.isVictory || Referee.isDefeat, 5, "an outcome");
        double due = expected == "victory" ? zero + 2 : fall + 1;
        Assert.InRange(decided, due - 1e-4, due + Frame + 1e-4);
        Assert.Equal(expected == "victory", Referee.isVictory);
        Assert.Equal(expected == "defeat", Referee.isDefeat);

        t.StepSeconds(4);                                // the other step and all the later calls come due and do nothing
        Assert.Equal(new[] { expected }, t.Outcomes());
        Assert.Equal(expected == "victory", Referee.winPanel!.ActiveSelf);
        Assert.Equal(expected == "defeat", Referee.failPanel!.ActiveSelf);
        Assert.False(Referee.isVictory && Referee.isDefeat);
    }

    [Fact]
    public void VictoryStoresTheLevelAndTheCoinTotalOnceAndShowsTheWinPanel()
    {
        using var t = Open(Basic(buildIndex: 2).WithWave(0));
        Coin.instance!.TotalCoinCount = 70;
        t.Events.Clear();
        t.StepSeconds(1.9);
        Assert.False(Referee.isVictory);
        Assert.False(Referee.winPanel!.ActiveSelf);
        t.StepSeconds(0.2);
        Assert.True(Referee.isVictory);
        Assert.True(Referee.winPanel!.ActiveSelf);
        Assert.False(Referee.failPanel!.ActiveSelf);
        t.StepSeconds(5);                                // one pending call per frame keeps coming due
        Assert.Equal(1, t.StoreWrites("Level"));
        Assert.Equal(1, t.StoreWrites("TOTALCOIN"));
        Assert.Equal(3, t.Store.GetInt("Level"));        // level number + 1
        Assert.Equal(70, t.Store.GetInt("TOTALCOIN"));
        Assert.Equal(new[] { "victory" }, t.Outcomes());
    }

    [Fact]
    public void DefeatStoresNothingAndShowsTheFailPanelOneSecondAfterTheFall()
    {
        using var t = QuietLevel();
        t.StepSeconds(0.5);
        t.Events.Clear();
        EmptyCastle();
        t.Step();
        double fall = t.Now();
        double decided = t.TimeWhen(() => Referee.isDefeat, 3, "the defeat");
        Assert.InRange(decided, fall + 1 - 1e-4, fall + 1 + Frame + 1e-4);
        Assert.True(Referee.failPanel!.ActiveSelf);
        Assert.False(Referee.winPanel!.ActiveSelf);
        t.StepSeconds(4);
        Assert.Empty(t.EventsOf("store"));
        Assert.Equal(new[] { "defeat" }, t.Outcomes());
    }

    [Theory]
    [InlineData("defeat")]
    [InlineData("victory")]
    public void TheFirstOutcomeStandsWhateverWouldDecideTheOtherWayLater(string first)
    {
        bool won = first == "victory";
        using var t = won ? Open(Basic().WithWave(0)) : QuietLevel();
        if (!won) EmptyCastle();
        t.StepUntil(() => won ? Referee.isVictory : Referee.isDefeat, 3);
        t.Events.Clear();
        // What would have decided the other way: the castle falling after a victory, the last enemy gone
        // after a defeat; then the other outcome's step even called directly.
        if (won)
        {
            EmptyCastle();
            t.StepSeconds(3);
            Assert.True(Castle.disableEveryThing);
            Referee.CallDefeat();
        }
        else
        {
            Spawner.totalSpawnedEnemiesCount = 0;
            t.StepSeconds(4);
            Referee.CallVictory();
        }
        Assert.Equal(won, Referee.isVictory);
        Assert.Equal(!won, Referee.isDefeat);
        Assert.Equal(won, Referee.winPanel!.ActiveSelf);
        Assert.Equal(!won, Referee.failPanel!.ActiveSelf);
        Assert.Empty(t.EventsOf("store"));
        Assert.Empty(t.EventsOf("outcome"));
    }

    [Fact]
    public void APendingVictoryWaitsOutThePauseAndComesTwoSecondsOfGameTimeAfterTheCountReachedZero()
    {
        using var t = QuietLevel();
        t.StepSeconds(0.5);
        Spawner.totalSpawnedEnemiesCount = 0;
        t.Step();
        double zero = t.Now();
        t.StepSeconds(1);
        t.Click("PauseButton");                          // UiManager.Pause: time scale 0
        Assert.True(Referee.isPaused);
        Assert.Equal(0f, t.Game.Clock.TimeScale);
        Assert.True(Referee.pausedText!.Owner.ActiveSelf);
        double pausedAt = t.Now();
        t.StepSeconds(6);                                // six seconds of real time
        Assert.Equal(pausedAt, t.Now());
        Assert.False(Referee.isVictory);
        Assert.False(Referee.winPanel!.ActiveSelf);
        t.Click("PauseButton");
        Assert.False(Referee.isPaused);
        Assert.Equal(1f, t.Game.Clock.TimeScale);
        double decided = t.TimeWhen(() => Referee.isVictory, 3, "the victory");
        Assert.InRange(decided, zero + 2 - 1e-4, zero + 2 + Frame + 1e-4);
        Assert.True(Referee.winPanel!.ActiveSelf);
        Assert.Equal(1, t.StoreWrites("Level"));
    }
}
