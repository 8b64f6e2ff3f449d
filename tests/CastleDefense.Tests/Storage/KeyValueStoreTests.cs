/*
 * Checks that a key-value store kept in a folder survives reopening, damaged files, interrupted
 * renames and failed writes, using real files in a temporary folder. A typical test writes through
 * one store, changes the files behind it, opens another store on the same folder, and compares
 * values, file bytes and the lines given to the log callback. Much rests on the write order: a set
 * goes to disk at once through a `.tmp` file, and the former main file becomes the backup, which
 * therefore lags one write behind. Disk failures come from the FullDisk stream or from a link to
 * an always-full device.
 */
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
        // 0.1 has no exact binary form, and Epsilon is the smallest positive float, so text with
        // too few digits would change the first and turn the second into zero.
        s.SetFloat("arrowSpeed", 0.1f);
        s.SetFloat("boulderPower", float.MaxValue);
        s.SetFloat("tiny", float.Epsilon);
        s.SetInt("TOTALCOIN", int.MinValue);

        // The first store is neither closed nor flushed, so the values must already be on disk
        // when each set returns.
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
        // Level is stored as an int, so the float getter returns the given default 1, not 5.
        Assert.Equal(1f, r.GetFloat("Level", 1f));
    }

    /// <summary>
    /// Each row is a case name and the bytes that replace the main file. The last three rows are
    /// well-formed JSON, so a syntax check alone would let them through. The cut file shows Level 4
    /// while the backup holds 3, so reading 3 proves the value came from the backup and not from
    /// the fragment.
    /// </summary>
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
        // Falling back costs the latest write: the 120 coins were only in the damaged file, so the
        // default 0 comes back.
        Assert.Equal(0, r.GetInt("TOTALCOIN"));
        var aside = Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*");
        // The count is checked with a message, not with Assert.Single, so that a failure names the
        // row.
        Assert.True(aside.Length == 1, $"{kind}: {aside.Length} copies kept aside, not one");
        Assert.Equal(damage, File.ReadAllBytes(aside[0]));
        var line = Assert.Single(lines);
        Assert.Contains("damaged", line);
        Assert.Contains("restored", line);
        // The restored store is a working store again.
        r.SetInt("TOTALCOIN", 50);
        Assert.Equal(50, KeyValueStore.Open(dir.Path).GetInt("TOTALCOIN"));
    }

    [Fact]
    public void ADamagedFileWithoutABackupStartsEmptyAndSaysSo()
    {
        using var dir = new TempDir();
        // The text ends inside a key name, so there is no complete entry to rescue and the store
        // has to start empty.
        File.WriteAllText(Path.Combine(dir.Path, KeyValueStore.FileName), "{\"format\":1,\"ints\":{\"Lev");
        var lines = new List<string>();
        var r = KeyValueStore.Open(dir.Path, lines.Add);
        Assert.Empty(r.Entries);
        // Assert.Single returns the one element, so this checks both that one line was logged and
        // what it says.
        Assert.Contains("No good backup", Assert.Single(lines));
        Assert.Single(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void AWriteInterruptedBetweenItsRenamesKeepsTheOldValue()
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path);
        s.SetInt("Level", 2);
        // The second write creates a backup holding 2, which is why the move below needs
        // overwrite. After it the main file is missing, the backup holds 3 and the temporary file
        // holds 4.
        s.SetInt("Level", 3);
        // The moment after the current file became the backup and before the new one moved in.
        File.Move(s.FilePath!, s.BackupPath!, overwrite: true);
        // This text is complete and valid, yet 4 must not be read: a value counts only once its
        // file has been moved into place.
        File.WriteAllText(s.FilePath + ".tmp", "{\"format\":1,\"ints\":{\"Level\":4},\"floats\":{}}");
        var r = KeyValueStore.Open(dir.Path);
        Assert.Equal(3, r.GetInt("Level"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsReported()
    {
        using var dir = new TempDir();
        string file = dir.File("not-a-folder");
        // A plain file stands where the parent folder should be, so the folder cannot be created
        // whatever rights the test runs with.
        File.WriteAllText(file, "x");
        var e = Assert.Throws<StoreFolderException>(() => KeyValueStore.Open(Path.Combine(file, "saves")));
        Assert.Contains("cannot be written", e.Message);
    }

    /// <summary>A temporary file that fails as a full disk does: at once, half way through, or when flushed.</summary>
    private sealed class FullDisk : Stream
    {
        /// <summary>
        /// The bytes that fit go to a real file, so a leftover temporary file can be seen on disk.
        /// </summary>
        private readonly Stream _file;
        private readonly int _room;
        private readonly bool _failFlush;
        /// <summary>
        /// Bytes accepted so far, across all writes; Length and Position report it too.
        /// </summary>
        private int _written;

        public FullDisk(string path, int room, bool failFlush = false)
        {
            _file = File.Create(path);
            _room = room;
            _failFlush = failFlush;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With room 40, a first write of 100 bytes stores 40 and then throws; a later one
            // finds 0 left and throws at once. An empty write passes even on a full disk.
            int fits = Math.Min(buffer.Length, _room - _written);
            _file.Write(buffer[..Math.Max(0, fits)]);
            _written += Math.Max(0, fits);
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }
        /// <summary>
        /// Fails only after every byte was accepted, so a store that ignored flush errors would
        /// take the file for complete.
        /// </summary>
        public override void Flush() { if (_failFlush) throw new IOException("No space left on device"); _file.Flush(); }
        /// <summary>
        /// Closes the inner file directly, without passing through the failing Flush, so its handle
        /// is released and the file can be deleted.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) _file.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// The rows fail at the first byte, part way and at the end. In the indented format the store
    /// writes, 40 bytes end just after the key Level in the ints map, so the temporary file is
    /// broken JSON.
    /// </summary>
    [Theory]
    [InlineData("no room at all", 0, false)]
    [InlineData("room for half the file", 40, false)]
    [InlineData("fails at the flush", int.MaxValue, true)]
    public void AWriteThatFailsKeepsTheLastGoodFileSaysSoOnceAndTheNextWriteTriesAgain(string kind, int room, bool failFlush)
    {
        using var dir = new TempDir();
        var lines = new List<string>();
        var s = KeyValueStore.Open(dir.Path, lines.Add);
        s.SetInt("Level", 11);
        s.SetInt("TOTALCOIN", 900);
        // The main file now holds Level 11 and 900 coins, the backup only Level 11.
        byte[] good = File.ReadAllBytes(s.FilePath!), backup = File.ReadAllBytes(s.BackupPath!);

        s.CreateTemporaryFile = path => new FullDisk(path, room, failFlush);
        s.SetInt("Level", 12);                   // a victory on a full disk
        s.SetFloat("arrowSpeed", 5f);            // a purchase right after it
        Assert.Equal(12, s.GetInt("Level"));     // the game goes on with the new values
        Assert.Equal(good, File.ReadAllBytes(s.FilePath!));
        // An unchanged backup shows that the failure is noticed before any rename; otherwise the
        // main file's bytes would have moved here.
        Assert.Equal(backup, File.ReadAllBytes(s.BackupPath!));
        Assert.False(File.Exists(s.FilePath + ".tmp"), $"{kind}: the half-written temporary file was left");
        // Both failed sets are counted, though only the first of the run is logged.
        Assert.Equal(2, s.FailedWrites);
        var line = Assert.Single(lines);
        Assert.Contains("could not be written", line);
        Assert.Contains("No space left on device", line);

        s.CreateTemporaryFile = null;            // space again
        // Only the coins are set here, but a write carries the whole store, so Level 12 and the
        // arrow speed reach the disk with it.
        s.SetInt("TOTALCOIN", 950);
        var r = KeyValueStore.Open(dir.Path);
        Assert.Equal(12, r.GetInt("Level"));     // the failed writes' values arrive with the next one
        Assert.Equal(5f, r.GetFloat("arrowSpeed"));
        Assert.Equal(950, r.GetInt("TOTALCOIN"));
        Assert.Contains("written again", lines[^1]);
    }

    [Fact]
    public void AFullDeviceUnderTheTemporaryFileFailsTheWriteAndTheFileOnDiskStaysWhole()
    {
        // Returning early makes the test pass without checking anything on such a system.
        if (!FullDevice.Exists) return;   // a system without the always-full device
        using var device = FullDevice.Take();
        using var dir = new TempDir();
        var lines = new List<string>();
        var s = KeyValueStore.Open(dir.Path, lines.Add);
        s.SetInt("Level", 3);
        byte[] good = File.ReadAllBytes(s.FilePath!);
        // The kernel's own "No space left on device", under the store's real file code.
        File.CreateSymbolicLink(s.FilePath + ".tmp", FullDevice.Path);
        // Opening the `.tmp` path follows the link, so the bytes go to the full device while the
        // main file still holds Level 3.
        s.SetInt("Level", 4);
        Assert.Equal(good, File.ReadAllBytes(s.FilePath!));
        Assert.Contains("could not be written", Assert.Single(lines));
        s.SetInt("Level", 5);                    // the failed temporary file was removed, so this one works
        Assert.Equal(5, KeyValueStore.Open(dir.Path).GetInt("Level"));
    }

    /// <summary>
    /// Kept keys are listed in ordinal order across ints and floats together, capitals first:
    /// Level, arrowSpeed, lastplayedlevel. 3000000000 exceeds the int maximum 2147483647, and 1e39
    /// exceeds the float maximum of about 3.4e38. The last two rows name no dropped keys, so
    /// nothing is checked about them there.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Salvage => new()
    {
        // case, file, keys kept, named as dropped
        { "one value of the wrong kind", "{\"format\":1,\"ints\":{\"Level\":11,\"TOTALCOIN\":\"lots\",\"lastplayedlevel\":7},\"floats\":{\"arrowSpeed\":5}}",
            new[] { "Level=11", "arrowSpeed=5", "lastplayedlevel=7" }, new[] { "ints.TOTALCOIN" } },
        { "a number past the 32-bit range", "{\"format\":1,\"ints\":{\"Level\":4,\"TOTALCOIN\":3000000000},\"floats\":{\"x\":1e39,\"y\":2}}",
            new[] { "Level=4", "y=2" }, new[] { "ints.TOTALCOIN", "floats.x" } },
        // A number cut in half is not taken for a smaller one: 1234 cut to 12 is dropped with the rest of the file.
        { "cut in the middle of a number", "{\"format\":1,\"ints\":{\"Level\":5,\"TOTALCOIN\":12",
            new[] { "Level=5" }, Array.Empty<string>() },
        // A stray character: the keys before it are kept, the value it follows is not trusted.
        { "a stray character late in the file", "{\"format\":1,\"ints\":{\"Level\":6,\"lastplayedlevel\":6},\"floats\":{\"arrowSpeed\":5,\"boulderSpeed\":3x}}",
            new[] { "Level=6", "arrowSpeed=5", "lastplayedlevel=6" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Salvage))]
    public void ADamagedFileWithoutABackupKeepsTheKeysThatCanStillBeRead(string kind, string text, string[] kept, string[] dropped)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, KeyValueStore.FileName);
        File.WriteAllText(path, text);
        var lines = new List<string>();
        var r = KeyValueStore.Open(dir.Path, lines.Add);

        // Compares order as well as content. The floats in the rows are whole numbers, so the text
        // does not depend on the culture's decimal separator.
        Assert.Equal(kept, r.Entries.Select(e => $"{e.Key}={e.Value}"));
        var line = Assert.Single(lines);
        Assert.Contains("No good backup", line);
        // The wording is the same for one key: the cut file gives "the 1 keys".
        Assert.Contains($"the {kept.Length} keys that could be read are kept", line);
        foreach (var d in dropped) Assert.Contains(d, line);
        // The damaged file is kept as it was, and the kept keys are a good file again.
        var aside = Directory.GetFiles(dir.Path, "*.damaged-*");
        Assert.True(aside.Length == 1, $"{kind}: {aside.Length} copies kept aside, not one");
        Assert.Equal(text, File.ReadAllText(aside[0]));
        // No set came in between, so opening the damaged file must itself have written the rescued
        // keys back.
        Assert.Equal(kept, KeyValueStore.Open(dir.Path).Entries.Select(e => $"{e.Key}={e.Value}"));
    }

    [Fact]
    public void ADamagedBackupIsKeptAsideBeforeTheNextWriteWouldReplaceIt()
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path);
        s.SetInt("Level", 2);
        s.SetInt("Level", 3);
        File.WriteAllText(s.BackupPath!, "{\"format\":1,\"ints\":{\"Lev");
        var lines = new List<string>();
        var r = KeyValueStore.Open(dir.Path, lines.Add);
        Assert.Equal(3, r.GetInt("Level"));
        // The main file is good and its value is used, but the bad backup is still reported on
        // opening.
        Assert.Contains("backup", Assert.Single(lines));
        // Each write replaces the backup, so the damaged text survives only if it was put aside
        // first.
        r.SetInt("Level", 4);
        r.SetInt("Level", 5);
        string aside = Assert.Single(Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".bak.damaged-*"));
        Assert.Equal("{\"format\":1,\"ints\":{\"Lev", File.ReadAllText(aside));
    }

    [Fact]
    public void DamagedFilesInTheSameSecondEachKeepACopyOfTheirOwn()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, KeyValueStore.FileName);
        var texts = new[] { "damage one", "damage two", "damage three" };
        foreach (var t in texts)
        {
            File.WriteAllText(path, t);
            // The result is dropped because opening alone sets the damaged file aside. The rounds
            // follow each other quickly, so a name built only from the time in seconds could
            // repeat and lose a copy.
            KeyValueStore.Open(dir.Path);
        }
        // Sorted because neither the order of the listing nor the names tell which text a copy
        // holds.
        var kept = Directory.GetFiles(dir.Path, "*.damaged-*").Select(File.ReadAllText).OrderBy(t => t, StringComparer.Ordinal);
        Assert.Equal(texts.OrderBy(t => t, StringComparer.Ordinal), kept);
    }

    [Fact]
    public void AReadOnlyStoreReadsTheFolderAsTheGameWouldAndNeverWritesThere()
    {
        using var dir = new TempDir();
        var s = KeyValueStore.Open(dir.Path);
        s.SetInt("Level", 7);
        // This second write puts Level 7 into the backup.
        s.SetInt("TOTALCOIN", 80);
        File.WriteAllText(s.FilePath!, "{\"format\":1,\"ints\":{\"Lev");      // damaged, with a good backup
        var before = Directory.GetFiles(dir.Path).ToDictionary(f => f, File.ReadAllBytes);

        var lines = new List<string>();
        var r = KeyValueStore.OpenReadOnly(dir.Path, lines.Add);
        Assert.True(r.IsReadOnly);
        Assert.Equal(7, r.GetInt("Level"));      // the backup's values, in memory
        Assert.Contains("damaged", Assert.Single(lines));
        r.SetInt("Level", 8);
        Assert.Equal(8, r.GetInt("Level"));
        var after = Directory.GetFiles(dir.Path).ToDictionary(f => f, File.ReadAllBytes);
        // Comparing the names catches added files, such as a copy put aside or a `.tmp`, which the
        // loop below would not visit.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, after[f]);
    }

    /// <summary>
    /// The names are literals, so they must be changed along with KeyValueStore.FileName.
    /// </summary>
    [Theory]
    [InlineData("progress.json")]
    [InlineData("progress.json.bak")]
    [InlineData("progress.json.tmp")]
    public void AFolderWhereAFileOfTheStoreBelongsIsReportedNamingIt(string name)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, name));
        // Even the `.tmp` folder is reported on opening, before any value is set.
        var e = Assert.Throws<StoreFolderException>(() => KeyValueStore.Open(dir.Path));
        Assert.Equal($"save folder {dir.Path}: {name} is a folder, not a file", e.Message);
    }
}
