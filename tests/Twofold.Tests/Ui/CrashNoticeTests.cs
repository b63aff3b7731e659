using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>After a run that closed unexpectedly, the start says where its report is, once, over the game.</summary>
public sealed class CrashNoticeTests
{
    private const string Folder = "/home/player/.local/share/twofold/crash-reports/run-20270102-101500-000-42";

    [Fact]
    public void The_start_after_a_crash_names_the_report_over_the_game_and_copies_its_path()
    {
        var f = new GameFixture(beforeStart: w => CrashNotice.Announce(w, Folder));
        var popup = SharedUIManager.PopUpPanel;
        f.UntilShown(popup);

        Assert.Equal(CrashNotice.Title, popup._titleTxt!.Text);
        Assert.Equal(CrashNotice.Message, popup._messageTxt!.Text);
        Assert.Equal("crash-reports/run-20270102-101500-000-42", popup._detailTxt!.Text);
        Assert.Equal([CrashNotice.OkText, CrashNotice.CopyText],
                     popup._buttons.Where(b => b.SceneObject.ActiveInHierarchy).Select(b => b.SceneObject.GetComponentInChildren<Label>()!.Text));
        // The game opens behind it as ever, and it stays until it is answered.
        f.AtMenu();
        Assert.True(f.Ui.MenuPanel.Showing);
        Assert.True(popup.Showing);

        f.UntilShown(popup);
        f.Click(popup._buttons[1]);
        Assert.Equal(Folder, f.Host.Clipboard.Text);
        f.UntilHidden(popup);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_start_with_nothing_to_report_shows_no_notice()
    {
        var f = new GameFixture().AtMenu();
        Assert.False(SharedUIManager.PopUpPanel.Showing);
        Assert.Null(CrashNotice.Of(f.World).Folder);
    }
}
