/*
 * Tests how a path is turned into a resource by the library of the headless host. A file in the
 * override folder comes first, then a generator registered for the exact path, then the one with
 * the longest matching prefix. Results are cached per path and requested type until a new
 * registration replaces them, while missing ones are looked up again. Each generator or file
 * stamps its name on what it makes, so a test can see which one served the load.
 */
using System.Text;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Engine;

public sealed class ResourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The GUID gives each test its own folder, so files left by one cannot serve another. The
    /// folder itself is created only by tests that write to it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-resources-" + Guid.NewGuid().ToString("N"));
    private ResourceLibrary Library => _host.Runtime.Resources;

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed class Made(string path, string by)
    {
        public string Path { get; } = path;
        public string By { get; } = by;
    }

    /// <summary>
    /// Builds a generator that marks its results with the given name and keeps the path it was
    /// called with.
    /// </summary>
    private static Func<string, object?> By(string name) => path => new Made(path, name);

    private void WriteOverride(string relative, string text)
    {
        string file = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// The .txt loader puts the file's text into By, so a result from disk is told from a generated
    /// one by that property.
    /// </summary>
    private void UseOverrides(string? folder = null)
    {
        Library.OverrideFolder = folder ?? _folder;
        Library.RegisterFileLoader<Made>(".txt", bytes => new Made("file", Encoding.UTF8.GetString(bytes)));
    }

    [Theory]
    [InlineData("Sound/kick", "exact kick")]
    [InlineData("Sound/cheer", "sound")]
    [InlineData("Uniform/UniformFootball_3", "long uniform")]  // the longest prefix wins
    [InlineData("Uniform/UniformKeeper_1", "uniform")]
    [InlineData("Numbers/number7", "numbers")]
    [InlineData("\\Sound\\cheer", "sound")]                  // separators and a leading slash are tidied
    [InlineData("/Numbers/number7/", "numbers")]
    public void GeneratorIsChosenByExactPathThenLongestPrefix(string path, string expected)
    {
        // The short prefix is registered before the long one, so picking the first match would
        // fail the football row. The keeper path does not start with "Uniform/UniformFootball_"
        // and falls back to "Uniform/".
        Library.RegisterPrefix("Uniform/", By("uniform"));
        Library.RegisterPrefix("Sound/", By("sound"));
        Library.RegisterPrefix("Uniform/UniformFootball_", By("long uniform"));
        Library.RegisterPrefix("Numbers/", By("numbers"));
        Library.Register("Sound/kick", By("exact kick"));

        var made = Library.Load<Made>(path);
        Assert.NotNull(made);
        Assert.Equal(expected, made.By);
        Assert.True(Library.Exists(path));
    }

    [Theory]
    [InlineData("Soundtrack/theme")]  // a prefix ending in a slash is a folder, not the start of a name
    [InlineData("Sound")]
    [InlineData("sound/kick")]        // paths are case-sensitive
    [InlineData("Other/thing")]
    public void PathsNoGeneratorServesAreMissing(string path)
    {
        using var log = new LogCapture();
        Library.RegisterPrefix("Sound/", By("sound"));
        Library.Register("Sound/kick", By("kick"));

        Assert.Null(Library.Load<Made>(path));
        Assert.False(Library.Exists(path));
        // Load and Exists have both run by now, so a count of one means that asking whether a path
        // exists adds no warning.
        Assert.Equal(1, log.Warnings);
        Assert.True(log.HasWarning(path));
    }

    [Fact]
    public void ResultsAreCachedPerPathAndType()
    {
        int calls = 0;
        // The counter shows whether the generator ran again, which comparing the results alone
        // would not.
        Library.RegisterPrefix("Sound/", path => { calls++; return new Made(path, "sound"); });
        var a = Library.Load<Made>("Sound/kick");
        var b = Library.Load<Made>("Sound/kick");
        // The path is tidied before the cache is searched, so the leading slash finds the same
        // entry.
        var c = Library.Load<Made>("/Sound/kick");
        Assert.Same(a, b);
        Assert.Same(a, c);
        Assert.Equal(1, calls);

        Assert.NotSame(a, Library.Load<Made>("Sound/post"));
        Assert.Equal(2, calls);

        // Asking for another type is a request of its own, so the test only requires that repeated
        // loads as object agree with each other.
        var asObject = Library.Load<object>("Sound/kick");
        Assert.NotNull(asObject);
        Assert.Same(asObject, Library.Load<object>("Sound/kick"));
    }

    [Fact]
    public void MissingResultIsNotCachedSoALaterRegistrationServesIt()
    {
        using var log = new LogCapture();
        // The first load finds nothing. If that null were remembered, the registration that
        // follows could not take effect.
        Assert.Null(Library.Load<Made>("Sound/kick"));
        Library.Register("Sound/kick", By("late"));
        Assert.Equal("late", Library.Load<Made>("Sound/kick")!.By);
    }

    [Fact]
    public void RegisteringAgainReplacesTheGenerator()
    {
        Library.RegisterPrefix("Sound/", By("first"));
        Library.RegisterPrefix("Sound/", By("second"));
        Library.Register("Ball/skin", By("first"));
        Library.Register("Ball/skin", By("second"));
        Assert.Equal("second", Library.Load<Made>("Sound/kick")!.By);
        Assert.Equal("second", Library.Load<Made>("Ball/skin")!.By);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RegisteringAfterALoadServesTheNewGenerator(bool exact)
    {
        // The first load fills the cache, and the new registration has to drop that entry. A
        // prefix registration must do the same for a path beneath it that was already loaded.
        Library.RegisterPrefix("Sound/", By("first"));
        Assert.Equal("first", Library.Load<Made>("Sound/kick")!.By);
        if (exact) Library.Register("Sound/kick", By("second"));
        else Library.RegisterPrefix("Sound/", By("second"));
        Assert.Equal("second", Library.Load<Made>("Sound/kick")!.By);
    }

    [Fact]
    public void GeneratorOfTheWrongTypeGivesNull()
    {
        using var log = new LogCapture();
        Library.Register("Sound/kick", _ => "not a Made");
        Assert.Null(Library.Load<Made>("Sound/kick"));
        // The failed load as Made must not spoil the path: the same generator still serves a
        // request for string.
        Assert.Equal("not a Made", Library.Load<string>("Sound/kick"));
    }

    [Fact]
    public void FailingGeneratorIsLoggedAndGivesNull()
    {
        using var log = new LogCapture();
        Library.Register("Sound/kick", _ => throw new InvalidOperationException("synth broke"));
        Assert.Null(Library.Load<Made>("Sound/kick"));
        // The exception's message must reach the log, since the caller only sees null.
        Assert.True(log.HasError("synth broke"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the folder given with a trailing separator
    public void FileInTheOverrideFolderWins(bool trailingSeparator)
    {
        Library.RegisterPrefix("Sound/", By("generated"));
        WriteOverride("Sound/kick.txt", "from disk");
        UseOverrides(trailingSeparator ? _folder + Path.DirectorySeparatorChar : _folder);

        Assert.Equal("from disk", Library.Load<Made>("Sound/kick")!.By);
        // The override works path by path, so a sound without a file still comes from its
        // generator.
        Assert.Equal("generated", Library.Load<Made>("Sound/cheer")!.By);
    }

    [Fact]
    public void OverrideFileServesAPathWithoutAGenerator()
    {
        WriteOverride("Extra/thing.txt", "only on disk");
        UseOverrides();
        Assert.Equal("only on disk", Library.Load<Made>("Extra/thing")!.By);
    }

    [Fact]
    public void PathServedOnlyByAnOverrideFileExists()
    {
        WriteOverride("Extra/thing.txt", "only on disk");
        UseOverrides();
        Assert.True(Library.Exists("Extra/thing"));
        // The folder being set is not enough; a file for that very path must be there.
        Assert.False(Library.Exists("Extra/other"));
    }

    [Fact]
    public void OverrideNeedsALoaderForTheType()
    {
        Library.Register("Sound/kick", By("generated"));
        WriteOverride("Sound/kick.txt", "from disk");
        // The file exists, but nothing can turn .txt into a Made, so it is passed over and the
        // generator serves the path.
        Library.OverrideFolder = _folder; // no loader registered
        Assert.Equal("generated", Library.Load<Made>("Sound/kick")!.By);
    }

    [Fact]
    public void UnreadableOverrideFallsBackToTheGenerator()
    {
        using var log = new LogCapture();
        Library.Register("Sound/kick", By("generated"));
        WriteOverride("Sound/kick.bad", "garbage");
        Library.OverrideFolder = _folder;
        // The extension is given without its dot here and must still match kick.bad. The loader's
        // exception becomes a warning, and the load goes on to the generator.
        Library.RegisterFileLoader<Made>("bad", _ => throw new InvalidDataException("not a sound"));
        Assert.Equal("generated", Library.Load<Made>("Sound/kick")!.By);
        Assert.True(log.HasWarning("not a sound"));
    }

    [Fact]
    public void OverridePathCannotClimbOutOfTheFolder()
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(_folder);
        // The file lies beside the test folder, and the override folder is set to "inner" within
        // it. Going up twice from there leads exactly to this file, which a .txt loader could read
        // if the path were followed.
        string outside = Path.Combine(Path.GetDirectoryName(_folder)!, Path.GetFileName(_folder) + "-outside.txt");
        File.WriteAllText(outside, "escaped");
        try
        {
            UseOverrides(Path.Combine(_folder, "inner"));
            Assert.Null(Library.Load<Made>("../../" + Path.GetFileName(_folder) + "-outside"));
        }
        finally
        {
            // Dispose removes only the test folder, so a file beside it has to be deleted here
            // even when an assertion fails.
            File.Delete(outside);
        }
    }
}
