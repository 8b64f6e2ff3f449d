using System.Text;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Storage;

public class KeyValueStoreTests
{
    [Fact]
    public void ValuesSurviveReopeningAndKeepTheirExactBits()
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path);
        s.SetInt("Level", 5);
        s.SetInt("level", -7);                   // keys are case-sensitive
        s.SetFloat("arrowSpeed", 0.1f);
        s.SetFloat("boulderPower", float.MaxValue);
        s.SetFloat("tiny", float.Epsilon);
        s.SetInt("TOTALCOIN", int.MinValue);

        var r = KeyValueStore.Open(dir.Path);
        Assert.Equal(5, r.GetInt("Level"));
        Assert.Equal(-7, r.GetInt("level"));
        Assert.Equal(0.1f, r.GetFloat("arrowSpeed"));
        Assert.Equal(float.MaxValue, r.GetFloat("boulderPower"));
        Assert.Equal(float.Epsilon, r.GetFloat("tiny"));
        Assert.Equal(int.MinValue, r.GetInt("TOTALCOIN"));
        Assert.Equal(0, r.GetInt("missing"));
        Assert.Equal(9, r.GetInt("missing", 9));
        Assert.Equal(2.5f, r.GetFloat("missing", 2.5f));
        Assert.Equal(0, r.GetInt("arrowSpeed"));       // written as a float, so absent as an int
        Assert.Equal(1f, r.GetFloat("Level", 1f));
    }

    public static TheoryData<string, byte[]> Damage => new()
    {
        { "cut short", Encoding.UTF8.GetBytes("{\n  \"format\": 1,\n  \"ints\": {\n    \"Level\": 4") },
        { "garbage", new byte[] { 0x13, 0x9f, 0x00, 0xff, 0x42, 0x7b, 0x22 } },
        { "empty", Array.Empty<byte>() },
        { "wrong shape", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "wrong type", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"Level\":\"five\"},\"floats\":{}}") },
        { "unknown format", Encoding.UTF8.GetBytes("{\"format\":7,\"ints\":{},\"floats\":{}}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsKeptAsideAndTheLastGoodCopyRestored(string kind, byte[] damage)
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path);
        s.SetInt("Level", 3);
        s.SetInt("TOTALCOIN", 120);              // the backup now holds Level 3 without the coins
        File.WriteAllBytes(s.FilePath!, damage);

        var lines = new List<string>();
        var r = KeyValueStore.Open(dir.Path, lines.Add);
        Assert.Equal(3, r.GetInt("Level"));
        Assert.Equal(0, r.GetInt("TOTALCOIN"));
        var aside = Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(damage, File.ReadAllBytes(aside[0]));
        var line = Assert.Single(lines);
        Assert.Contains("damaged", line);
        Assert.Contains("restored", line);
        Assert.True(kind.Length > 0);
        // The restored store is a working store again.
        r.SetInt("TOTALCOIN", 50);
        Assert.Equal(50, KeyValueStore.Open(dir.Path).GetInt("TOTALCOIN"));
    }

    [Fact]
    public void ADamagedFileWithoutABackupStartsEmptyAndSaysSo()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, KeyValueStore.FileName), "{\"format\":1,\"ints\":{\"Lev");
        var lines = new List<string>();
        var r = KeyValueStore.Open(dir.Path, lines.Add);
        Assert.Empty(r.Entries);
        Assert.Contains("No good backup", Assert.Single(lines));
        Assert.Single(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void AWriteInterruptedBetweenItsRenamesKeepsTheOldValue()
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path);
        s.SetInt("Level", 2);
        s.SetInt("Level", 3);
        // The moment after the current file became the backup and before the new one moved in.
        File.Move(s.FilePath!, s.BackupPath!, overwrite: true);
        File.WriteAllText(s.FilePath + ".tmp", "{\"format\":1,\"ints\":{\"Level\":4},\"floats\":{}}");
        var r = KeyValueStore.Open(dir.Path);
        Assert.Equal(3, r.GetInt("Level"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsReported()
    {
        using var dir = new TempDir();
        string file = dir.File("not-a-folder");
        File.WriteAllText(file, "x");
        var e = Assert.Throws<StoreFolderException>(() => KeyValueStore.Open(Path.Combine(file, "saves")));
        Assert.Contains("cannot be written", e.Message);
    }
}
