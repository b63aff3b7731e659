/*
 * Takes its measurements from the centres of two opposite corner cells and the tile size, so the
 * board must have laid out its cells before the first run. The panel and slots become children of
 * this object, and sorting orders 0 and 1 keep the slots drawn over the panel.
 */
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Paints the board's panel and an empty slot under every cell, and fits the column highlight to
/// the grid's height, all from the cells the board laid out.
/// </summary>
public sealed class BoardBackdrop : Behaviour
{
    internal Board? _board;
    internal SpriteRenderer? _highlight;

    protected override void OnFirstRun()
    {
        if (_board is null) return;
        var grid = _board.GridSize;
        float tile = _board.TileSize;
        var first = _board[0, 0].WorldPosition;
        var last = _board[grid.X - 1, grid.Y - 1].WorldPosition;

        float middleY = (first.Y + last.Y) / 2f;
        // The corner centres span one tile less than the grid, half a tile missing at each end:
        // centres 7 apart with tiles of 1 give a height of 8.
        float gridHeight = last.Y - first.Y + tile;
        if (_highlight is not null)
        {
            var h = _highlight.SceneObject;
            // Only Y is set here, so the highlight keeps its own X and Z.
            h.Position = h.Position.WithY(middleY);
            _highlight.Size = new Vec2(tile, gridHeight + 0.2f);
        }

        var panelObj = World.CreateObject("BoardPanel", SceneObject);
        panelObj.Position = new Vec3((first.X + last.X) / 2f, middleY, 0f);
        var panel = panelObj.AddComponent<SpriteRenderer>();
        panel.Size = new Vec2(BoardDesign.BoardWidth, gridHeight + 2f * BoardDesign.Padding);
        panel.Roundness = 0.08f;
        panel.Color = BoardDesign.BoardPanel;
        panel.SortingOrder = 0;

        foreach (var holder in _board.Grids)
        {
            var slotObj = World.CreateObject($"Slot{holder.Coordinate}", SceneObject);
            var p = holder.WorldPosition;
            slotObj.Position = new Vec3(p.X, p.Y, 0f);
            var slot = slotObj.AddComponent<SpriteRenderer>();
            slot.Size = new Vec2(tile, tile);
            slot.Roundness = BoardDesign.BlockRoundness;
            slot.Color = BoardDesign.EmptyCell;
            slot.SortingOrder = 1;
        }
    }
}
