using Twofold.Engine;

namespace Twofold.Tests;

public class PlatformTests
{
    [Fact]
    public void Debug_lines_are_not_formatted_when_debug_logging_is_off()
    {
        var counting = new CountsFormatting();
        var log = new Log(LogLevel.Info);
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        log.Debug($"nearestHolder:{counting}");
        Assert.Equal(0, counting.Formatted);
        Assert.Empty(sink.Lines);

        log.Level = LogLevel.Debug;
        log.Debug($"nearestHolder:{counting}");
        Assert.Equal(1, counting.Formatted);
        Assert.Equal("nearestHolder:(2, 5)", sink.Lines.Single().Message);
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/app/id123", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("-o /tmp/x", false)]
    [InlineData("", false)]
    [InlineData("https://player:secret@example.com/privacy", false)]
    [InlineData("https://player@example.com/", false)]
    [InlineData("https://example.com/a\nb", false)]
    [InlineData("https://example.com/ b", false)]
    [InlineData("https://example.com/?q=a@b", true)]
    public void Only_absolute_http_and_https_addresses_are_opened(string address, bool opened)
    {
        var t = new TestHost();
        Assert.Equal(opened, t.World.Application.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, t.Urls.Opened.Count);
    }

    [Fact]
    public void The_seeded_integer_choice_is_repeatable_and_keeps_to_its_range()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var drawn = Enumerable.Range(0, 1000).Select(_ => a.Range(1, 7)).ToList();
        Assert.Equal(drawn, Enumerable.Range(0, 1000).Select(_ => b.Range(1, 7)));
        Assert.Equal(Enumerable.Range(1, 6), drawn.Distinct().Order());
    }

    [Fact]
    public void A_random_state_put_back_draws_what_the_source_would_have_drawn()
    {
        var source = new RandomSource(7);
        for (int i = 0; i < 100; i++) source.Range(0, 1000);
        var copy = new RandomSource(source.State);
        var later = new RandomSource(1) { State = source.State };
        var drawn = Enumerable.Range(0, 1000).Select(_ => source.Range(int.MinValue, int.MaxValue)).ToList();
        Assert.Equal(drawn, Enumerable.Range(0, 1000).Select(_ => copy.Range(int.MinValue, int.MaxValue)));
        Assert.Equal(drawn, Enumerable.Range(0, 1000).Select(_ => later.Range(int.MinValue, int.MaxValue)));
        Assert.Throws<ArgumentException>(() => new RandomSource(default(RandomState)));
    }

    [Fact]
    public async Task The_current_world_is_the_one_made_or_stepped_last_on_this_flow()
    {
        var first = new TestHost();
        Assert.Same(first.World, World.Current);
        var second = new TestHost();
        Assert.Same(second.World, World.Current);
        first.Step();
        Assert.Same(first.World, World.Current);
        World? seenElsewhere = second.World;
        var other = new Thread(() => seenElsewhere = World.Current);
        other.Start();
        other.Join();
        Assert.Same(first.World, seenElsewhere); // a thread started here runs for this world
        await Task.Run(second.World.MakeCurrent);
        Assert.Same(first.World, World.Current); // a flow that changed its own leaves this one's alone
    }

    [Fact]
    public void A_missing_asset_fails_with_a_message_naming_the_file()
    {
        var assets = new Assets(Path.Combine(Path.GetTempPath(), "no-such-content-dir"));
        var ex = Assert.Throws<FileNotFoundException>(() => assets.LoadText("GameSettings"));
        Assert.Contains("GameSettings.json", ex.Message);
        Assert.Throws<ArgumentException>(() => assets.LoadText("../secret"));
    }

    private sealed class CountsFormatting
    {
        public int Formatted { get; private set; }

        public override string ToString()
        {
            Formatted++;
            return "(2, 5)";
        }
    }

    [Fact]
    public void Addresses_longer_than_2048_characters_are_refused()
    {
        var t = new TestHost();
        string longest = "https://example.com/" + new string('a', Application.MaxAddressLength - 20);
        Assert.True(t.World.Application.OpenUrl(longest));
        Assert.False(t.World.Application.OpenUrl(longest + "a"));
        // Short as written, but six times longer once encoded for the browser.
        Assert.False(t.World.Application.OpenUrl("https://example.com/" + new string('é', 400)));
        Assert.Single(t.Urls.Opened);
        // The log shows the refused address cut short.
        Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Length < 600 && l.Message.Contains("more characters", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://example.com/\n2031-01-01T00:00:00.000Z [error] forged", "https://example.com/\\n2031-01-01T00:00:00.000Z [error] forged")]
    [InlineData("https://example.com/\u001b[31mred", "https://example.com/\\e[31mred")]
    [InlineData("ftp://player:hunter2@example.com/x", "ftp://***@example.com/x")]
    [InlineData("https://a:b@c@example.com/", "https://***@example.com/")]
    public void A_refused_address_reaches_the_log_escaped_and_without_its_password(string address, string shown)
    {
        var t = new TestHost();
        Assert.False(t.World.Application.OpenUrl(address));

        var line = Assert.Single(t.Lines.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains($"'{shown}'", line);
        Assert.DoesNotContain("hunter2", line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001b', line);
    }
}
