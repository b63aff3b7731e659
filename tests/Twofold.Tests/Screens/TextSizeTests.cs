using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>The player's text size: stored like the other settings, read back sanely, and followed by every text at once.</summary>
public class TextSizeTests
{
    [Theory]
    [InlineData(null, 100)]
    [InlineData(125, 125)]
    [InlineData(150, 150)]
    [InlineData(130, 100)] // not a size the settings offer
    [InlineData(-5, 100)]
    public void A_stored_text_size_holds_from_the_start_and_anything_else_reads_as_the_games_own(int? stored, int expected)
    {
        var g = new GameFixture(beforeStart: w =>
        {
            if (stored is { } v) w.Preferences.SetInt(PlayerSettings.TEXT_SIZE_KEY, v);
        }).AtMenu();
        Assert.Equal(expected, g.Settings.TextSize);
        Assert.Equal(expected / 100f, g.World.TextScale);
        Assert.Equal(UiKit.CaptionSize * expected / 100f, DrawnSize(g, "BestCaption")!.Value, 3);
    }

    [Fact]
    public void The_text_size_button_goes_round_the_sizes_and_every_text_follows_at_once()
    {
        var g = new GameFixture().AtMenu();
        g.Ui.OpenSettings();
        g.UntilShown(g.Ui.SettingsPanel);
        var button = g.Ui.SettingsPanel._textSizeBtn!;
        float back = DrawnSize(g, "BackButton")!.Value;
        foreach (int size in (int[])[125, 150, 100])
        {
            g.Click(button);
            Assert.Equal(size, g.Settings.TextSize);
            Assert.Equal(size, g.World.Preferences.GetInt(PlayerSettings.TEXT_SIZE_KEY, 0));
            Assert.Equal(SettingsPanel.TextSizeText(size), button.SceneObject.GetComponentInChildren<Label>()!.Text);
            Assert.Equal(back * size / 100f, DrawnSize(g, "BackButton")!.Value, 3);
        }
    }

    /// <summary>The drawn size of the first text inside an object of that name, as the frame just built draws it.</summary>
    private static float? DrawnSize(GameFixture g, string owner)
    {
        foreach (var cmd in g.World.DrawList.AsSpan())
            if (cmd.Kind == DrawKind.Text && cmd.Source is Label && Within(cmd.Source.SceneObject, owner)) return cmd.FontSize;
        return null;
    }

    private static bool Within(SceneObject obj, string name)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.Name == name) return true;
        return false;
    }
}
