using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Storage;

/// <summary>The settings and the records fail a write as the store does: the file keeps its last good bytes, one
/// line says so for a run of failures, and the change still applies in this run.</summary>
public class SmallFileWriteTests
{
    [Theory]
    [InlineData(PlayerSettings.FileName)]
    [InlineData(LevelRecords.FileName)]
    public void AWriteOnAFullDeviceKeepsTheLastGoodFileAndSaysSoOnce(string file)
    {
        if (!FullDevice.Exists) return;   // a system without the always-full device
        using var device = FullDevice.Take();
        using var dir = new TempDir();
        var lines = new List<string>();
        Action<int> change;
        if (file == PlayerSettings.FileName)
        {
            var s = PlayerSettings.Load(dir.Path, lines.Add);
            s.MasterVolume = 0.5f;
            change = i => s.MasterVolume = 0.1f * i;
        }
        else
        {
            var r = LevelRecords.Load(dir.Path, lines.Add);
            r.AddWin(1, stars: 1, coins: 10);
            change = i => r.AddWin(1 + i, stars: 2, coins: 20);
        }
        string path = Path.Combine(dir.Path, file);
        byte[] good = File.ReadAllBytes(path);

        // The kernel's own "No space left on device" under the temporary file of the next writes.
        File.CreateSymbolicLink(SafeFile.TemporaryPath(path), FullDevice.Path);
        change(2);
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.False(File.Exists(SafeFile.TemporaryPath(path)));
        File.CreateSymbolicLink(SafeFile.TemporaryPath(path), FullDevice.Path);
        change(3);
        Assert.Equal(good, File.ReadAllBytes(path));
        var line = Assert.Single(lines);
        Assert.Contains($"{path} could not be written", line);
        Assert.Contains("No space left on device", line);

        change(4);                               // space again
        Assert.NotEqual(good, File.ReadAllBytes(path));
    }
}
