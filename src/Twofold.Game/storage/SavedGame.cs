using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A game in progress as it is kept between launches: every cell's number, the score, the
/// falling block and the preview, and what the rules still need of the game's past (its random
/// state, the continues taken, whether it has beaten the best). One object is filled again for
/// every save, so saving makes nothing but its text.
/// </summary>
public sealed class SavedGame
{
    /// <summary>The layout's version; a newer one is never guessed at. Version 1 had no game id; up to version 2 every game was classic.</summary>
    public const int Version = 3;

    /// <summary>Where the game stood when it was kept.</summary>
    public enum Stage
    {
        /// <summary>The board at rest and a block falling (at the top after a landing, or where it was when the window closed).</summary>
        Falling = 0,

        /// <summary>A block has just landed in its cell and its merges are still to come: they run again on resuming.</summary>
        Landed = 1,

        /// <summary>A column is full: the game goes on only through the continue offer.</summary>
        Over = 2,
    }

    public SavedGame(Int2 gridSize)
    {
        GridSize = gridSize;
        Cells = new int[gridSize.X * gridSize.Y];
    }

    public Int2 GridSize { get; }

    /// <summary>The numbers of the cells, row by row from the bottom, each row from the left; 0 for an empty cell.</summary>
    public int[] Cells { get; }

    public Stage At { get; set; }
    public int Score { get; set; }

    /// <summary>The game's own id, drawn when it started, so that it is recorded once however often it comes back; 0 for a game kept before games had one.</summary>
    public long GameId { get; set; }

    /// <summary>The game's score has gone above the best stored before it (the rating prompt asks after such a game).</summary>
    public bool BeatBest { get; set; }

    /// <summary>The best score stored when the game started: what it has to beat to be a new best.</summary>
    public int BestBefore { get; set; }

    /// <summary>Continues taken in this game.</summary>
    public int Continues { get; set; }

    /// <summary>What the record of games will say of this game: blocks landed, merges, the longest chain, the highest block.</summary>
    public int Landings { get; set; }
    public int Merges { get; set; }
    public int LongestChain { get; set; }
    public int HighestBlock { get; set; }

    /// <summary>Seconds of play so far.</summary>
    public double PlayedSeconds { get; set; }

    /// <summary>The way the game is played; Classic for a game kept before there were modes.</summary>
    public GameMode Mode { get; set; }

    /// <summary>The date a daily game belongs to (the UTC date it started on); kept for the other modes but unused.</summary>
    public DateOnly DailyDate { get; set; }

    /// <summary>The preview's number.</summary>
    public int Next { get; set; }

    /// <summary>The falling block's number; 0 when none falls (landed, over).</summary>
    public int Block { get; set; }

    /// <summary>The falling block's column or, once landed, the column it landed in; the next block's column when over.</summary>
    public int Column { get; set; }

    /// <summary>How far the falling block has come down from where blocks appear, in world units.</summary>
    public float Height { get; set; }

    /// <summary>The falling block was dropped and falls fast.</summary>
    public bool Fast { get; set; }

    /// <summary>What the game will draw from here on.</summary>
    public RandomState Random { get; set; }

    public int this[int x, int y]
    {
        get => Cells[x + y * GridSize.X];
        set => Cells[x + y * GridSize.X] = value;
    }

    /// <summary>
    /// Why this game cannot have happened on a board of the given size, or null when it can: the
    /// numbers are powers of two, blocks lie on blocks, a board at rest has no equal neighbours
    /// and no full column (a full one is a game over), and the score is at least what the blocks
    /// prove (the first 4, 8, ... up to the largest number each came from a merge that scored it).
    /// </summary>
    public string? Problem(Int2 boardSize)
    {
        if (GridSize != boardSize)
            return $"it is for a board of {GridSize.X}x{GridSize.Y} cells, and the board has {boardSize.X}x{boardSize.Y}";
        int largest = 0;
        for (int i = 0; i < Cells.Length; i++)
        {
            int n = Cells[i];
            if (n != 0 && !IsBlockNumber(n)) return $"a cell holds {n}, which is not a power of two from 2 up";
            largest = Math.Max(largest, n);
        }
        if (!IsBlockNumber(Next)) return $"the next number {Next} is not a power of two from 2 up";
        largest = Math.Max(largest, Next);
        if (At == Stage.Falling)
        {
            if (!IsBlockNumber(Block)) return $"the falling number {Block} is not a power of two from 2 up";
            largest = Math.Max(largest, Block);
        }
        else if (Block != 0) return "a block falls in a game that has none falling";
        if (Column < 0 || Column >= GridSize.X) return $"the column {Column} is outside the board";
        if (!float.IsFinite(Height) || Height < 0f) return "the falling block's height is not a distance";
        if (Height > 0f && At != Stage.Falling) return "a block that does not fall has a height";
        if (Fast && At != Stage.Falling) return "a block that does not fall is dropped";
        if (Score < 0 || BestBefore < 0 || Continues < 0 || Landings < 0 || Merges < 0 || LongestChain < 0 || HighestBlock < 0)
            return "a score or a count is below zero";
        if (!double.IsFinite(PlayedSeconds) || PlayedSeconds < 0) return "the time played is not a duration";
        if (!Random.IsValid) return "its random state is void";

        bool full = false;
        for (int x = 0; x < GridSize.X; x++)
        {
            int height = 0;
            while (height < GridSize.Y && this[x, height] != 0) height++;
            for (int y = height; y < GridSize.Y; y++)
                if (this[x, y] != 0) return $"a block hangs in the air in column {x}";
            if (height == GridSize.Y) full = true;
        }
        switch (At)
        {
            case Stage.Falling when full:
                return "a block falls over a full column";
            case Stage.Over when !full:
                return "the game is over with no full column";
            case Stage.Landed when this[Column, 0] == 0:
                return "the landed block's column is empty";
        }
        if (At != Stage.Landed && EqualNeighbours() is { } pair) return $"two equal neighbours at {pair} did not merge";

        long proven = largest >= 4 ? 2L * largest - 4 : 0;
        if (Score < proven) return $"the score {Score} is below the {proven} that a {largest} proves";

        // A merge scores the number it makes, so a landed block's worth scores once for each time
        // it doubles on its way up to the highest number: no landing brings more than half the
        // highest. (One landing more, for a block whose landing is not yet counted.)
        long highest = Math.Max(HighestBlock, largest);
        long most = (Landings + 1L) * highest / 2;
        if (Score > most) return $"the score {Score} is more than {most}, the most that {Landings} landings up to a {highest} can make";

        // Merging keeps the sum of the numbers, so only a board that adds up to more than the
        // largest int can merge into a number beyond the last power of two a block carries.
        long sum = At switch { Stage.Falling => Block, Stage.Over => Next, _ => 0 };
        foreach (int n in Cells) sum += n;
        if (sum > int.MaxValue) return $"its numbers add up to {sum}, and a merge could make more than {LargestBlockNumber}";
        return null;
    }

    /// <summary>The largest number a block can carry: 2^30.</summary>
    public const int LargestBlockNumber = 1 << 30;

    /// <summary>The numbers a block can carry: 2, 4, 8, ... up to 2^30.</summary>
    public static bool IsBlockNumber(int n) => n >= 2 && (n & (n - 1)) == 0;

    private string? EqualNeighbours()
    {
        for (int y = 0; y < GridSize.Y; y++)
        {
            for (int x = 0; x < GridSize.X; x++)
            {
                int n = this[x, y];
                if (n == 0) continue;
                if (x + 1 < GridSize.X && this[x + 1, y] == n) return $"({x}, {y})";
                if (y + 1 < GridSize.Y && this[x, y + 1] == n) return $"({x}, {y})";
            }
        }
        return null;
    }
}
