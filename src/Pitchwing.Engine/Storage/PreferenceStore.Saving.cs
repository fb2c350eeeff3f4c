namespace Pitchwing.Engine;

public sealed partial class PreferenceStore
{
    private const string TempSuffix = ".tmp";

    /// <summary>How long a save that carries value (a purchase, coins, a high score) waits for the disk before it lets the write finish in the background.</summary>
    public TimeSpan ValueSaveWait { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// When set, <see cref="Save"/> takes the values at once but writes the file on a worker
    /// thread, so the frame never waits for the disk; <see cref="Flush()"/> waits for it.
    /// A failed background write marks the store dirty again so the next save retries.
    /// </summary>
    public bool WriteInBackground { get; set; }

    private readonly object _writeGate = new();
    private byte[]? _queuedWrite;
    private Task _writer = Task.CompletedTask;
    private bool _slowDiskTold;

    /// <summary>
    /// Writes every value to the file. On failure the error is logged, the values stay in memory,
    /// the old file is untouched and the next save tries again. Never throws. With
    /// <see cref="WriteInBackground"/> it returns once the values are taken; <see cref="SaveAndWait"/>
    /// tells whether they reached the disk. A store that is not kept refuses quietly: it said why when it was made.
    /// </summary>
    public bool Save()
    {
        if (NotKeptReason is not null) return false;
        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }

        byte[] bytes;
        try
        {
            bytes = Serialize();
        }
        catch (Exception ex)
        {
            Log.Error($"preferences: could not prepare a save ({ex.GetType().Name}: {ex.Message}); values kept");
            IsDirty = true;
            return false;
        }

        if (!WriteInBackground) return Write(bytes);

        IsDirty = false;
        lock (_writeGate)
        {
            // Only the newest values matter; an older queued write is dropped.
            _queuedWrite = bytes;
            if (_writer.IsCompleted) _writer = Task.Run(DrainWrites);
        }

        return true;
    }

    /// <summary>
    /// A save whose values must survive a crash right after it (a purchase, coins, a high score):
    /// waits for the disk, but at most <paramref name="limit"/> (default <see cref="ValueSaveWait"/>),
    /// so a stalled disk cannot freeze the game. True when the values are on disk.
    /// </summary>
    public bool SaveAndWait(TimeSpan? limit = null)
    {
        if (!Save()) return false;
        if (!Flush(limit ?? ValueSaveWait))
        {
            if (!_slowDiskTold) Log.Warning($"preferences: the disk is slow; the save of '{FilePath}' goes on in the background");
            _slowDiskTold = true;
            return false;
        }

        return !IsDirty;
    }

    /// <summary>Waits until every background write has reached the disk (or failed).</summary>
    public void Flush() => Flush(Timeout.InfiniteTimeSpan);

    /// <summary>Waits at most <paramref name="limit"/>; false when a write is still going on.</summary>
    public bool Flush(TimeSpan limit)
    {
        Task writer;
        lock (_writeGate) writer = _writer;
        return writer.Wait(limit);
    }

    /// <summary>Saves only when something changed since the last successful save.</summary>
    public bool SaveIfDirty() => !IsDirty || Save();

    /// <summary>At quit: save what changed and wait for the disk.</summary>
    public bool SaveAndFlush()
    {
        bool ok = SaveIfDirty();
        Flush();
        return ok && !IsDirty;
    }

    private void DrainWrites()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_writeGate)
            {
                bytes = _queuedWrite;
                _queuedWrite = null;
                if (bytes is null) return;
            }

            Write(bytes);
        }
    }

    /// <summary>
    /// One atomic write: a temporary file of a fresh name, created only if nothing is at that name
    /// (so a planted link is never followed), flushed to disk, renamed over the old file, and the
    /// folder synced so the rename itself survives a crash.
    /// </summary>
    private bool Write(byte[] bytes)
    {
        string path = FilePath!;
        string folder = Path.GetDirectoryName(path) ?? ".";
        string temp = Path.Combine(folder, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}{TempSuffix}");
        bool created = false;
        try
        {
            if (_existingFileBlocked && !TrySetAside("could not be read earlier", "starting from defaults"))
            {
                IsDirty = true;
                return false;
            }

            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temp);
            // A folder at the file's name would stop every save for good.
            if (FileEntry.Inspect(path) == EntryKind.Folder && !TrySetAside("is a folder, not a file", "saving goes on"))
                throw new IOException("a folder that cannot be moved is in the way");

            File.Move(temp, path, overwrite: true);
            created = false;
            FolderSync.Sync(folder);
            if (!WriteInBackground) IsDirty = false;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"preferences: could not save '{path}' ({ex.GetType().Name}: {ex.Message}); values kept, the next save tries again");
            if (created) TryDelete(temp);
            IsDirty = true;
            return false;
        }
    }

    /// <summary>
    /// Removes temporary files left by saves that a crash cut short. Only for the one copy of the
    /// game that owns the folder: another writer's temporary file may be in use.
    /// </summary>
    public int RemoveLeftovers()
    {
        if (FilePath is null || NotKeptReason is not null) return 0;
        string folder = Path.GetDirectoryName(FilePath) ?? ".";
        string prefix = Path.GetFileName(FilePath) + ".";
        int removed = 0;
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*" + TempSuffix))
            {
                string name = Path.GetFileName(entry);
                // Only names this store makes: the file name, a dot, 32 hex digits, the suffix.
                if (name.Length != prefix.Length + 32 + TempSuffix.Length || !name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (FileEntry.Inspect(entry) is EntryKind.Folder or EntryKind.Missing) continue;
                if (TryDelete(entry)) removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences: could not look for leftover temporary files in '{folder}' ({ex.Message})");
        }

        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next start tries again.
            return false;
        }
    }
}
