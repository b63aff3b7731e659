using Twofold.Engine;

namespace Twofold.Game;

public sealed partial class Board
{
    // A saved game lies on the board, waiting for the player to go on with it.
    private bool _awaitingResume;
    private Block? _resumeLanded;

    /// <summary>True while a saved game lies on the board behind the menu and has not been resumed.</summary>
    public bool AwaitingResume => _awaitingResume;

    /// <summary>How far a block falls from where it appears to the centre of the bottom row, in world units.</summary>
    internal float FallRoom => Top.Position.Y - this[0, 0].WorldPosition.Y;

    /// <summary>How far the falling block has come down from where blocks appear; 0 with none falling.</summary>
    internal float FallenHeight => DroppingBlock is { } block ? Math.Max(0f, Top.Position.Y - block.SceneObject.Position.Y) : 0f;

    /// <summary>The board as a saved game has it: the numbers, the preview, the column, the draws to come.</summary>
    internal void CopyTo(SavedGame game)
    {
        for (int i = 0; i < _grids.Count; i++)
        {
            var block = _grids[i].Block;
            game.Cells[i] = block.IsAlive() ? block.Number : 0;
        }
        game.Next = NextBlock;
        game.Column = Math.Max(0, _lastDropIndex);
        game.Random = _random.State;
    }

    /// <summary>
    /// Why the falling block of a saved game cannot stand where it was kept, or null: above the
    /// board's top or inside the blocks of its column.
    /// </summary>
    internal string? FallingProblem(SavedGame game)
    {
        if (game.At != SavedGame.Stage.Falling) return null;
        if (game.Height > FallRoom) return "the falling block is below the board";
        float y = Top.Position.Y - game.Height;
        for (int row = 0; row < _gridSize.Y; row++)
        {
            if (game[game.Column, row] != 0 && this[game.Column, row].WorldPosition.Y >= y)
                return "the falling block is inside the blocks of its column";
        }
        return null;
    }

    /// <summary>
    /// Lays a saved game on this fresh board: its blocks, preview, column and draws, and the
    /// falling block where it was. It stands still until <see cref="StartDroppingBlocks"/>.
    /// The game is checked first (<see cref="SavedGame.Problem"/>, <see cref="FallingProblem"/>).
    /// </summary>
    internal void Restore(SavedGame game)
    {
        for (int y = 0; y < _gridSize.Y; y++)
        {
            for (int x = 0; x < _gridSize.X; x++)
                if (game[x, y] is var n and not 0) LayBlock(this[x, y], n);
        }
        NextBlock = game.Next;
        if (_nextBlock is not null) _nextBlock.Number = game.Next;
        _random.State = game.Random;
        _lastDropIndex = game.Column;
        _awaitingResume = true;
        switch (game.At)
        {
            case SavedGame.Stage.Falling:
                var block = MakeBlock(Top.Position.WithX(this[game.Column, 0].WorldPosition.X).WithY(Top.Position.Y - game.Height), game.Block);
                DroppingBlock = block;
                CurrentDropBlockState = DropBlockState.Pending;
                if (game.Fast) ConfirmDroppingBlock();
                // Behind the menu the board shows what lies on it; the falling block comes with the game.
                block.SceneObject.SetActive(false);
                _highlightEffect?.SceneObject.SetActive(false);
                break;
            case SavedGame.Stage.Landed:
                int top = 0;
                while (top + 1 < _gridSize.Y && this[game.Column, top + 1].IsOccupied) top++;
                _resumeLanded = this[game.Column, top].Block;
                break;
        }
    }

    /// <summary>Goes on with the saved game: the falling block falls on, a landed one settles, a full board ends the game.</summary>
    private void ResumeDropping()
    {
        _awaitingResume = false;
        if (DroppingBlock is { } falling)
        {
            falling.SceneObject.SetActive(true);
            if (CurrentDropBlockState == DropBlockState.Confirm) ConfirmDroppingBlock();
        }
        if (_resumeLanded.IsAlive())
        {
            DroppingBlock = _resumeLanded;
            _resumeLanded = null;
            CurrentDropBlockState = DropBlockState.None;
            StartDetachedRoutine(HandleBlockMerge());
        }
        else if (DroppingBlock is null && HasBoardFilled())
        {
            MarkAsBoardFilled();
        }
    }

    private void LayBlock(GridHolder holder, int number)
    {
        var wp = holder.WorldPosition;
        SetBlockToHolder(MakeBlock(new Vec3(wp.X, wp.Y, 0f), number), holder);
    }

    private Block MakeBlock(Vec3 position, int number)
    {
        var template = _blockTemplate ?? throw new InvalidOperationException("The board has no block template.");
        var block = template.Instantiate(World, position).GetComponent<Block>()
                    ?? throw new InvalidOperationException($"The block template '{template.Name}' makes no Block.");
        block.Number = number;
        block.Size = TileSize;
        return block;
    }
}
