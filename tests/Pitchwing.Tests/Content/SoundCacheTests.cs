/*
 * Tests the disk cache for generated sounds and the SoundBank that reads through it. Each test
 * works on a temporary folder of its own. Clips are written by one cache or bank and read by
 * another, or the file is damaged in between, and the bank must still return the right samples.
 * The last test checks how the user's cache folder is chosen.
 */
using System.Buffers.Binary;
using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Content;

public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so the random name keeps parallel
    /// runs and earlier leftovers apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitchwing-sound-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ASecondBankReadsEverySoundFromTheCacheAndHearsTheSame()
    {
        var first = new SoundBank(new SoundCache(_folder));
        foreach (string path in GameSounds.All) Assert.NotNull(first.Get(path));
        // The folder started empty, so each sound had to be generated.
        Assert.Equal(0, first.CacheHits);

        var second = new SoundBank(new SoundCache(_folder));
        foreach (string path in GameSounds.All)
        {
            var clip = second.Get(path)!;
            Assert.Equal(path, clip.Name);
            Assert.True(clip.Samples.SequenceEqual(first.Get(path)!.Samples), path);
            Assert.Equal(first.Get(path)!.Frequency, clip.Frequency);
        }

        // Each path was requested once from the second bank, so a full count means that none was
        // generated again.
        Assert.Equal(GameSounds.All.Count, second.CacheHits);
    }

    [Fact]
    public void AnotherContentVersionDoesNotReadOlderFiles()
    {
        var old = new SoundCache(_folder, contentVersion: 1);
        Assert.True(old.Write(AudioClip.Create(GameSounds.Shoot, [0.1f, 0.2f], 1, 22050)));

        Assert.NotNull(old.TryRead(GameSounds.Shoot));
        Assert.Null(new SoundCache(_folder, contentVersion: 2).TryRead(GameSounds.Shoot));
    }

    /// <summary>
    /// Each entry spoils a valid file in one way. The edits show the layout: channels at byte 4,
    /// frequency at 8, sample count at 12 and samples from 16. The test writes three samples, so a
    /// count of 4 promises more than there are.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "cut short", b => b[..^3] },
        { "cut to the header", b => b[..10] },
        { "foreign", b => { b[0] ^= 0xFF; return b; } },
        { "three channels", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 3); return b; } },
        { "zero frequency", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), 0); return b; } },
        { "count too big", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 4); return b; } },
        { "not a number inside", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(16), float.NaN); return b; } },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsNotTrustedAndTheBankMakesTheSoundAgain(string what, Func<byte[], byte[]> damage)
    {
        var cache = new SoundCache(_folder);
        Assert.True(cache.Write(AudioClip.Create(GameSounds.Button, [0.25f, -0.5f, 0.75f], 1, 22050)));
        string file = cache.FileFor(GameSounds.Button);
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));

        Assert.True(cache.TryRead(GameSounds.Button) is null, what);
        // The damaged file held made-up samples, so a match with Generate proves that the bank
        // made the sound afresh.
        var bank = new SoundBank(cache);
        Assert.True(bank.Get(GameSounds.Button)!.Samples.SequenceEqual(GameSounds.Generate(GameSounds.Button)!.Samples), what);
        // The cache file is looked at only after the bank has finished its work; reading earlier
        // could miss the replacement.
        bank.WaitUntilComplete();
        Assert.NotNull(cache.TryRead(GameSounds.Button));
    }

    [Fact]
    public void ACacheThatCannotBeWrittenLeavesTheSoundsPlayable()
    {
        // A file where the cache folder should be: nothing can be created under it.
        File.WriteAllText(_folder, "in the way");
        try
        {
            var cache = new SoundCache(_folder);
            // A failed write is reported as false and does not throw.
            Assert.False(cache.Write(AudioClip.Create(GameSounds.Button, [0.5f], 1, 22050)));
            var bank = new SoundBank(cache);
            Assert.NotNull(bank.Get(GameSounds.Whistle));
            bank.WaitUntilComplete();
        }
        finally
        {
            // Here the path is a file, which Dispose would leave behind because it looks for a
            // directory.
            File.Delete(_folder);
        }
    }

    /// <summary>
    /// Columns are XDG_CACHE_HOME, the home folder and the expected result. A relative XDG path is
    /// ignored in favour of .cache under home, and with neither there is no folder.
    /// </summary>
    public static TheoryData<string?, string, string?> Folders() => new()
    {
        { "/tmp/xdg-cache", "/home/someone", "/tmp/xdg-cache/pitchwing" },
        { null, "/home/someone", "/home/someone/.cache/pitchwing" },
        { "relative/cache", "/home/someone", "/home/someone/.cache/pitchwing" },
        { null, "", null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void TheUserCacheFollowsTheXdgRule(string? xdgCacheHome, string home, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable lookup is passed in as a function, so the real environment is neither read
        // nor changed.
        Assert.Equal(expected, SoundCache.UserFolder(name => name switch
        {
            "XDG_CACHE_HOME" => xdgCacheHome,
            _ => null,
        }, home));
    }
}
