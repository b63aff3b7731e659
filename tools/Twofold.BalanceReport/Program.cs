/*
 * Turns a CSV of games into a chart, a table and a summary line. Exit code 2 means a wrong number
 * of arguments, 1 an input without games or a caught failure, and 0 success.
 */
using Twofold.BalanceReport;

// balance-report GAMES.csv OUT_DIR [LABEL]: writes OUT_DIR/balance.png and OUT_DIR/balance.csv
// and prints the summary line.
if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: balance-report GAMES.csv OUT_DIR [LABEL]");
    return 2;
}
try
{
    // ReadLines opens and reads lazily, so Read must stay inside the try.
    var games = BalanceGames.Read(File.ReadLines(args[0]));
    if (games.Count == 0)
    {
        Console.Error.WriteLine($"balance-report: '{args[0]}' holds no games.");
        return 1;
    }
    string label = args.Length == 3 ? args[2] : "balance";
    Directory.CreateDirectory(args[1]);
    Report.Draw(games, label).SavePng(Path.Combine(args[1], "balance.png"));
    File.WriteAllText(Path.Combine(args[1], "balance.csv"), Report.Csv(games));
    Console.WriteLine(games.Summary(label));
    return 0;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine($"balance-report: {ex.Message}");
    return 1;
}
