using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop;

/// <summary>Opens what the game keeps on disk, under the data folder chosen by the flags.</summary>
internal static class DesktopStorage
{
    /// <summary>The file-backed preferences; an unusable folder path leaves this run with memory only.</summary>
    public static PreferenceStore OpenPreferences(LaunchOptions options)
    {
        try
        {
            string folder = DataFolder.Ensure(options.DataDir);
            var store = PreferenceStore.Open(DataFolder.PreferencesFile(folder));
            // The frame never waits for the disk; quitting waits for the last write.
            store.WriteInBackground = true;
            return store;
        }
        catch (Exception ex)
        {
            Log.Error($"preferences: cannot use the data folder ({ex.Message}); nothing will be kept after this run");
            return new PreferenceStore();
        }
    }

    /// <summary>The desktop settings beside the preferences, written out when the runtime quits; memory only when the folder is unusable.</summary>
    public static ISettings OpenSettings(Runtime runtime, LaunchOptions options)
    {
        try
        {
            var file = new SettingsFile(DataFolder.Ensure(options.DataDir));
            var owner = new SceneObject("Settings File", runtime) { KeepAcrossScenes = true };
            owner.AddComponent<SettingsFlush>().File = file;
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"settings: cannot use the data folder ({ex.Message}); nothing will be kept after this run");
            return new MemorySettings();
        }
    }

    private sealed class SettingsFlush : Component
    {
        public SettingsFile? File { get; set; }

        protected override void OnApplicationQuit() => File?.Flush();
    }
}
