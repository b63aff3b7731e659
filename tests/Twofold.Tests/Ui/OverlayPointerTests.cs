/*
 * Checks that a popup over the board keeps pointer input from the falling block, and that the
 * board gets it back once the popup is hidden. Both tests build the shared panels into a board's
 * world, start a game and send pointer input through the host, then judge by the board's drop
 * state.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class OverlayPointerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_press_and_drag_on_a_popup_over_the_board_neither_steers_nor_drops_the_falling_block(int column)
    {
        var f = new BoardFixture();
        f.World.Build(() => SharedUIManager.Build(f.World));
        var block = f.Start();
        f.Step();
        float x = block.SceneObject.Position.X;
        var popUp = SharedUIManager.PopUpPanel;
        popUp.ShowAsConfirmation("Quit Twofold?", "", null);
        f.Step();

        // Low on the board, below the popup's card: only the dimmer lies over it there.
        Vec2 At(int c) => f.Camera.WorldToScreen(new Vec3(f.ColumnX(c), -1.5f, 0f));
        // Makes sure the press lands on no button; otherwise a button could take the input and the
        // test would say nothing about the rest of the popup.
        Assert.Null(f.World.Pointer.TopmostAt(At(column))?.GetComponent<Button>());
        f.Host.Input.QueuePointerPress(At(column));
        f.Step();
        // 4 - column mirrors the column: 0 drags to 4 and 4 to 0, while 2 stays where it is and
        // tests a press without sideways movement.
        f.Host.Input.QueuePointerMove(At(4 - column));
        f.Step();
        f.Host.Input.QueuePointerRelease(At(4 - column));
        f.Step();
        // A plain tap follows the drag, since a tap is what drops the block when no popup is up.
        f.Host.Host.Tap(At(column));
        f.Step();

        Assert.Same(block, f.Board.DroppingBlock);
        Assert.Equal(Board.DropBlockState.Pending, f.Board.CurrentDropBlockState);
        Assert.Equal(x, block.SceneObject.Position.X);
        Assert.True(popUp.Showing);
    }

    [Fact]
    public void Once_the_popup_has_gone_the_board_takes_the_pointer_again()
    {
        var f = new BoardFixture();
        f.World.Build(() => SharedUIManager.Build(f.World));
        f.Start();
        var popUp = SharedUIManager.PopUpPanel;
        popUp.ShowAsInfo("Hello", "", null);
        // Hidden without animation, so a single step is enough before the tap.
        popUp.Hide(false, null);
        f.Step();

        f.Tap(3);

        Assert.Equal(Board.DropBlockState.Confirm, f.Board.CurrentDropBlockState);
    }
}
