/*
 * Runs scripts/icons.sh under bash on pictures that IconFiles.Save writes into a temporary folder
 * of the test's own. One test parses the resulting .ico and .icns by hand and compares the size
 * each entry names with the width inside the PNG it points at. The other deletes one picture and
 * expects status 1 and that file's name in the output. Both go through RunScript, which fails the
 * test on a non-zero status unless told otherwise.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Twofold.Desktop;

namespace Twofold.Tests;

/// <summary>scripts/icons.sh packs the game's own icon pictures into the Windows and macOS icon files, every size where it says.</summary>
public sealed class IconScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_ico_and_icns_hold_each_picture_at_the_size_they_name()
    {
        Skip.If(OperatingSystem.IsWindows(), "The scripts are for Linux.");
        IconFiles.Save(_dir, PngFile.Placing.Replace);
        RunScript(_dir, _dir);

        byte[] ico = File.ReadAllBytes(Path.Combine(_dir, "twofold.ico"));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))); // an icon, not a cursor
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var icoSizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 6-byte header in entries of 16 bytes, so entry 2 starts at 6
            // + 32 = 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // A single byte cannot hold 256, so the format writes that width as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(size, PngWidth(ico.AsSpan(offset, length)));
            icoSizes.Add(size);
        }
        Assert.Equal([16, 32, 64, 128, 256], icoSizes);

        byte[] icns = File.ReadAllBytes(Path.Combine(_dir, "twofold.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var icnsSizes = new Dictionary<string, int>();
        // Chunks start after the 8-byte file header. A chunk's length counts its own 8 bytes of
        // type and length: one of 108 at offset 8 holds 100 bytes of PNG from 16, and the next
        // starts at 116.
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            icnsSizes[Encoding.ASCII.GetString(icns, at, 4)] = PngWidth(icns.AsSpan(at + 8, length - 8));
            at += length;
        }
        // The pixel sizes macOS expects of each type: ic11 to ic14 are the double-density ones.
        Assert.Equal(new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        }, icnsSizes);
    }

    [SkippableFact]
    public void A_missing_picture_stops_it_with_the_name_of_the_file()
    {
        Skip.If(OperatingSystem.IsWindows(), "The scripts are for Linux.");
        IconFiles.Save(_dir, PngFile.Placing.Replace);
        File.Delete(Path.Combine(_dir, IconFiles.FileName(64)));

        var (status, output) = RunScript(_dir, Path.Combine(_dir, "out"), mustSucceed: false);

        Assert.Equal(1, status);
        Assert.Contains(IconFiles.FileName(64), output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks the signature, then reads the big-endian width at offset 16, past the 8 signature
    /// bytes and the first chunk's 4-byte length and 4-byte type.
    /// </summary>
    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        return BinaryPrimitives.ReadInt32BigEndian(png[16..]);
    }

    private static (int Status, string Output) RunScript(string pictures, string output, bool mustSucceed = true)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(ScriptCase.RepositoryRoot, "scripts", "icons.sh"));
        start.ArgumentList.Add(pictures);
        start.ArgumentList.Add(output);
        using var process = Process.Start(start)!;
        // Stderr is drained in the background while stdout is read; otherwise a script that filled
        // the stderr pipe would block, and this read would wait on it for good.
        var error = process.StandardError.ReadToEndAsync();
        string text = process.StandardOutput.ReadToEnd() + error.Result;
        process.WaitForExit();
        if (mustSucceed) Assert.True(process.ExitCode == 0, text);
        return (process.ExitCode, text);
    }
}
