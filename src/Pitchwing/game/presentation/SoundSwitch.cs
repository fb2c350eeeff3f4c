using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Presentation;

/// <summary>
/// The player's sound on/off choice (the "Sound" preference), one switch for the menu's toggle,
/// the settings button and the M key in every scene, and the words that show it.
/// </summary>
public static class SoundSwitch
{
    public const string OnLabel = "SOUND ON";
    public const string OffLabel = "SOUND OFF";
    public const string NoDeviceLabel = "NO SOUND DEVICE";

    private sealed class Device(bool available)
    {
        public readonly bool Available = available;
    }

    private static readonly RuntimeLocal<Device> DeviceSlot = new();

    public static bool IsOn => PrefKeys.Sound.Get() == 1;

    /// <summary>False when the host found no sound device: "on" would promise what cannot be heard.</summary>
    public static bool DeviceAvailable => DeviceSlot.Value?.Available ?? true;

    public static void SetDeviceAvailable(Runtime runtime, bool available) => DeviceSlot.SetIn(runtime, new Device(available));

    /// <summary>What a sound label reads now.</summary>
    public static string Label => !IsOn ? OffLabel : DeviceAvailable ? OnLabel : NoDeviceLabel;

    /// <summary>Flips the preference and saves it at once, so the choice outlives a crash.</summary>
    public static bool Toggle()
    {
        Log.Info("sound button click");
        bool on = !IsOn;
        PrefKeys.Sound.Set(on ? 1 : 0);
        Preferences.Save();
        return on;
    }
}
