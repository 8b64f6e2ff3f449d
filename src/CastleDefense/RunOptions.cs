/*
 * Turns the command-line arguments into one immutable record that the rest of the start-up reads.
 * Parse starts from the defaults, replaces the record with a changed copy for each option it
 * meets, and checks for options that exclude each other once the loop is done. It opens no file or
 * folder: an unusable argument ends in a UsageException, while what depends on the disk or the
 * content is left to Session. InputScript shares MaxSeconds and Shown, so script times obey the
 * same limit and error lines are shortened alike.
 */
using System.Globalization;

namespace CastleDefense.Desktop;

/// <summary>A command line that cannot be used; the message names the option and the problem.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>The command-line options of a run.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the option was not given, which Session.Start turns into build index 0. Keeping
    /// the two apart lets Parse refuse "--scene 0" together with --hand-poses.
    /// </summary>
    public int? Scene { get; init; }
    /// <summary>Open the hand-pose showcase instead of the game.</summary>
    public bool HandPoses { get; init; }
    /// <summary>
    /// Null when not given; Session.ResolveSaveDir then tries the environment variable and after it
    /// the user's data folder.
    /// </summary>
    public string? SaveDir { get; init; }
    public string? ContentDir { get; init; }
    /// <summary>
    /// The clock is read once, when Parse creates its first record; the copies made by "with" carry
    /// that value along, so the seed stays the same through the rest of the parsing.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;
    public bool SeedGiven { get; init; }
    /// <summary>
    /// Null means no limit was asked for. Parse lets at most one of Frames and Seconds be set.
    /// </summary>
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? ScriptPath { get; init; }
    public string? TracePath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>--width or --height was given: the window opens at that size, not at the one the settings remember.</summary>
    public bool SizeGiven { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool AutoPlay { get; init; }
    /// <summary>The autoplayer's style: "--autoplay" alone and "--autoplay expert" give the expert.</summary>
    public AutoPlayer.PlayStyle AutoPlayStyle { get; init; }
    /// <summary>Read the saved progress but write nothing in the save folder (and take no lock on it).</summary>
    public bool NoSave { get; init; }
    /// <summary>Write debug lines to the log file too.</summary>
    public bool LogDebug { get; init; }

    /// <summary>
    /// Session looks these two names up in the environment. The Usage text spells them out as plain
    /// text, so a renamed variable must be changed there as well.
    /// </summary>
    public const string SaveDirVariable = "CASTLEDEFENSE_SAVE_DIR";
    public const string ContentDirVariable = "CASTLEDEFENSE_CONTENT";

    public const string Usage = """
        Usage: CastleDefense [options]

          --headless           run without a window (fixed 1/60 s frames)
          --scene N            open build index N first (0 = start-up scene, the default)
          --hand-poses         open the hand-pose showcase (keys Q...N pose the hand)
          --save-dir DIR       folder for saved progress and the log file
                               (default: $CASTLEDEFENSE_SAVE_DIR, else the user's data folder)
          --content DIR        content folder (default: $CASTLEDEFENSE_CONTENT, else next to the game)
          --seed N             seed of the random source (default: from the clock)
          --frames N           stop after N frames
          --seconds S          stop after S seconds of run time (headless default: 10)
          --script FILE        feed timed input from FILE instead of the mouse and keyboard
          --autoplay [STYLE]   let the game play itself through the same taps and clicks a player gives;
                               STYLE is expert (the default: quick, true aim) or human (a person's
                               reaction, aim and pace)
          --no-save            read the saved progress but write nothing in the save folder
                               (lets a second copy run while another plays on the same folder)
          --log-debug          write debug lines to the log file too
          --trace FILE         write a JSON-lines trace of the run to FILE ("-" for standard output)
          --screenshot FILE    save the last frame drawn as a PNG (window only)
          --width W --height H screen size in pixels (default 1280x720)
          --version            show the game's version
          --help               show this text
        """;

    /// <summary>The longest run --seconds (and a script's last time) may ask for: about 116 days of game time.</summary>
    public const double MaxSeconds = 1e7;

    /// <summary>A value as an error line shows it: at most 60 characters, so a huge argument cannot make a huge line.</summary>
    public static string Shown(string value) => value.Length <= 60 ? value : value[..60] + $"… ({value.Length} characters)";

    /// <summary>
    /// Names must match exactly, case included. A repeated option overwrites the earlier one, so
    /// "--width 800 --width 1024" gives 1024.
    /// </summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Taken before Value moves i, so the error messages below name the option and not its
            // value.
            string a = args[i];
            // Takes the next argument and moves i onto it, so the loop's own i++ then steps past
            // it: an option at 2 has its value at 3, and the loop resumes at 4. Only a leading
            // "--" marks a missing value, which lets "--seed -5" and "--trace -" through.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {a} needs a value");
                return args[++i];
            }
            string PathValue()
            {
                string v = Value();
                // An empty folder or file name would quietly mean the default, or the working folder.
                if (string.IsNullOrWhiteSpace(v)) throw new UsageException($"option {a} needs a file or folder name, not an empty text");
                return v;
            }
            int IntValue(int min, int max)
            {
                string v = Value();
                // A number too large for an int makes TryParse return false, so overflow gets the
                // same message as text or a value outside min to max.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new UsageException($"option {a}: '{Shown(v)}' is not a whole number from {min} to {max}");
                return n;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                // 999 is only a coarse limit. The real highest index is known once the content is
                // loaded, and Session.Start checks against it.
                case "--scene": o = o with { Scene = IntValue(0, 999) }; break;
                case "--hand-poses": o = o with { HandPoses = true }; break;
                case "--save-dir": o = o with { SaveDir = PathValue() }; break;
                case "--content": o = o with { ContentDir = PathValue() }; break;
                case "--seed": o = o with { Seed = IntValue(int.MinValue, int.MaxValue), SeedGiven = true }; break;
                case "--frames": o = o with { Frames = IntValue(1, int.MaxValue) }; break;
                case "--seconds":
                {
                    string v = Value();
                    // Written as !(s > 0) because NaN fails every comparison and would slip past s
                    // <= 0. Infinity is stopped by the upper limit, and zero is refused too.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > MaxSeconds)
                        throw new UsageException($"option --seconds: '{Shown(v)}' is not a number of seconds from 0 to {MaxSeconds}");
                    o = o with { Seconds = s };
                    break;
                }
                case "--script": o = o with { ScriptPath = PathValue() }; break;
                case "--autoplay":
                {
                    var style = AutoPlayer.PlayStyle.Expert;
                    // The style is optional, so the next argument is taken only if it exists and
                    // does not start with "--". The ++i runs inside the condition: "--autoplay
                    // human" consumes both, "--autoplay --headless" leaves i alone and keeps the
                    // expert, and in the error message args[i] is already the rejected style.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                        && !AutoPlayer.TryParseStyle(args[++i], out style))
                        throw new UsageException($"option --autoplay: '{Shown(args[i])}' is not a style (expert or human)");
                    o = o with { AutoPlay = true, AutoPlayStyle = style };
                    break;
                }
                case "--no-save": o = o with { NoSave = true }; break;
                case "--log-debug": o = o with { LogDebug = true }; break;
                case "--trace": o = o with { TracePath = PathValue() }; break;
                case "--screenshot": o = o with { ScreenshotPath = PathValue() }; break;
                // Either size option alone sets SizeGiven; the other side keeps its default, so
                // "--width 800" means 800 by 720.
                case "--width": o = o with { Width = IntValue(320, 7680), SizeGiven = true }; break;
                case "--height": o = o with { Height = IntValue(240, 4320), SizeGiven = true }; break;
                // Only sets a flag and parsing goes on, so "--help --bogus" still throws for the
                // unknown option.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                default: throw new UsageException($"unknown option '{Shown(a)}'");
            }
        }
        // These checks wait until all arguments are read, so the order in which two conflicting
        // options were given makes no difference.
        if (o.HandPoses && o.Scene != null) throw new UsageException("give either --scene or --hand-poses, not both");
        if (o.Frames != null && o.Seconds != null) throw new UsageException("give either --frames or --seconds, not both");
        if (o.Headless && o.ScreenshotPath != null) throw new UsageException("--screenshot needs a window; leave out --headless");
        if (o.AutoPlay && o.ScriptPath != null) throw new UsageException("give either --autoplay or --script, not both");
        return o;
    }
}
