using System.Globalization;
using System.Text;
using System.Text.Json;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Hosting;

/// <summary>
/// --stats and --stats-json: the record of finished games on standard output, one game a line,
/// oldest first. The records file is only read: nothing in the data directory is made or changed.
/// </summary>
public static class RecordsExport
{
    /// <summary>
    /// The columns; "ended" says how the game ended: over, restarted or new-game (given up for a new
    /// game from the menu); "mode" is classic, relaxed or daily, and "date" a daily game's date
    /// (empty for the other modes). Games recorded before there were modes are classic.
    /// </summary>
    public const string CsvHeader = "ended_at,score,highest_block,landings,merges,longest_chain,continues,played_seconds,ended,mode,date";

    public static int Write(string dataDirectory, bool json, TextWriter stdout, TextWriter stderr)
    {
        var log = SqliteRecordLog.ReadOnly(dataDirectory, out string? problem, out int skipped);
        var games = new GameRecords(log).All();
        if (!json) stdout.WriteLine(CsvHeader);
        foreach (var game in games) stdout.WriteLine(json ? JsonLine(game) : CsvLine(game));
        stdout.Flush();
        // The printed lines are all an export is for: lines that did not get out are a failure, told.
        if (stdout is TerminalWriter { Broken: true } broken)
        {
            stderr.WriteLine($"twofold: cannot print the game records: {LogText.Escape(broken.Problem ?? "standard output cannot be written")}");
            return Program.ExitFailure;
        }
        string path = Path.Combine(Path.GetFullPath(dataDirectory), SqliteRecordLog.FileName);
        // Told, as the game's log tells it, but the games that read are the export all the same.
        if (skipped > 0) stderr.WriteLine($"twofold: skipped {skipped} unreadable game record(s) in '{LogText.Escape(path)}'");
        if (problem is null) return Program.ExitOk;
        stderr.WriteLine($"twofold: cannot read the game records '{LogText.Escape(path)}': {LogText.Escape(problem)}");
        return Program.ExitFailure;
    }

    public static string CsvLine(in GameRecord game) => string.Create(CultureInfo.InvariantCulture,
        $"{Time(game)},{game.Score},{game.HighestBlock},{game.Landings},{game.Merges},{game.LongestChain},{game.Continues},{game.PlayedSeconds:0.000},{GameRecord.EndName(game.Ended)},{GameModes.Word(game.Mode)},{DateOf(game)}");

    private static string DateOf(in GameRecord game) => game.DailyDate is { } date ? GameModes.DateText(date) : "";

    public static string JsonLine(in GameRecord game)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("endedAt", Time(game));
            writer.WriteNumber("score", game.Score);
            writer.WriteNumber("highestBlock", game.HighestBlock);
            writer.WriteNumber("landings", game.Landings);
            writer.WriteNumber("merges", game.Merges);
            writer.WriteNumber("longestChain", game.LongestChain);
            writer.WriteNumber("continues", game.Continues);
            writer.WriteNumber("playedSeconds", Math.Round(game.PlayedSeconds, 3));
            writer.WriteString("ended", GameRecord.EndName(game.Ended));
            writer.WriteString("mode", GameModes.Word(game.Mode));
            if (game.DailyDate is { } date) writer.WriteString("date", GameModes.DateText(date));
            else writer.WriteNull("date");
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Time(in GameRecord game) =>
        game.EndedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
