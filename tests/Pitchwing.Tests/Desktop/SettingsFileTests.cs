/*
 * Drives SettingsFile, a store of string values kept as JSON in a folder, through closing and
 * reopening, damaged, oversized and duplicate content, and a comparison with the general
 * serializer. xUnit builds a new instance of this class for each test and disposes it afterwards,
 * so every test starts with an empty folder. Tests that check persistence change values in one
 * SettingsFile, leave its using block and then read through a new one on the same folder. The last
 * test needs no file and checks number parsing on MemorySettings.
 */
using Pitchwing.Desktop;
using Pitchwing.Platform;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Desktop;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, SettingsFile.FileName);

    [Fact]
    public void ValuesSurviveARestartAndTheFolderHoldsNoTemporaryFiles()
    {
        using (var settings = new SettingsFile(_folder))
        {
            settings.SetFloat("volume.music", 0.25f);
            settings.SetInt("mode", 2);
            settings.SetBool("hint.seen", true);
            settings.Set("name", "first");
            settings.Set("name", "second");
        }

        // The first instance is disposed by now, so these values can only come from the file.
        var again = new SettingsFile(_folder);
        Assert.Equal(0.25f, again.GetFloat("volume.music", 1f));
        Assert.Equal(2, again.GetInt("mode", 0));
        Assert.True(again.GetBool("hint.seen", false));
        Assert.Equal("second", again.Get("name"));
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"volume\": 3}")]
    [InlineData("")]
    [InlineData("null")]
    public void ADamagedFileGivesDefaultsWithAWarningAndTheNextChangeReplacesIt(string content)
    {
        File.WriteAllText(FilePath, content);
        // The capture opens before the settings do, so that a warning logged during loading is
        // caught too.
        using var log = new LogCapture();
        using (var settings = new SettingsFile(_folder))
        {
            Assert.Equal(0.5f, settings.GetFloat("volume", 0.5f));
            Assert.True(log.HasWarning("settings"));
            settings.SetFloat("volume", 0.75f);
        }

        Assert.Equal(0.75f, new SettingsFile(_folder).GetFloat("volume", 0.5f));
    }

    // Files written by earlier builds (the general serializer) read the same, and new files are written byte for byte as they were.
    [Theory]
    [InlineData("plain", "value")]
    [InlineData("quote\"and\\slash", "line\nbreak\ttab")]
    [InlineData("<html>&'", "Größe ✓ 😀")]
    [InlineData("", "")]
    public void TheFileReadsAndWritesAsTheGeneralSerializerDoes(string key, string value)
    {
        // The keys go in out of order, so Serialize has to sort them itself: "plain" must come out
        // as alpha, plain, zeta.
        var values = new Dictionary<string, string> { ["zeta"] = "last", [key] = value, ["alpha"] = "first" };
        byte[] old = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(values, StringComparer.Ordinal));
        Assert.Equal(old, SettingsFile.Serialize(values));

        File.WriteAllBytes(FilePath, old);
        var settings = new SettingsFile(_folder);
        foreach (var (k, v) in values) Assert.Equal(v, settings.Get(k));
    }

    [Fact]
    public void ANullValueIsSkippedAndALaterDuplicateWins()
    {
        File.WriteAllText(FilePath, "{\"a\": null, \"b\": \"1\", \"b\": \"2\"}");
        var settings = new SettingsFile(_folder);
        Assert.Null(settings.Get("a"));
        Assert.Equal("2", settings.Get("b"));
    }

    [Fact]
    public void AReadOnlyCopyReadsTheFileButKeepsItsChangesToItself()
    {
        using (var owner = new SettingsFile(_folder)) owner.SetInt("mode", 1);

        using (var second = new SettingsFile(_folder, writable: false))
        {
            Assert.Equal(1, second.GetInt("mode", 0));
            second.SetInt("mode", 2);
            Assert.Equal(2, second.GetInt("mode", 0));
        }

        Assert.Equal(1, new SettingsFile(_folder).GetInt("mode", 0));
    }

    [Fact]
    public void AnOversizedFileIsNotRead()
    {
        // Well-formed JSON of 100,008 characters, so its size is the only ground for refusing it.
        File.WriteAllText(FilePath, "{\"a\":\"" + new string('x', 100_000) + "\"}");
        using var log = new LogCapture();
        var settings = new SettingsFile(_folder);
        Assert.Null(settings.Get("a"));
        Assert.True(log.HasWarning("larger than"));
    }

    [Theory]
    [InlineData("abc", 0.5f)]
    [InlineData("NaN", 0.5f)]
    [InlineData("Infinity", 0.5f)]
    [InlineData("0.125", 0.125f)]
    public void UnreadableNumbersFallBack(string stored, float expected)
    {
        var settings = new MemorySettings();
        settings.Set("v", stored);
        Assert.Equal(expected, settings.GetFloat("v", 0.5f));
    }
}
