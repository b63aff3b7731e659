using System.Globalization;
using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The saved game as one line of text in the preference store, so that it is written and read
/// whole (another copy of the game never mixes its half in):
/// <c>twofold-game 2 grid 5x7 stage falling score 12 beat-best 0 continues 0 next 4 block 2
/// column 3 height 0 fast 0 random 9e3779b9,... landings 9 merges 4 longest-chain 2 highest 8
/// played 31.5 best-before 96 game-id 81985529216486895 cells 2,4,0,0,0/8,0,0,0,0/...</c>
/// with the rows from the bottom. Reading is strict: every field of the text's version once,
/// nothing else, no number out of its range; anything else is refused with a reason. A game kept
/// in version 1 has every field but the game id, and reads with none; one kept in version 1 or 2
/// has no mode (<c>mode daily date 2027-01-02</c>, the date "-" outside the daily game) and reads
/// as a classic game.
/// </summary>
public static class SavedGameText
{
    public const string Magic = "twofold-game";

    /// <summary>Far above any board's text; a longer value is not even looked at.</summary>
    public const int MaxLength = 8192;

    private static readonly string[] Fields =
    [
        "grid", "stage", "score", "beat-best", "continues", "next", "block", "column", "height", "fast", "random", "cells",
        "landings", "merges", "longest-chain", "highest", "played", "best-before", "game-id", "mode", "date",
    ];

    // The fields of each version: a later version adds its own at the end of the list.
    private static int FieldsOf(int version) => version switch
    {
        >= 3 => Fields.Length,
        2 => Fields.Length - 2,
        _ => Fields.Length - 3,
    };
    private static readonly string[] StageNames = ["falling", "landed", "over"];

    /// <summary>The game as text, built in the caller's builder (cleared first).</summary>
    public static string Write(SavedGame game, StringBuilder text)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Clear();
        text.Append(Magic).Append(' ').Append(SavedGame.Version);
        text.Append(" grid ").Append(game.GridSize.X).Append('x').Append(game.GridSize.Y);
        text.Append(" stage ").Append(StageNames[(int)game.At]);
        text.Append(" score ").Append(game.Score);
        text.Append(" beat-best ").Append(game.BeatBest ? '1' : '0');
        text.Append(" continues ").Append(game.Continues);
        text.Append(" next ").Append(game.Next);
        text.Append(" block ").Append(game.Block);
        text.Append(" column ").Append(game.Column);
        text.Append(inv, $" height {game.Height:R}");
        text.Append(" fast ").Append(game.Fast ? '1' : '0');
        var r = game.Random;
        text.Append(inv, $" random {r.A:x8},{r.B:x8},{r.C:x8},{r.D:x8}");
        text.Append(" landings ").Append(game.Landings);
        text.Append(" merges ").Append(game.Merges);
        text.Append(" longest-chain ").Append(game.LongestChain);
        text.Append(" highest ").Append(game.HighestBlock);
        text.Append(inv, $" played {game.PlayedSeconds:R}");
        text.Append(" best-before ").Append(game.BestBefore);
        text.Append(" game-id ").Append(game.GameId);
        text.Append(" mode ").Append(GameModes.Word(game.Mode));
        text.Append(" date ");
        if (game.Mode == GameMode.Daily) text.Append(GameModes.DateText(game.DailyDate));
        else text.Append('-');
        text.Append(" cells ");
        for (int y = 0; y < game.GridSize.Y; y++)
        {
            if (y > 0) text.Append('/');
            for (int x = 0; x < game.GridSize.X; x++)
            {
                if (x > 0) text.Append(',');
                text.Append(game[x, y]);
            }
        }
        return text.ToString();
    }

    /// <summary>The game the text holds, or null with the reason it cannot be read. It is not checked against a board here (<see cref="SavedGame.Problem"/>).</summary>
    public static SavedGame? Read(string text, out string problem)
    {
        problem = "";
        if (text.Length > MaxLength)
        {
            problem = $"it is {text.Length} characters long, more than a saved game ever is";
            return null;
        }
        var words = text.Split(' ');
        if (words.Length < 2 || words[0] != Magic)
        {
            problem = "it is not a saved game";
            return null;
        }
        if (!TryInt(words[1], out int version) || version < 1)
        {
            problem = "its version is not a number";
            return null;
        }
        if (version > SavedGame.Version)
        {
            problem = $"it was saved by a newer version of the game (layout {version}; this one reads {SavedGame.Version})";
            return null;
        }
        int fields = FieldsOf(version);
        if (words.Length != 2 + 2 * fields)
        {
            problem = "it does not have the fields of a saved game";
            return null;
        }
        var values = new string[Fields.Length];
        for (int i = 2; i < words.Length; i += 2)
        {
            int field = Array.IndexOf(Fields, words[i], 0, fields);
            if (field < 0 || values[field] is not null)
            {
                problem = field < 0 ? $"it has a field '{words[i]}' that the game does not know" : $"it has the field '{words[i]}' twice";
                return null;
            }
            values[field] = words[i + 1];
        }

        SavedGame? game = null;
        string? bad = ReadGrid(values[0], out var grid) ? null : "grid";
        if (bad is null)
        {
            game = new SavedGame(grid);
            bad = Fill(game, values);
        }
        if (bad is not null)
        {
            problem = $"its field '{bad}' is wrong";
            return null;
        }
        return game;
    }

    /// <summary>Every field but the grid into the game; the name of the first that is wrong, or null.</summary>
    private static string? Fill(SavedGame game, string[] values)
    {
        int stage = Array.IndexOf(StageNames, values[1]);
        if (stage < 0) return "stage";
        game.At = (SavedGame.Stage)stage;
        if (!TryInt(values[2], out int score)) return "score";
        game.Score = score;
        if (!TryFlag(values[3], out bool beat)) return "beat-best";
        game.BeatBest = beat;
        if (!TryInt(values[4], out int continues)) return "continues";
        game.Continues = continues;
        if (!TryInt(values[5], out int next)) return "next";
        game.Next = next;
        if (!TryInt(values[6], out int block)) return "block";
        game.Block = block;
        if (!TryInt(values[7], out int column)) return "column";
        game.Column = column;
        if (!float.TryParse(values[8], NumberStyles.Float, CultureInfo.InvariantCulture, out float height)) return "height";
        game.Height = height;
        if (!TryFlag(values[9], out bool fast)) return "fast";
        game.Fast = fast;
        if (!TryRandom(values[10], out var random)) return "random";
        game.Random = random;
        if (!TryCells(values[11], game)) return "cells";
        if (!TryInt(values[12], out int landings)) return "landings";
        game.Landings = landings;
        if (!TryInt(values[13], out int merges)) return "merges";
        game.Merges = merges;
        if (!TryInt(values[14], out int chain)) return "longest-chain";
        game.LongestChain = chain;
        if (!TryInt(values[15], out int highest)) return "highest";
        game.HighestBlock = highest;
        if (!double.TryParse(values[16], NumberStyles.Float, CultureInfo.InvariantCulture, out double played)) return "played";
        game.PlayedSeconds = played;
        if (!TryInt(values[17], out int bestBefore)) return "best-before";
        game.BestBefore = bestBefore;
        long id = 0;
        if (values[18] is { } idText && !long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out id)) return "game-id";
        game.GameId = id;
        var mode = GameMode.Classic;
        if (values[19] is { } modeText && !GameModes.TryParse(modeText, out mode)) return "mode";
        game.Mode = mode;
        if (values[20] is { } dateText)
        {
            DateOnly date = default;
            if (mode == GameMode.Daily ? !GameModes.TryParseDate(dateText, out date) : dateText != "-") return "date";
            game.DailyDate = date;
        }
        return null;
    }

    private static bool ReadGrid(string text, out Int2 grid)
    {
        grid = default;
        int x = text.IndexOf('x');
        if (x < 0 || !TryInt(text[..x], out int columns) || !TryInt(text[(x + 1)..], out int rows)) return false;
        // A board has a handful of cells; a made-up size must not make a huge array.
        if (columns < 1 || rows < 1 || columns > 64 || rows > 64) return false;
        grid = new Int2(columns, rows);
        return true;
    }

    private static bool TryCells(string text, SavedGame game)
    {
        var rows = text.Split('/');
        if (rows.Length != game.GridSize.Y) return false;
        for (int y = 0; y < rows.Length; y++)
        {
            var cells = rows[y].Split(',');
            if (cells.Length != game.GridSize.X) return false;
            for (int x = 0; x < cells.Length; x++)
            {
                if (!TryInt(cells[x], out int n)) return false;
                game[x, y] = n;
            }
        }
        return true;
    }

    private static bool TryRandom(string text, out RandomState state)
    {
        state = default;
        var words = text.Split(',');
        if (words.Length != 4) return false;
        var w = new uint[4];
        for (int i = 0; i < 4; i++)
        {
            if (words[i].Length != 8 || !uint.TryParse(words[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out w[i])) return false;
        }
        state = new RandomState(w[0], w[1], w[2], w[3]);
        return true;
    }

    // Plain digits with an optional minus: no spaces, signs or separators that the writer never writes.
    private static bool TryInt(string text, out int value)
    {
        value = 0;
        if (text.Length == 0 || text.Length > 11) return false;
        for (int i = 0; i < text.Length; i++)
            if (!char.IsAsciiDigit(text[i]) && !(i == 0 && text[i] == '-' && text.Length > 1)) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryFlag(string text, out bool value)
    {
        value = text == "1";
        return text is "0" or "1";
    }
}
