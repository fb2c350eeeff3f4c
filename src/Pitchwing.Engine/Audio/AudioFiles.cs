namespace Pitchwing.Engine;

/// <summary>Sound files the player can drop into the override folder.</summary>
public static class AudioFiles
{
    /// <summary>Lets "Sound/click.wav" under the override folder replace the generated "Sound/click".</summary>
    public static void RegisterLoaders(ResourceLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        // The library hands over bytes only, so the clip cannot be named after its file.
        library.RegisterFileLoader<AudioClip>(".wav", static bytes => WavFile.Read(bytes, "override file"));
    }
}
