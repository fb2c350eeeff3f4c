/*
 * Checks how the data folder is chosen and created. Resolve only works out a path from the
 * override and the environment, which is passed in as a function so the tests need not touch the
 * real variables. Ensure creates the folder, and PreferencesFile names the file in it.
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Storage;

public sealed class DataFolderTests : StorageFixture
{
    /// <summary>
    /// An override is used as it is, with no "pitchwing" added. An empty or relative XDG value is
    /// passed over, so "relative/data" ends in .local/share/pitchwing under the home folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg/data", "/home/ann", "/xdg/data/pitchwing")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/pitchwing")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/pitchwing")]
    [InlineData(null, "relative/data", "/home/ann", "/home/ann/.local/share/pitchwing")]
    [InlineData("/srv/pw", "/xdg/data", "/home/ann", "/srv/pw")]
    public void TheFolderFollowsTheOverrideThenXdgThenHome(string? given, string? xdg, string? home, string expected)
    {
        // The expected paths are Unix paths, so on Windows nothing is checked.
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        string folder = DataFolder.Resolve(given, name => env.GetValueOrDefault(name), platformFolder: false);

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void ARelativeOverrideIsMadeAbsolute()
    {
        string folder = DataFolder.Resolve("some/where", _ => null, platformFolder: false);

        Assert.True(Path.IsPathFullyQualified(folder));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some", "where"), folder);
    }

    [Fact]
    public void EnsureCreatesMissingFoldersAndThePrefsFileSitsInside()
    {
        // Two missing levels, so the parent has to be created as well.
        string wanted = Path.Combine(Folder, "a", "b");

        string folder = DataFolder.Ensure(wanted);

        Assert.True(Directory.Exists(wanted));
        Assert.Equal(Path.Combine(wanted, "prefs.json"), DataFolder.PreferencesFile(folder));
    }
}
