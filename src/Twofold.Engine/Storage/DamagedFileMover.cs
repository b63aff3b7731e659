using System.Globalization;

namespace Twofold.Engine;

/// <summary>
/// Moves an unreadable store file (the preferences, the game records) out of the way, keeping it
/// for the player or for us to look at, and likewise an odd entry (a link, a FIFO) in its place.
/// Never overwrites anything: if the name is taken, a counter makes it unique.
/// </summary>
internal static class DamagedFileMover
{
    // The files SQLite keeps next to a database; they belong to the damaged file, not to the fresh one
    // (a stale WAL left in place would be replayed into the new database). SQLite would open or create
    // them as blindly as the database itself.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>Renames path to path.damaged-yyyyMMdd-HHmmss (companions keep their suffix) and returns the new name.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        string stem = $"{path}.damaged-{utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string target = stem;
        for (int n = 2; IsTaken(target); n++) target = $"{stem}-{n}";

        File.Move(path, target, overwrite: false);
        foreach (string suffix in Companions)
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, overwrite: false);
        }
        return target;
    }

    /// <summary>
    /// Renames the directory entry at path itself (a link or a FIFO: never what a link points to)
    /// to path.odd-yyyyMMdd-HHmmss, and returns the new name.
    /// </summary>
    public static string MoveEntryAside(string path, DateTime utcNow)
    {
        string stem = $"{path}.odd-{utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string target = stem;
        for (int n = 2; FileProbe.Kind(target) != FileKind.Missing; n++) target = $"{stem}-{n}";
        // rename(2) on the entry: a link is moved as a link, a FIFO is never opened.
        File.Move(path, target, overwrite: false);
        return target;
    }

    /// <summary>Throws, leaving everything as it is, when path or a companion of it is not a regular file.</summary>
    public static void RefuseOddEntries(string path)
    {
        foreach (string suffix in Companions.Prepend(""))
        {
            var kind = FileProbe.Kind(path + suffix);
            if (kind is FileKind.Missing or FileKind.Regular) continue;
            throw new IOException($"'{LogText.Escape(path + suffix)}' is {FileProbe.Describe(kind)}, not a regular file; it was left alone");
        }
    }

    /// <summary>
    /// A symlink would lead SQLite to write outside the data directory, and a FIFO would hang the
    /// start for ever: neither is opened. The odd entry itself is renamed aside (what a link points
    /// to is never touched), with one warning naming both paths, so the game saves again from this
    /// launch on, into a fresh file. A folder is left where it is, and the caller runs without saving.
    /// </summary>
    /// <param name="what">What the file holds, for the warning: "preferences", "game records".</param>
    public static void MoveOddEntriesAside(string path, string what, Log log)
    {
        foreach (string suffix in Companions.Prepend(""))
        {
            string odd = path + suffix;
            var kind = FileProbe.Kind(odd);
            if (kind is FileKind.Missing or FileKind.Regular) continue;
            // A folder may hold the player's own things: it stays.
            if (kind == FileKind.Directory) throw new IOException($"'{LogText.Escape(odd)}' is a folder, not a regular file; it was left alone");
            string movedTo = MoveEntryAside(odd, DateTime.UtcNow);
            log.Warning($"'{LogText.Escape(odd)}' was {FileProbe.Describe(kind)}, not a regular file; renamed it to '{LogText.Escape(movedTo)}', leaving what it points to alone, and {(suffix.Length == 0 ? $"started with fresh {what}" : $"went on with the {what} file beside it")}.");
        }
    }

    private static bool IsTaken(string target)
    {
        if (File.Exists(target) || Directory.Exists(target)) return true;
        foreach (string suffix in Companions)
        {
            if (File.Exists(target + suffix)) return true;
        }
        return false;
    }
}
