using Pitchwing.Engine;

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
}
