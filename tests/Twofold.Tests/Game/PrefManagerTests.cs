/*
 * Checks how PrefManager turns bools and longs into stored values and back, and which store its
 * calls reach. PrefManager.Store is static and so outlives a test: the constructor binds the store
 * of a new TestHost before each test case, and Dispose puts a memory store in its place
 * afterwards. Only the test that reopens a store creates the directory _dir.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public sealed class PrefManagerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-prefmanager-" + Guid.NewGuid().ToString("N"));

    public PrefManagerTests() => PrefManager.Store = new TestHost().World.Preferences;

    public void Dispose()
    {
        PrefManager.Store = new MemoryPreferenceStore(); // never leave a closed store behind
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// An absent key gives the default, whichever it is; a stored 0, 2 or -1 gives false even when
    /// the default is true.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void Only_a_stored_1_reads_as_true(int? stored, bool def, bool expected)
    {
        if (stored is { } s) PrefManager.SetInt("flag", s);
        Assert.Equal(expected, PrefManager.GetBool("flag", def));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_bool_is_written_as_1_or_0(bool value, int stored)
    {
        PrefManager.SetBool("flag", value);
        // Neither 99 nor !value is the expected answer, so a key that was not written would fail
        // both lines.
        Assert.Equal(stored, PrefManager.GetInt("flag", 99));
        Assert.Equal(value, PrefManager.GetBool("flag", !value));
    }

    /// <summary>
    /// Null leaves the key absent, and only then does the default count. Spaces around the number
    /// and a leading sign are accepted; a thousands separator, an exponent or a value too large for
    /// a long gives 0.
    /// </summary>
    [Theory]
    [InlineData(null, 7L, 7L)]
    [InlineData(null, -5L, -5L)]
    [InlineData("abc", 7L, 0L)]
    [InlineData("", 7L, 0L)]
    [InlineData("  42 ", 7L, 42L)]
    [InlineData("+5", 7L, 5L)]
    [InlineData("-9223372036854775808", 7L, long.MinValue)]
    [InlineData("9223372036854775808", 7L, 0L)] // one past the largest long
    [InlineData("1,000", 7L, 0L)]
    [InlineData("1e3", 7L, 0L)]
    public void A_long_is_read_from_decimal_text_and_unreadable_text_gives_0_not_the_default(string? stored, long def, long expected)
    {
        if (stored is not null) PrefManager.SetString("big", stored);
        Assert.Equal(expected, PrefManager.GetLong("big", def));
    }

    [Theory]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(0L, "0")]
    [InlineData(-1L, "-1")]
    public void A_long_survives_reopening_the_store_on_disk_as_plain_decimal_text(long value, string text)
    {
        var log = new Log();
        // The first store is closed before the second opens the same directory, so the value read
        // back has to come from disk.
        using (var store = new SqlitePreferenceStore(_dir, log))
        {
            PrefManager.Store = store;
            PrefManager.SetLong("big", value);
        }

        using var reopened = new SqlitePreferenceStore(_dir, log);
        PrefManager.Store = reopened;
        Assert.Equal(value, PrefManager.GetLong("big", 7L));
        Assert.Equal(text, PrefManager.GetString("big", ""));
    }

    [Fact]
    public void Clear_deletes_the_keys_of_every_owner()
    {
        GameManager.BEST_SCORE = 120;
        PrefManager.SetBool("ConsentActive", true);
        PrefManager.SetLong("big", 3L);

        PrefManager.Clear();

        Assert.False(PrefManager.HasKey("ConsentActive"));
        Assert.False(PrefManager.HasKey("big"));
        Assert.Equal(0, GameManager.BEST_SCORE);
    }

    [Fact]
    public void Each_new_world_starts_on_an_empty_store_until_the_game_binds_its_own()
    {
        var first = new TestHost();
        PrefManager.Store = first.World.Preferences;
        PrefManager.SetFloat("f", 0.5f);
        Assert.Equal(0.5f, first.World.Preferences.GetFloat("f", 0f)); // the calls reach the bound store

        // Making a TestHost is enough to take the first world's store away from PrefManager, so a
        // test must bind the store it wants after its last host is made.
        var second = new TestHost();
        Assert.NotSame(first.World.Preferences, PrefManager.Store);
        Assert.False(PrefManager.HasKey("f"));
        Assert.Throws<ArgumentNullException>(() => PrefManager.Store = null!);
        Assert.Empty(second.Errors);
    }
}
