/*
 * Checks two file system helpers that saving relies on. FileEntry.Inspect tells what sits at a
 * path without following it, and FolderSync.Sync reports whether a folder could be synced. Each
 * kind of entry is made under one fixed name and then inspected, except the device, which is used
 * where it is.
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Storage;

public sealed class FileEntryTests : StorageFixture
{
    /// <summary>
    /// The text picks the branch that makes the entry. All three links expect Link, whatever they
    /// point to, even nothing.
    /// </summary>
    public static TheoryData<string, EntryKind> Entries() => new()
    {
        { "missing", EntryKind.Missing },
        { "empty file", EntryKind.File },
        { "file", EntryKind.File },
        { "folder", EntryKind.Folder },
        { "link to a file", EntryKind.Link },
        { "link to a folder", EntryKind.Link },
        { "link to nothing", EntryKind.Link },
        { "named pipe", EntryKind.Other },
        { "/dev/null", EntryKind.Other },
    };

    [SkippableTheory]
    [MemberData(nameof(Entries))]
    public void EachKindOfEntryIsToldWithoutFollowingLinksOrOpeningAnything(string entry, EntryKind expected)
    {
        Skip.If(OperatingSystem.IsWindows(), "links, pipes and devices as made here are for Unix");
        string path = Path.Combine(Folder, "entry");
        string file = Path.Combine(Folder, "target.txt");
        File.WriteAllText(file, "x");
        switch (entry)
        {
            case "missing": break;
            case "empty file": File.WriteAllBytes(path, []); break;
            case "file": File.WriteAllText(path, "data"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a file": File.CreateSymbolicLink(path, file); break;
            case "link to a folder": Directory.CreateSymbolicLink(path, Folder); break;
            // The target does not exist, so a check that follows links would call this missing.
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(Folder, "none")); break;
            case "named pipe":
                // Without mkfifo this one row is skipped and the others still run.
                Skip.IfNot(OddEntries.CanMakeFifos, "mkfifo is not available");
                OddEntries.MakeFifo(path);
                break;
            default:
                Skip.IfNot(File.Exists(entry), $"no {entry}");
                // Here the text is itself the path, as with /dev/null.
                path = entry;
                break;
        }

        // Opening the pipe would wait for its other end, so a plain result here also shows that it
        // was not opened.
        Assert.Equal(expected, FileEntry.Inspect(path));
    }

    [SkippableFact]
    public void AFolderIsSyncedOnLinuxAndAMissingOneIsNot()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the folder sync is for Linux");

        Assert.True(FolderSync.Sync(Folder));
        // A missing folder gives false, not an exception.
        Assert.False(FolderSync.Sync(Path.Combine(Folder, "missing")));
    }
}
