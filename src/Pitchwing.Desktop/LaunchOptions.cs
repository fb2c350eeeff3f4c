/*
 * Turns the command line into one LaunchOptions object, or into a message for the player. Parse
 * walks the arguments once, taking each flag and, where it needs one, the argument after it, and
 * checks that value on the spot. Conflict then looks at the flags together, and only after it has
 * passed does Parse fill in what some flags imply, such as the scene of a demo shot. That order
 * matters, because Conflict must see what was typed and not what was implied. The setters are
 * private, so a caller reads a finished result.
 */
using System.Globalization;

namespace Pitchwing.Desktop;

/// <summary>Command-line flags of the game.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>
    /// Tells a typed --size 540x960 from the default of the same size, which Width and Height alone
    /// cannot.
    /// </summary>
    public bool SizeGiven { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Mute { get; private set; }
    public int? Seed { get; private set; }
    public int Scene { get; private set; }
    /// <summary>
    /// Scene is 0 both by default and after --scene 0. Conflict needs the difference: --demo-swipe
    /// alone is fine, --scene 0 --demo-swipe is refused.
    /// </summary>
    public bool SceneGiven { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    public bool Stats { get; private set; }
    public bool Help { get; private set; }
    public bool DemoSwipe { get; private set; }
    public bool DemoMiss { get; private set; }
    public string? RemoteConfig { get; private set; }

    /// <summary>Save the demo shot's replay as this video file, then quit.</summary>
    public string? ExportReplay { get; private set; }

    /// <summary>Size of replay videos, when given.</summary>
    public int? VideoWidth { get; private set; }
    /// <summary>
    /// Set together with VideoWidth by --video-size, so both are null or both lie within 64 to
    /// 16384.
    /// </summary>
    public int? VideoHeight { get; private set; }

    /// <summary>The encoder program for replay videos; <see cref="NoFfmpeg"/> for pictures; null to look on PATH.</summary>
    public string? Ffmpeg { get; private set; }

    /// <summary>
    /// Parse stores this word in Ffmpeg like any program name and does not compare it, so code
    /// reading Ffmpeg has to check for it.
    /// </summary>
    public const string NoFfmpeg = "none";
    /// <summary>Keep the log on the console for the whole run (the game otherwise goes quiet after start-up).</summary>
    public bool Log { get; private set; }

    /// <summary>For tests of the store: save this many times, one changed value per frame, then quit.</summary>
    public int? SaveLoop { get; private set; }

    public bool SaveRates { get; private set; }

    /// <summary>Automatic turns to play headless in one run, watching for faults; null when not soaking.</summary>
    public int? Soak { get; private set; }

    /// <summary>
    /// Inclusive upper bound. The range check and its message both read it, so they stay in step.
    /// </summary>
    public const int MaxSoakTurns = 1_000_000;

    /// <summary>Computer shots to simulate per shooter level, headless; null when not simulating.</summary>
    public int? Simulate { get; private set; }

    /// <summary>The one shooter level to simulate (0 to 3); null for all four.</summary>
    public int? SimulateLevel { get; private set; }

    /// <summary>
    /// On by default, so the value cannot show whether --wall was typed; SimulateWallGiven records
    /// that for Conflict. SimulateKeeper has the same need, since its default 0 is also a valid
    /// level.
    /// </summary>
    public bool SimulateWall { get; private set; } = true;
    public bool SimulateWallGiven { get; private set; }
    public int SimulateKeeper { get; private set; }
    public bool SimulateKeeperGiven { get; private set; }
    /// <summary>
    /// Stays null without --heat-map and is not filled with DefaultHeatMap here, because Conflict
    /// takes a value as proof that the flag was typed.
    /// </summary>
    public string? HeatMap { get; private set; }

    /// <summary>Where the simulator's heat map goes without --heat-map.</summary>
    public const string DefaultHeatMap = "pitchwing-heatmap.png";

    /// <summary>
    /// Counts shots per shooter level, so a run over all four levels can reach 4 × 1,000,000 =
    /// 4,000,000 shots.
    /// </summary>
    public const int MaxSimulatedShots = 1_000_000;

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so the text prints from
    /// the left edge. Defaults and ranges in it are plain text: changing a default, a limit or
    /// DefaultHeatMap in the code means changing it here too.
    /// </summary>
    public const string Usage = """
        Pitchwing — free kicks past the wall and the keeper.

        usage: Pitchwing.Desktop [options]
          --data-dir DIR     where preferences and logs are kept (default: $XDG_DATA_HOME/pitchwing)
          --size WxH         window size in pixels (default 540x960)
          --fullscreen       start in full screen (F11 toggles)
          --mute             no sound
          --seed N           seed for the random spots and content
          --scene N          start in scene N (0 menu, 1 match, 2 duel, 3 computer shots, 4 keeper practice)
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as a PNG (in a window, with --frames N)
          --headless         run without a window
          --stats            print frame times, allocations and draw calls at exit (runs without vsync or frame cap)
          --demo-swipe       play one scripted curling shot in the match and print its result (with --screenshot, also a picture every 6 frames of its flight)
          --demo-miss        the same, bent the wrong way so it misses
          --export-replay FILE  play the demo shot, save its replay as the video FILE (PNG pictures in a folder of that name without ffmpeg) and quit
          --video-size WxH   size of replay videos (default: the settings file's replayVideoSize, else the window's)
          --ffmpeg PROGRAM   the encoder for replay videos (default: ffmpeg on PATH); none writes PNG pictures
          --log              keep writing the log to the console for the whole run (for diagnosis)
          --remote-config URL  fetch the remote values from URL this run (instead of the settings file's)
          --save-loop N      headless check of the saved data: save N times, one per frame, printing each save once it is on disk
          --soak N           play N automatic turns headless (match, duels, replays, ads), print what happened and
                             exit 1 on any error, stall or growing memory (uses --seed)
          --save-rates       play 200 aimed shots headless against each keeper and print goals, saves and misses (uses --seed)
          --simulate N       play N computer shots headless per shooter level against the keeper, print goal, saved,
                             wide and post shares by level and aimed goal area, and write a heat map of the goal plane
          --level L          with --simulate: only shooter level L (0 to 3; default all four)
          --wall on|off      with --simulate: the wall stands or not (default on)
          --keeper K         with --simulate: the keeper's level (0 to 12; default 0, the duel's keeper)
          --heat-map FILE    with --simulate: where the heat map PNG goes (default ./pitchwing-heatmap.png)
          --help             this text

        A value that starts with -- is taken as a missing value: write ./--name for such a folder.
        """;

    /// <summary>Parses the flags; a bad one gives a message for the player and no options.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        // A repeated flag overwrites the earlier value: --seed 1 --seed 2 leaves 2.
        for (int i = 0; i < args.Length; i++)
        {
            // Kept before Next can move i, so that messages name the flag and not its value.
            string a = args[i];
            // A flag's value never starts with "--": "--data-dir --headless" lacks the folder
            // rather than making one called "--headless".
            string? flagInstead = null;
            // Takes the value of the current flag. It shares i with the loop: on success i moves
            // on, so the value is not read again as a flag; on null i stays, and flagInstead tells
            // a following flag from the end of the line.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                // Only two dashes mark a flag. One dash passes as a value, which lets --seed -5
                // work, and also makes --data-dir -h name a folder "-h".
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    flagInstead = args[i + 1];
                    return null;
                }

                return args[++i];
            }

            // Call it after Next, which sets flagInstead. It also serves values that are present
            // but wrong: --soak 0 gives "--soak needs a number of turns from 1 to 1000000".
            string Missing(string what) =>
                flagInstead is null ? $"{a} needs {what}" : $"{a} needs {what}, but is followed by the flag '{LogTextOf(flagInstead)}'";

            switch (a)
            {
                // Parsing goes on after --help, so a bad flag or a conflict elsewhere on the line
                // still gives an error and no options.
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--stats": o.Stats = true; break;
                case "--log": o.Log = true; break;
                case "--demo-swipe": o.DemoSwipe = true; break;
                // Sets both flags, so every rule that tests DemoSwipe covers the miss as well;
                // DemoMiss alone would not start the demo checks.
                case "--demo-miss": o.DemoSwipe = true; o.DemoMiss = true; break;
                case "--save-rates": o.SaveRates = true; break;
                case "--soak":
                    // TryParse returns false for null, for text that is no number and for one too
                    // large for an int, such as 3000000000. One test therefore covers a missing
                    // value and a bad one.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int soak) || soak < 1 || soak > MaxSoakTurns) { error = Missing($"a number of turns from 1 to {MaxSoakTurns}"); return null; }
                    o.Soak = soak;
                    break;
                case "--simulate":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int simulate) || simulate < 1 || simulate > MaxSimulatedShots) { error = Missing($"a number of shots from 1 to {MaxSimulatedShots}"); return null; }
                    o.Simulate = simulate;
                    break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level is < 0 or > 3) { error = Missing("a shooter level from 0 to 3"); return null; }
                    o.SimulateLevel = level;
                    break;
                case "--keeper":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int keeper) || keeper is < 0 or > 12) { error = Missing("a keeper level from 0 to 12"); return null; }
                    o.SimulateKeeper = keeper;
                    o.SimulateKeeperGiven = true;
                    break;
                case "--wall":
                    // The words are matched exactly, so "ON" falls to the default case, as does
                    // the null of a missing value.
                    switch (Next())
                    {
                        case "on": o.SimulateWall = true; break;
                        case "off": o.SimulateWall = false; break;
                        default: error = Missing("on or off"); return null;
                    }

                    o.SimulateWallGiven = true;
                    break;
                case "--heat-map":
                    // Stored before it is checked; that does no harm, because a failed check
                    // returns null and the half-filled object is dropped.
                    o.HeatMap = Next();
                    if (string.IsNullOrWhiteSpace(o.HeatMap)) { error = Missing("a file name"); return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = Missing("a folder"); return null; }
                    break;
                case "--remote-config":
                    o.RemoteConfig = Next();
                    // Has its own message instead of Missing, so a flag that follows in place of
                    // the address is not named.
                    if (!Pitchwing.Platform.PlatformServices.IsWebAddress(o.RemoteConfig, out _)) { error = "--remote-config needs an http or https address"; return null; }
                    break;
                case "--export-replay":
                    o.ExportReplay = Next();
                    if (string.IsNullOrWhiteSpace(o.ExportReplay)) { error = Missing("a file name"); return null; }
                    break;
                case "--video-size":
                    if (!TryParseSize(Next(), out int vw, out int vh)) { error = Missing("WIDTHxHEIGHT, for example 720x1280"); return null; }
                    o.VideoWidth = vw; o.VideoHeight = vh;
                    break;
                case "--ffmpeg":
                    o.Ffmpeg = Next();
                    if (string.IsNullOrWhiteSpace(o.Ffmpeg)) { error = Missing("a program, or none"); return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = Missing("a file name"); return null; }
                    break;
                case "--size":
                    if (!TryParseSize(Next(), out int w, out int h)) { error = Missing("WIDTHxHEIGHT, for example 540x960"); return null; }
                    o.Width = w; o.Height = h; o.SizeGiven = true;
                    break;
                case "--seed":
                    // The whole int range is accepted, negative seeds included.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = Missing("a whole number"); return null; }
                    o.Seed = seed;
                    break;
                case "--scene":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int scene) || scene < 0) { error = Missing("a scene number (0 menu, 1 match)"); return null; }
                    o.Scene = scene;
                    o.SceneGiven = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 1) { error = Missing("a positive number"); return null; }
                    o.Frames = frames;
                    break;
                case "--save-loop":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int saves) || saves < 1) { error = Missing("a positive number"); return null; }
                    o.SaveLoop = saves;
                    break;
                default:
                    // Stray values end here too: in --mute 5 the "5" is read as an option of its
                    // own.
                    error = $"unknown option '{LogTextOf(a)}' (try --help)";
                    return null;
            }
        }

        // Runs once all flags are read, so their order on the line does not matter, and before the
        // implied settings below, which would otherwise look like typed flags.
        error = Conflict(o);
        if (error is not null) return null;
        // The demo shot is taken in the match; the save check needs no window.
        if (o.ExportReplay is not null) o.DemoSwipe = true;
        // Conflict has already refused any other typed scene, so this replaces only the default 0.
        // SceneGiven keeps saying whether --scene was typed.
        if (o.DemoSwipe) o.Scene = 1;
        // Coming after Conflict, this leaves the Headless tests there to see only a typed
        // --headless.
        if (o.SaveLoop is not null) o.Headless = true;
        return o;
    }

    /// <summary>Flags that parse one by one but cannot work together.</summary>
    private static string? Conflict(LaunchOptions o)
    {
        // In a window the frame to save is the last of --frames; without it there is no such frame.
        if (o.Screenshot is not null && o.Frames is null && !o.Headless) return "--screenshot needs --frames N: the picture is of the last of those frames";
        // DemoSwipe is true here only for a typed demo flag, since --export-replay turns it on
        // later. DemoMiss picks the name the player used.
        if (o.DemoSwipe && o.SceneGiven && o.Scene != 1) return $"{(o.DemoMiss ? "--demo-miss" : "--demo-swipe")} plays in the match: use --scene 1 or leave --scene out";
        if (o.SaveLoop is not null && o.DemoSwipe) return "--save-loop and the demo shots do not go together";
        // The four flags below only adjust a simulation, so they are refused without one. With
        // one, the other branch refuses the runs that would compete with it.
        if (o.Simulate is null)
        {
            if (o.SimulateLevel is not null) return "--level goes with --simulate N";
            if (o.SimulateWallGiven) return "--wall goes with --simulate N";
            if (o.SimulateKeeperGiven) return "--keeper goes with --simulate N";
            if (o.HeatMap is not null) return "--heat-map goes with --simulate N";
        }
        else if (o.DemoSwipe || o.SaveLoop is not null || o.SaveRates || o.ExportReplay is not null)
        {
            return "--simulate runs on its own: leave out the demo shots, --save-loop, --save-rates and --export-replay";
        }
        // The pairing with --simulate is caught here, as the branch above does not look at Soak.
        // --seed is left out of the list because a soak run uses it.
        if (o.Soak is not null && (o.Simulate is not null || o.DemoSwipe || o.SaveLoop is not null || o.SaveRates || o.ExportReplay is not null || o.SceneGiven || o.Frames is not null))
        {
            return "--soak runs on its own: leave out --scene, --frames, the demo shots, --simulate, --save-loop, --save-rates and --export-replay";
        }

        // These rules repeat the demo's scene and --save-loop checks for --export-replay, which
        // has not yet set DemoSwipe or gained from its checks. The first match wins, so the player
        // sees one message at a time.
        if (o.ExportReplay is not null && o.Headless) return "--export-replay draws the video: it needs a window, not --headless";
        if (o.ExportReplay is not null && o.SceneGiven && o.Scene != 1) return "--export-replay plays in the match: use --scene 1 or leave --scene out";
        if (o.ExportReplay is not null && o.SaveLoop is not null) return "--save-loop and --export-replay do not go together";
        return null;
    }

    /// <summary>
    /// Text from the command line passes through here before it is quoted in an error message; new
    /// messages that quote an argument should do the same.
    /// </summary>
    private static string LogTextOf(string text) => Pitchwing.Engine.LogText.Escape(text);

    /// <summary>
    /// Reads sizes such as 540x960 or 540X960. A missing side, a third part or a side outside 64 to
    /// 16384 gives false.
    /// </summary>
    internal static bool TryParseSize(string? text, out int width, out int height)
    {
        // Gives both outputs a value for the early returns. After false they may still hold
        // numbers: 32x960 leaves 32 and 960, so use them only after true.
        width = height = 0;
        if (text is null) return false;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
