using System.Globalization;

namespace Pitchwing.Desktop;

/// <summary>Command-line flags of the game.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool SizeGiven { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Mute { get; private set; }
    public int? Seed { get; private set; }
    public int Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    public bool Stats { get; private set; }
    public bool Help { get; private set; }
    public bool DemoSwipe { get; private set; }
    public bool DemoMiss { get; private set; }
    public bool SaveRates { get; private set; }

    public const string Usage = """
        Pitchwing — free kicks past the wall and the keeper.

        usage: Pitchwing.Desktop [options]
          --data-dir DIR     where preferences and logs are kept (default: $XDG_DATA_HOME/pitchwing)
          --size WxH         window size in pixels (default 540x960)
          --fullscreen       start in full screen (F11 toggles)
          --mute             no sound
          --seed N           seed for the random spots and content
          --scene N          start in scene N (0 menu, 1 match)
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as a PNG
          --headless         run without a window
          --stats            print frame times, allocations and draw calls at exit (runs without vsync or frame cap)
          --demo-swipe       play one scripted curling shot in the match (with --screenshot, also a picture every 6 frames of its flight)
          --demo-miss        the same, bent the wrong way so it misses
          --save-rates       play 200 aimed shots headless against each keeper and print goals, saves and misses (uses --seed)
          --help             this text
        """;

    /// <summary>Parses the flags; a bad one gives a message for the player and no options.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--stats": o.Stats = true; break;
                case "--demo-swipe": o.DemoSwipe = true; break;
                case "--demo-miss": o.DemoSwipe = true; o.DemoMiss = true; break;
                case "--save-rates": o.SaveRates = true; break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--size":
                    if (!TryParseSize(Next(), out int w, out int h)) { error = "--size needs WIDTHxHEIGHT, for example 540x960"; return null; }
                    o.Width = w; o.Height = h; o.SizeGiven = true;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--scene":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int scene) || scene < 0) { error = "--scene needs a scene number (0 menu, 1 match)"; return null; }
                    o.Scene = scene;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 1) { error = "--frames needs a positive number"; return null; }
                    o.Frames = frames;
                    break;
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return null;
            }
        }

        return o;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return false;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
