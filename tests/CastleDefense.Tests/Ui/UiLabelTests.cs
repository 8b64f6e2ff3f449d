/*
 * Drives one label through a fixed run of numbers and texts, each step starting from the state the
 * last one left.
 */
using CastleDefense.Platform;

namespace CastleDefense.Tests.Ui;

public class UiLabelTests
{
    [Fact]
    public void ALabelShowsTheLastNumberOrTextGivenWhicheverCameLast()
    {
        using var g = new Game();
        var label = g.Scene.Create("Count").Add(new UiLabel { Text = "start" });
        // Order matters: a label that ignored a number equal to its last one would still show
        // "LEVEL - 3" at the second-to-last step.
        var steps = new (Action Do, string Shows)[]
        {
            (() => label.ShowNumber(999), "999"),
            (() => { label.ShowNumber(998); label.ShowNumber(997); }, "997"),   // changed twice before it is read
            (() => label.ShowNumber(997), "997"),
            (() => label.Text = "LEVEL - 3", "LEVEL - 3"),
            (() => label.ShowNumber(997), "997"),                                 // the same number again after a text
            (() => label.ShowNumber(0), "0"),
        };
        foreach (var (act, shows) in steps)
        {
            act();
            Assert.Equal(shows, label.Text);
            // Read twice because the first read must not use up or alter the value shown.
            Assert.Equal(shows, label.Text);
        }
    }
}
