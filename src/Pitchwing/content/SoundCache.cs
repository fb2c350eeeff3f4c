using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// Generated PCM kept on disk between runs, one file per sound in a folder named after the
/// sounds' content version, so a second start reads in milliseconds what took the synthesiser
/// a second. Anything wrong with a file (short, foreign, unreadable) means "not cached".
/// Safe to use from several threads: each file is written under a unique name, then renamed.
/// </summary>
public sealed class SoundCache
{
    private const uint Magic = 0x4D435057; // "WPCM"
    private const int HeaderBytes = 16;

    public SoundCache(string folder, int contentVersion = GameSounds.ContentVersion)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.Combine(folder, $"sounds-v{contentVersion}");
    }

    /// <summary>Where this version's files go.</summary>
    public string Folder { get; }

    /// <summary>$XDG_CACHE_HOME/pitchwing, else ~/.cache/pitchwing (the local application data folder off Unix); null when there is no home.</summary>
    public static string? UserFolder() =>
        UserFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule over a given environment and home folder.</summary>
    public static string? UserFolder(Func<string, string?> environment, string home)
    {
        string? xdg = environment("XDG_CACHE_HOME");
        // The XDG rule: a relative value is ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pitchwing");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "pitchwing", "cache");
        }

        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "pitchwing");
    }

    public string FileFor(string path) => Path.Combine(Folder, path.Replace('/', '_') + ".pcm");

    /// <summary>The cached clip for a path, or null when there is none worth trusting.</summary>
    public AudioClip? TryRead(string path)
    {
        string file = FileFor(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (bytes.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return null;
        int channels = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        int frequency = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
        if (channels is not (1 or 2) || frequency is <= 0 or > AudioClip.MaxFrequency) return null;
        if (count <= 0 || count % channels != 0 || bytes.Length != HeaderBytes + 4L * count) return null;
        if (!BitConverter.IsLittleEndian) return null;
        var samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderBytes));
        foreach (float s in samples)
        {
            if (!float.IsFinite(s)) return null;
        }

        return AudioClip.Create(path, samples, channels, frequency);
    }

    /// <summary>Stores a clip; a cache that cannot be written only costs the next start its time.</summary>
    public bool Write(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        string file = FileFor(clip.Name);
        string temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var samples = MemoryMarshal.AsBytes(clip.Samples);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], clip.Channels);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.Frequency);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], clip.Samples.Length);
                stream.Write(header);
                stream.Write(samples);
            }

            File.Move(temporary, file, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
