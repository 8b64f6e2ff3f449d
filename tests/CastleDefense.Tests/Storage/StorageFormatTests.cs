using System.Text;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Storage;

/// <summary>
/// The bytes of the saved files. Players' saves were written by earlier builds, so the text below is the
/// format those builds wrote; a change of serializer must read it and write exactly it again. The test
/// project turns reflection-based JSON off, as a trimmed release does, so these run the same code paths.
/// </summary>
public class StorageFormatTests
{
    private const string ProgressFile =
        "{\n" +
        "  \"format\": 1,\n" +
        "  \"ints\": {\n" +
        "    \"Level\": 4,\n" +
        "    \"TOTALCOIN\": -2147483648,\n" +
        "    \"a\\u0022q\\u003Cb\\u003E\\u00E9\": 7,\n" +
        "    \"lastplayedlevel\": 3\n" +
        "  },\n" +
        "  \"floats\": {\n" +
        "    \"arrowSpeed\": 0.1,\n" +
        "    \"big\": 3.4028235E+38,\n" +
        "    \"negzero\": -0,\n" +
        "    \"tiny\": 1E-45,\n" +
        "    \"whole\": 12\n" +
        "  }\n" +
        "}\n";

    [Fact]
    public void AProgressFileOfEarlierBuildsIsReadAndWrittenAgainByteForByte()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, KeyValueStore.FileName);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(ProgressFile));
        var lines = new List<string>();
        var store = KeyValueStore.Open(dir.Path, lines.Add);
        Assert.Empty(lines);
        Assert.Equal(4, store.GetInt("Level"));
        Assert.Equal(7, store.GetInt("a\"q<b>é"));
        Assert.Equal(float.Epsilon, store.GetFloat("tiny"));
        Assert.True(float.IsNegative(store.GetFloat("negzero")));

        store.SetInt("Level", 4);                  // a write of the same values
        Assert.Equal(ProgressFile, File.ReadAllText(path, Encoding.UTF8));
    }

    [Fact]
    public void AnEmptyStoreWritesEmptyMaps()
    {
        using var dir = new TempDir();
        var store = KeyValueStore.Open(dir.Path);
        store.SetInt("Level", 1);
        store.SetInt("Level", 1);
        string path = Path.Combine(dir.Path, KeyValueStore.FileName);
        Assert.Equal("{\n  \"format\": 1,\n  \"ints\": {\n    \"Level\": 1\n  },\n  \"floats\": {}\n}\n", File.ReadAllText(path));
    }

    public static TheoryData<string, string> DamagedProgress => new()
    {
        { "{\"format\":1,\"ints\":{\"Level\":3000000000},\"floats\":{}}", "Level" },
        { "{\"format\":1,\"ints\":{\"Level\":2.5},\"floats\":{}}", "Level" },
        { "{\"format\":1,\"ints\":{},\"floats\":{\"arrowSpeed\":1e39}}", "arrowSpeed" },
        { "{\"format\":1,\"ints\":{}}", "\"floats\" is missing" },
        { "{\"ints\":{},\"floats\":{}}", "\"format\" must be 1" },
        { "null", "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(DamagedProgress))]
    public void AValueThatDoesNotFitItsTypeMakesTheFileDamagedAndNamesTheProblem(string text, string named)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, KeyValueStore.FileName), text);
        var lines = new List<string>();
        var store = KeyValueStore.Open(dir.Path, lines.Add);
        Assert.Empty(store.Entries);
        string line = Assert.Single(lines);
        Assert.Contains("damaged", line);
        Assert.Contains(named, line);
    }

    // The settings file as earlier builds wrote it: camel-case names, two-space indents, the system's line end.
    private static readonly string SettingsFile = string.Join(Environment.NewLine,
        "{",
        "  \"masterVolume\": 0.4,",
        "  \"effectsVolume\": 1,",
        "  \"mute\": true,",
        "  \"fullscreen\": false,",
        "  \"vSync\": true,",
        "  \"showFps\": false",
        "}");

    [Fact]
    public void TheSettingsFileOfEarlierBuildsIsReadAndWrittenAgainByteForByte()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, PlayerSettings.FileName);
        File.WriteAllText(path, SettingsFile);
        var lines = new List<string>();
        var s = PlayerSettings.Load(dir.Path, lines.Add);
        Assert.Empty(lines);
        Assert.Equal(0.4f, s.MasterVolume);
        Assert.True(s.Mute);

        s.ShowFps = true;
        s.ShowFps = false;
        // The earlier keys come back as they were, followed by the ones this build added, at their defaults.
        string added = string.Join(Environment.NewLine,
            ",",
            "  \"pauseOnFocusLoss\": true,",
            "  \"windowX\": -2147483648,",
            "  \"windowY\": -2147483648,",
            "  \"windowWidth\": 0,",
            "  \"windowHeight\": 0,",
            "  \"musicVolume\": 0.7");
        Assert.Equal(SettingsFile.Replace("\"showFps\": false", "\"showFps\": false" + added), File.ReadAllText(path));
    }

    [Fact]
    public void WithReflectionBasedJsonOffEverySavedFileIsWrittenAndReadBack()
    {
        // Off here as in the trimmed release: a file whose type is missing from its context throws.
        Assert.False(System.Text.Json.JsonSerializer.IsReflectionEnabledByDefault);
        using var dir = new TempDir();
        KeyValueStore.Open(dir.Path).SetFloat("arrowSpeed", 12.5f);
        PlayerSettings.Load(dir.Path).EffectsVolume = 0.25f;
        LevelRecords.Load(dir.Path).AddWin(3, 2, 140);
        CastleDefense.Presentation.TipsBook.Load(dir.Path).MarkSeen("shop");

        var lines = new List<string>();
        Assert.Equal(12.5f, KeyValueStore.Open(dir.Path, lines.Add).GetFloat("arrowSpeed"));
        Assert.Equal(0.25f, PlayerSettings.Load(dir.Path, lines.Add).EffectsVolume);
        Assert.Equal(new LevelRecord(2, 140, 1), LevelRecords.Load(dir.Path, lines.Add).Of(3));
        Assert.True(CastleDefense.Presentation.TipsBook.Load(dir.Path, lines.Add).HasSeen("shop"));
        Assert.Empty(lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }
}
