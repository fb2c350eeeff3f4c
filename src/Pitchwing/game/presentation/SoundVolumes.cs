using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Presentation;

/// <summary>
/// The player's master, effects and music volumes: desktop settings (not game progress), applied
/// to the runtime's mixer. The on/off choice stays the "Sound" preference; these only scale.
/// </summary>
public static class SoundVolumes
{
    public enum Channel { Master, Effects, Music }

    public static readonly string[] Keys = ["volume.master", "volume.effects", "volume.music"];
    public static readonly string[] Names = ["MASTER", "EFFECTS", "MUSIC"];

    public static float Get(Channel channel)
    {
        float v = PlatformServices.Settings.GetFloat(Keys[(int)channel], 1f);
        // A hand-edited file may hold anything.
        return Math.Clamp(v, 0f, 1f);
    }

    public static void Set(Channel channel, float volume)
    {
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        // Whole percent steps keep the file readable and the label honest.
        volume = MathF.Round(volume * 100f) / 100f;
        if (Get(channel) != volume || PlatformServices.Settings.Get(Keys[(int)channel]) is null)
        {
            PlatformServices.Settings.SetFloat(Keys[(int)channel], volume);
        }

        Apply();
    }

    /// <summary>Puts the saved volumes on the current runtime's mixer.</summary>
    public static void Apply()
    {
        if (!Runtime.HasCurrent) return;
        var audio = AudioSystem.Of(Runtime.Current);
        audio.MasterVolume = Get(Channel.Master);
        audio.SetGroupVolume(AudioGroup.Effects, Get(Channel.Effects));
        audio.SetGroupVolume(AudioGroup.Music, Get(Channel.Music));
    }
}
