using System.Globalization;
using Pitchwing.Engine;

namespace Pitchwing.Desktop;

/// <summary>
/// The --save-loop check: the running game saves over and over through the real store, one
/// changed value per frame, each save waited for like a purchase. Its output lets a test that
/// kills the process at any moment tell which values must be in the file.
/// </summary>
internal static class SaveLoop
{
    public const string CountKey = "SaveLoop";
    public const string MarkKey = "SaveLoopMark";

    public static int Run(HeadlessHost host, int saves)
    {
        var store = host.Runtime.Preferences;
        int from = store.GetInt(CountKey);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"save-loop from {from}"));
        for (int i = 1; i <= saves; i++)
        {
            int value = Pitchwing.Match.Tally.Add(from, i);
            store.SetInt(CountKey, value);
            store.SetString(MarkKey, Mark(value));
            bool kept = store.SaveAndWait(TimeSpan.FromSeconds(10));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(kept ? "saved" : "not saved")} {value}"));
            host.Step();
        }

        return 0;
    }

    /// <summary>The string saved with each count, so a file mixing two saves would show.</summary>
    public static string Mark(int value) => string.Create(CultureInfo.InvariantCulture, $"save {value}");
}
