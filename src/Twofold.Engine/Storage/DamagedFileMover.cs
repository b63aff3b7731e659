using System.Globalization;

namespace Twofold.Engine;

/// <summary>
/// Moves an unreadable preferences file out of the way, keeping it for the player or for us to look at.
/// Never overwrites anything: if the name is taken, a counter makes it unique.
/// </summary>
internal static class DamagedFileMover
{
    // The files SQLite keeps next to a database; they belong to the damaged file, not to the fresh one
    // (a stale WAL left in place would be replayed into the new database).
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
