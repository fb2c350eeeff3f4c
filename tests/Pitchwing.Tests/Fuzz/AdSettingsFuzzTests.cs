/*
 * Writes one generated settings file per case into its own folder, loads it, and checks what the
 * ad code returns against answers worked out here from the raw text of each value. While doing so
 * it counts the values that should be refused, then compares that count with the warnings captured
 * for the case. Number, revenue, currency and precision options come from a settings object passed
 * in, whereas unit identifiers are read through the static `PlatformServices.Settings`. Mismatches
 * are collected as text, so one run can report several, and are asserted after the loop together
 * with a table of outcomes by document kind.
 */
using System.Globalization;
using Pitchwing.Desktop;
using Pitchwing.Desktop.Services.Ads;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Ads;
using Pitchwing.Tests.Support;
using Xunit.Abstractions;

namespace Pitchwing.Tests.Fuzz;

/// <summary>
/// Thousands of hostile desktop settings files as the house-ad network reads them: every option
/// ends inside its range, a value that cannot be taken gives way to its default or nearest
/// allowed value with one line (and only once however often it is read), a damaged file gives
/// the defaults with one line, and unit identifiers are always usable.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class AdSettingsFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Cases = 10_000;
    private readonly string _folder = PromotionRun.UniqueFolder("ad-settings");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The number settings: key, default, lowest, highest.</summary>
    private static readonly (string Key, float Default, float Min, float Max)[] Numbers =
    [
        (HouseAdOptions.FillRateKey, 1f, 0f, 1f),
        (HouseAdOptions.LatencyKey, 1.5f, 0f, 120f),
        (HouseAdOptions.ShowFailureRateKey, 0f, 0f, 1f),
        (HouseAdOptions.ExpiryKey, 3600f, 0f, 4 * 3600f),
        (HouseAdOptions.CloseDelayKey, 3f, 0f, 60f),
        (HouseAdOptions.RewardedSecondsKey, 10f, 0.5f, 120f),
    ];

    private static readonly string[] Units =
    [
        AdSettings.LaunchUnitKey, AdSettings.InterstitialUnitKey, AdSettings.RewardedUnitKey, AdSettings.AppOpenUnitKey,
        AdSettings.TestInterstitialUnitKey, AdSettings.TestRewardedUnitKey, AdSettings.TestAppOpenUnitKey, AdSettings.NetworkNameKey,
    ];

    /// <summary>
    /// The order must match `Numbers`, because the test pairs the two by index. Time spans are
    /// turned into seconds, the unit the settings use.
    /// </summary>
    private static float[] Read(HouseAdOptions o) =>
        [(float)o.FillRate, (float)o.Latency.TotalSeconds, (float)o.ShowFailureRate, (float)o.Expiry.TotalSeconds, o.CloseDelaySeconds, o.RewardedSeconds];

    [Fact]
    public void HostileSettingsFilesGiveOptionsInRangeWithOneLineEach()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        string[] keys = [.. Numbers.Select(n => n.Key), HouseAdOptions.RevenueMicrosKey, HouseAdOptions.CurrencyKey, HouseAdOptions.PrecisionKey, .. Units];
        var documents = new HostileDocuments(seed: 1226, keys);
        var defaults = HouseAdOptions.From(new MemorySettings());
        // Lives outside the loop because a refused identifier is reported once per run, not once
        // per case: a unit and raw text seen in an earlier case must not raise `expected` again.
        var saidUnits = new HashSet<(string, string)>();
        var table = new SortedDictionary<HostileDocuments.Kind, int[]>();
        var faults = new List<string>();
        string path = Path.Combine(_folder, SettingsFile.FileName);
        // Stops starting new cases at ten faults; a single case can add several, so the list may
        // end up longer.
        for (int i = 0; i < Cases && faults.Count < 10; i++)
        {
            File.WriteAllBytes(path, documents.NextSettings(i, out var kind));
            // Must come before the file is loaded, since the warning about a damaged file is
            // looked for right after construction and all later counts cover this case alone.
            log.Clear();
            HouseAdOptions options;
            int expected = 0;
            bool damaged;
            try
            {
                var settings = new SettingsFile(_folder);
                damaged = log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("could not be read", StringComparison.Ordinal));
                // New for each case but shared by both reads below, which is what lets the second
                // read stay silent.
                var complaints = new SettingComplaints();
                options = HouseAdOptions.From(settings, complaints);
                int lines = log.Warnings;
                // Read again, as every ad does: nothing more is said.
                var again = HouseAdOptions.From(settings, complaints);
                if (log.Warnings != lines || !Read(again).SequenceEqual(Read(options))) faults.Add($"case {i} ({kind}): a second read said more or read differently");

                float[] got = Read(options);
                for (int k = 0; k < Numbers.Length; k++)
                {
                    var (key, fallback, min, max) = Numbers[k];
                    float want = fallback;
                    if (settings.Get(key) is { } text)
                    {
                        bool number = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v);
                        // For a fill rate, "1.7" clamps to 1 and "NaN" parses but is not finite,
                        // so it gives the default; both count as refused. A missing key gives the
                        // default without being counted, and a value exactly on a bound is
                        // accepted.
                        want = number ? Math.Clamp(v, min, max) : fallback;
                        if (!number || v < min || v > max) expected++;
                    }

                    // Written as a negated range test so that NaN, which fails both comparisons,
                    // is reported too.
                    if (!(got[k] >= min && got[k] <= max)) faults.Add($"case {i} ({kind}): {key} = {got[k]} is out of range");
                    // The tolerance is 0.001 up to 1000 and relative above that, so 3600 may
                    // differ by 0.0036 after its trip through a time span and float rounding.
                    if (Math.Abs(got[k] - want) > Math.Max(1e-3f, want * 1e-6f)) faults.Add($"case {i} ({kind}): {key} = {got[k]}, not {want}");
                }

                if (options.RevenueMicros < 0) faults.Add($"case {i} ({kind}): negative revenue");
                if (settings.Get(HouseAdOptions.RevenueMicrosKey) is { } micros && !(long.TryParse(micros, NumberStyles.Integer, CultureInfo.InvariantCulture, out long m) && m >= 0)) expected++;
                if (options.Currency is not { Length: 3 } currency || !currency.All(char.IsAsciiLetterUpper)) faults.Add($"case {i} ({kind}): currency '{options.Currency}'");
                // Lower-case letters count as accepted here, although the resulting currency must
                // be upper case: "usd" should give "USD" without a warning.
                if (settings.Get(HouseAdOptions.CurrencyKey) is { } code && !(code.Length == 3 && code.All(char.IsAsciiLetter))) expected++;
                if (!Enum.IsDefined(options.Precision)) faults.Add($"case {i} ({kind}): precision {options.Precision}");
                // Parsing an enum accepts any number that fits, such as "99", so the result must
                // also be a defined member.
                if (settings.Get(HouseAdOptions.PrecisionKey) is { } precision && !(Enum.TryParse<AdValuePrecision>(precision, true, out var p) && Enum.IsDefined(p))) expected++;

                // `AdSettings.Get` takes only a key, so this case's settings have to be installed
                // before the units are read.
                PlatformServices.Settings = settings;
                foreach (string unit in Units)
                {
                    string id = AdSettings.Get(unit);
                    if (id.Length is 0 or > AdSettings.MaxTextLength || id.Any(char.IsControl) || id != id.Trim()) faults.Add($"case {i} ({kind}): {unit} = '{LogText.Escape(id)}' is no usable identifier");
                    // Each unusable identifier is said once in the run.
                    if (settings.Get(unit) is { } raw && !string.IsNullOrWhiteSpace(raw) && (raw.Trim().Length > AdSettings.MaxTextLength || raw.Trim().Any(char.IsControl)) && saidUnits.Add((unit, raw))) expected++;
                }

                // Repeats every read before the warnings are counted, so a complaint made twice
                // pushes `said` above `expected`.
                for (int k = 0; k < 3; k++) foreach (string unit in Units) AdSettings.Get(unit);
                int said = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("settings: ", StringComparison.Ordinal) && !l.Message.Contains("could not be read", StringComparison.Ordinal));
                if (said != expected) faults.Add($"case {i} ({kind}): {said} lines for {expected} refused values: " + string.Join(" | ", log.Lines.Select(l => l.Message)));
                // Checked after all reads, so the single warning allowed is the one about the file
                // itself.
                if (damaged && (log.Warnings != 1 || !Read(options).SequenceEqual(Read(defaults)))) faults.Add($"case {i} ({kind}): a damaged file did not give the defaults with one line");
            }
            catch (Exception ex)
            {
                // An exception is a fault of the case, not the end of the run; the case is left
                // out of the table.
                faults.Add($"case {i} ({kind}): {ex.GetType().Name}: {ex.Message}");
                continue;
            }

            if (log.Lines.Any(l => l.Message.Any(char.IsControl))) faults.Add($"case {i} ({kind}): a log line holds a control character");
            var row = table.TryGetValue(kind, out var r) ? r : table[kind] = new int[3];
            // Columns are 0 for taken, 1 for values refused and 2 for file refused, with a damaged
            // file taking precedence.
            row[damaged ? 2 : expected > 0 ? 1 : 0]++;
        }

        output.WriteLine("kind            taken  values refused  file refused");
        foreach (var (kind, row) in table) output.WriteLine($"{kind,-15} {row[0],5}  {row[1],14}  {row[2],12}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Each case overwrites the same path, so any other file here would have been left behind
        // by loading or reading.
        Assert.Equal([path], Directory.GetFiles(_folder));
        foreach (var refused in new[] { HostileDocuments.Kind.Truncated, HostileDocuments.Kind.DeepNesting, HostileDocuments.Kind.NotAnObject, HostileDocuments.Kind.RandomBytes, HostileDocuments.Kind.Empty })
        {
            // Documents of these kinds must always be refused whole. The lookup also throws if a
            // kind never reached the table.
            Assert.Equal(0, table[refused][0] + table[refused][1]);
        }
    }
}
