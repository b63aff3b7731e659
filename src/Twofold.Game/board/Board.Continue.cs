using System.Collections;
using Twofold.Engine;

namespace Twofold.Game;

public sealed partial class Board
{
    private const float RowClearInterval = 0.05f;

    /// <summary>Makes room after a full board: empties the bottom rows, lets the rest fall and drops the next number.</summary>
    public IEnumerator ContinueTheGame()
    {
        var rows = new List<IEnumerator>();
        for (int r = 0; r < _continueDestroyRowCount; r++) rows.Add(DestroyRow(r));
        yield return SimpleCoroutine.MergeParallel(rows, this, null, null);
        yield return DropHangingBlocks();
        // Play goes on: the board is no longer the full one that ended the game.
        IsBoardFilled = false;
        DropNextNumber();
    }

    /// <summary>Empties one row from left to right, one block every 0.05 s, without sound or score.</summary>
    private IEnumerator DestroyRow(int index)
    {
        for (int i = 0; i < _gridSize.X; i++)
        {
            var cell = this[i, index];
            if (!cell.IsOccupied) continue;
            World.Destroy(cell.Block!.SceneObject);
            SetBlockToHolder(null, cell);
            yield return new WaitForSeconds(RowClearInterval);
        }
    }
}
