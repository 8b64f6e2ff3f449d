using System.Globalization;
using CastleDefense.Platform;

namespace CastleDefense.StoreWriter;

/// <summary>
/// Opens the save folder given as its one argument as the game does (the folder's lock first, then the saved
/// progress), then writes the progress in a tight loop until the process is killed. Write number j sets one key
/// of a fixed set to a value that names j, so the values on disk tell exactly which writes had completed: after
/// any kill the store must hold the state after some number of whole writes, no fewer than were there when the
/// run started. When another process holds the folder it prints the game's line and exits with the game's code.
/// </summary>
public static class StoreWriteLoop
{
    /// <summary>The game's exit code for a save folder that another copy of the game is running on.</summary>
    public const int SaveFolderInUse = 7;

    /// <summary>The game's exit code for a save folder that cannot be used.</summary>
    public const int SaveFolderProblem = 4;

    /// <summary>The keys written in turn: three ints and two floats.</summary>
    public static readonly string[] Keys = { "Level", "TOTALCOIN", "lastplayedlevel", "volume", "speed" };

    public static bool IsFloat(int keyIndex) => keyIndex >= 3;

    /// <summary>The value write number <paramref name="j"/> stores (exact as a float up to 2^23).</summary>
    public static float FloatValue(int j) => j + 0.5f;

    /// <summary>Makes write number <paramref name="j"/> on <paramref name="store"/>.</summary>
    public static void Write(KeyValueStore store, int j)
    {
        int k = j % Keys.Length;
        if (IsFloat(k)) store.SetFloat(Keys[k], FloatValue(j)); else store.SetInt(Keys[k], j);
    }

    /// <summary>The state after the first <paramref name="writes"/> writes: each key's last value, or none.</summary>
    public static Dictionary<string, object> StateAfter(int writes)
    {
        var state = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int k = 0; k < Keys.Length; k++)
        {
            // The last j < writes with j % Keys.Length == k.
            int j = writes - 1 - (((writes - 1 - k) % Keys.Length) + Keys.Length) % Keys.Length;
            if (j >= 0) state[Keys[k]] = IsFloat(k) ? (object)FloatValue(j) : j;
        }
        return state;
    }

    /// <summary>How many writes the store's contents account for: one past the highest write number found.</summary>
    public static int WritesIn(KeyValueStore store)
    {
        int last = -1;
        for (int k = 0; k < Keys.Length; k++)
        {
            int j = IsFloat(k) ? (int)MathF.Floor(store.GetFloat(Keys[k], -1f)) : store.GetInt(Keys[k], -1);
            last = Math.Max(last, j);
        }
        return last + 1;
    }

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: CastleDefense.StoreWriter SAVE-FOLDER");
            return 2;
        }
        SaveFolder folder;
        try { folder = SaveFolder.Open(args[0], readOnly: false, Console.Error.WriteLine); }
        catch (SaveFolderInUseException e) { Console.Error.WriteLine($"CastleDefense: {e.Message}"); return SaveFolderInUse; }
        catch (StoreFolderException e) { Console.Error.WriteLine($"CastleDefense: {e.Message}"); return SaveFolderProblem; }
        var store = folder.Store;
        int j = WritesIn(store);
        Console.Out.WriteLine("ready " + j.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        for (; ; j++) Write(store, j);
    }
}
