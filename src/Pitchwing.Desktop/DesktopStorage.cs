using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Desktop;

/// <summary>Opens what the game keeps on disk, under the data folder chosen by the flags.</summary>
internal static class DesktopStorage
{
    public const string NotKeptPrefix = "preferences will not be kept: ";

    // Held until the process ends: the folder belongs to this copy of the game for its whole run.
    private static readonly Dictionary<string, DataFolderLock> HeldLocks = new(StringComparer.Ordinal);

    /// <summary>
    /// The file-backed preferences. When the folder cannot be used, or another copy of the game
    /// holds it, the run goes on with preferences that are not saved, and one line says why.
    /// </summary>
    public static PreferenceStore OpenPreferences(LaunchOptions options) => OpenPreferences(options, out _, out _);

    /// <param name="folder">The data folder when it exists, else null.</param>
    /// <param name="held">Whether this copy of the game holds the folder and so may write in it.</param>
    public static PreferenceStore OpenPreferences(LaunchOptions options, out string? folder, out bool held)
    {
        folder = null;
        held = false;
        if (!DataFolder.TryEnsure(options.DataDir, out string ensured, out string reason))
        {
            Log.Error(NotKeptPrefix + reason);
            return PreferenceStore.NotKept(reason);
        }

        folder = ensured;

        string file = DataFolder.PreferencesFile(folder);
        if (!TryHold(folder, out reason, out bool inUse))
        {
            if (inUse)
            {
                // The second copy shows the saved values but never writes: two writers would undo each other's saves.
                Log.Warning($"another copy of the game is using the data folder '{folder}'; this one runs without saving");
                return PreferenceStore.NotKept("another copy of the game is using the data folder", file);
            }

            // The folder is there but takes no lock file (read-only, say): the saved values still show.
            Log.Error(NotKeptPrefix + reason);
            return PreferenceStore.NotKept(reason, file);
        }

        held = true;
        var store = PreferenceStore.Open(file);
        store.RemoveLeftovers();
        // The frame never waits for the disk, except for saves that carry value; quitting waits for the last write.
        store.WriteInBackground = true;
        return store;
    }

    private static bool TryHold(string folder, out string reason, out bool inUse)
    {
        inUse = false;
        reason = "";
        lock (HeldLocks)
        {
            if (HeldLocks.ContainsKey(folder)) return true;
            switch (DataFolderLock.TryAcquire(folder, out var held, out reason))
            {
                case DataFolderLock.Outcome.Held:
                    HeldLocks[folder] = held!;
                    return true;
                case DataFolderLock.Outcome.InUse:
                    inUse = true;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// The desktop settings beside the preferences, written out when the runtime quits. A copy that
    /// does not hold the folder reads them but keeps its changes to itself; with no folder they live in memory.
    /// </summary>
    public static ISettings OpenSettings(Runtime runtime, string? folder, bool held)
    {
        if (folder is null) return new MemorySettings();
        var file = new SettingsFile(folder, writable: held);
        var owner = new SceneObject("Settings File", runtime) { KeepAcrossScenes = true };
        owner.AddComponent<SettingsFlush>().File = file;
        return file;
    }

    private sealed class SettingsFlush : Component
    {
        public SettingsFile? File { get; set; }

        protected override void OnApplicationQuit() => File?.Flush();
    }
}
