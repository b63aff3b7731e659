/*
 * Covers the rules managers share through Singleton, then the settings, colours and sounds they
 * serve. The first tests spawn managers, add copies directly or by a scene load and check which
 * instance survives; a new TestHost brings a new world in which the static instances are empty
 * again. The later tests spawn a manager or give PrefManager a store, then go through static
 * members and check what was stored, announced, looked up or played.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public class ManagersTests
{
    private sealed class CountingManager : Singleton<CountingManager>
    {
        public int Inits { get; private set; }

        protected override void OnInit() => Inits++;
    }

    /// <summary>A store that counts its writes.</summary>
    private sealed class CountingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();

        /// <summary>
        /// Set calls and MoveKey raise this; deletes and Commit do not.
        /// </summary>
        public int Writes { get; private set; }

        public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Writes++; _inner.SetInt(key, value); }
        public float GetFloat(string key, float defaultValue) => _inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { Writes++; _inner.SetFloat(key, value); }
        public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Writes++; _inner.SetString(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void MoveKey(string key, string toKey) { Writes++; _inner.MoveKey(key, toKey); }
        public void DeleteAll() => _inner.DeleteAll();
        public void Commit() { }
    }

    /// <summary>
    /// Puts T and an Owner on one object inside a single World.Build call. The manager then has a
    /// companion beside it, so a test can check that a rejected copy takes the whole object along
    /// and not only itself.
    /// </summary>
    private static T SpawnWithCompanion<T>(TestHost t, string name) where T : Behaviour, new()
    {
        T? made = null;
        t.World.Build(() =>
        {
            var obj = t.World.CreateObject(name);
            made = obj.AddComponent<T>();
            obj.AddComponent<Owner>();
        });
        return made!;
    }

    [Fact]
    public void The_first_manager_is_kept_and_a_later_copy_goes_with_its_whole_object()
    {
        var t = new TestHost();
        var first = SpawnWithCompanion<CountingManager>(t, "first");
        var second = SpawnWithCompanion<CountingManager>(t, "second");

        Assert.Same(first, CountingManager.Instance);
        Assert.Equal((1, 0), (first.Inits, second.Inits));
        Assert.True(first.SceneObject.SurvivesSceneLoad);
        Assert.True(second.SceneObject.IsDestroyed); // at once, not at the end of the frame
        Assert.Empty(second.SceneObject.Components);

        t.Step();
        Assert.Same(first, CountingManager.Instance);
        Assert.Equal(1, first.Inits);
    }

    [Fact]
    public void A_copy_arriving_with_a_scene_load_is_gone_before_its_companions_run_tick_or_draw()
    {
        var t = new TestHost();
        var copyCalls = new List<string>();
        t.World.Scenes.Register("withManagers", w =>
        {
            var obj = w.CreateObject("Managers");
            obj.AddComponent<CountingManager>();
            copyCalls = obj.AddComponent<Probe>().Calls; // each load's companion writes to its own list
            obj.AddComponent<SpriteRenderer>().Size = new Vec2(1f, 1f);
        });
        t.World.Scenes.LoadNow("withManagers");
        var first = CountingManager.Instance!;
        t.Step();
        int drawnBefore = t.World.DrawList.Count;

        t.World.Scenes.Load("withManagers"); // applied at the end of the frame, after the frame ticks
        t.Step();
        int drawnWithCopy = t.World.DrawList.Count;
        t.Step();

        Assert.Same(first, CountingManager.Instance);
        Assert.Equal(drawnBefore, drawnWithCopy);
        // After the second load copyCalls is the copy's list. Calls from its creation may be
        // there, but none for a first or frame tick, since the copy is destroyed before either.
        Assert.DoesNotContain(copyCalls, c => c.EndsWith(":first", StringComparison.Ordinal) || c.EndsWith(":tick", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manager_destroyed_for_good_is_no_instance_and_the_next_copy_takes_over()
    {
        var t = new TestHost();
        var first = t.Spawn<CountingManager>("first");
        t.World.DestroyImmediate(first.SceneObject);
        // Destroying the instance empties the static slot; otherwise the next manager would be
        // taken for a copy and destroyed.
        Assert.Null(CountingManager.Instance);

        var next = t.Spawn<CountingManager>("next");
        Assert.Same(next, CountingManager.Instance);
        Assert.Equal(1, next.Inits);
    }

    [Fact]
    public void Each_new_world_starts_without_managers()
    {
        var t = new TestHost();
        t.Spawn<AudioManager>("audio");
        t.Spawn<CountingManager>("counting");

        var next = new TestHost();
        Assert.Null(AudioManager.Instance);
        Assert.Null(CountingManager.Instance);
        var audio = next.Spawn<AudioManager>("audio");
        Assert.Same(audio, AudioManager.Instance);
    }

    [Fact]
    public void The_game_manager_asks_for_60_frames_a_second_when_it_starts()
    {
        var t = new TestHost();
        // Set to 30 first, so that the 60 read below has to come from the manager.
        t.World.Application.TargetFrameRate = 30;
        t.Spawn<GameManager>("game");
        Assert.Equal(60, t.World.Application.TargetFrameRate);
    }

    [Fact]
    public void With_nothing_stored_sound_and_ads_are_on_and_there_are_no_coins()
    {
        PrefManager.Store = new TestHost().World.Preferences;
        Assert.Equal((true, true, 0), (AudioManager.IsSoundEnable, ResourceManager.EnableAds, ResourceManager.Coins));

        ResourceManager.EnableAds = false;
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PrefManager.GetInt("EnableAds", -1));
        Assert.False(ResourceManager.EnableAds);
    }

    [Fact]
    public void The_sound_switch_stores_and_announces_only_a_change()
    {
        _ = new TestHost();
        var store = new CountingStore();
        PrefManager.Store = store;
        var raised = new List<string>();
        // The handler reads the store while the event is raised, so its text shows that the value
        // was written first.
        AudioManager.SoundStateChanged += v => raised.Add($"{v}, stored {PrefManager.GetInt("IsSoundEnable", -1)}");

        AudioManager.IsSoundEnable = false;
        // Nothing stored counts as on, so the first false is a change and is written; this second
        // one finds false already there and neither writes nor raises. Three assignments thus give
        // two writes.
        AudioManager.IsSoundEnable = false;
        Assert.Equal(1, store.Writes);
        AudioManager.IsSoundEnable = true;

        Assert.Equal(new[] { "False, stored 0", "True, stored 1" }, raised);
        Assert.Equal(2, store.Writes);
    }

    [Fact]
    public void Every_coin_write_is_stored_and_announced_even_when_nothing_changed()
    {
        PrefManager.Store = new TestHost().World.Preferences;
        var raised = new List<string>();
        ResourceManager.CoinsChanged += v => raised.Add($"{v}, stored {ResourceManager.Coins}");

        ResourceManager.Coins = 5;
        // Coins have no check for an equal value, unlike the sound switch: a listener hears 5
        // twice.
        ResourceManager.Coins = 5;

        Assert.Equal(new[] { "5, stored 5", "5, stored 5" }, raised);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(1024, 9)]
    [InlineData(2048, 10)]
    [InlineData(4096, 0)]
    [InlineData(3, 1)]  // log2 3 = 1.58 rounds to 2
    [InlineData(5, 1)]  // log2 5 = 2.32 rounds to 2
    [InlineData(6, 2)]  // log2 6 = 2.58 rounds to 3
    public void A_number_takes_the_colour_of_its_rounded_power_of_two_cyclically(int value, int entry)
    {
        var t = new TestHost();
        // Eleven different reds, so a wrong entry cannot compare equal. The entry is the rounded
        // log2 minus one, modulo 11: 2048 gives 11 - 1 = 10, and 4096 gives 12 - 1 = 11, which
        // wraps to 0.
        var colors = Enumerable.Range(0, 11).Select(i => new Color(i / 10f, 0f, 0f)).ToArray();
        t.Spawn<ResourceManager>("resources", setUp: m => m._colors = colors);

        Assert.Equal(colors[entry], ResourceManager.GetColorForValue(value));
        Assert.Equal(colors, ResourceManager.BlockColors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-8)]
    public void Numbers_below_2_have_no_colour(int value)
    {
        var t = new TestHost();
        // The table is filled, so the throw comes from the number and not from a missing table.
        // For 1 the rule would give entry -1, as log2 of 1 is 0.
        t.Spawn<ResourceManager>("resources", setUp: m => m._colors = Enumerable.Repeat(Color.White, 11).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => ResourceManager.GetColorForValue(value));
    }

    [Fact]
    public void Without_a_colour_table_there_is_no_colour()
    {
        _ = new TestHost();
        // With no ResourceManager spawned the table reads as empty, not null, but asking for a
        // colour throws InvalidOperationException instead of the range error.
        Assert.Empty(ResourceManager.BlockColors);
        Assert.Throws<InvalidOperationException>(() => ResourceManager.GetColorForValue(2));
    }

    [Fact]
    public void A_clip_plays_at_a_point_even_with_sound_off_and_its_object_goes_when_it_has_played()
    {
        var t = new TestHost(0.1f);
        t.Spawn<AudioManager>("audio");
        // The switch does not gate PlayClipAtPoint, so a caller that wants silence has to check
        // IsSoundEnable itself.
        AudioManager.IsSoundEnable = false;
        var clip = new AudioClip("merge", new float[2500], 10000); // 0.25 s

        var source = AudioManager.PlayClipAtPoint(clip, new Vec3(1f, 2f, 0f));

        Assert.Equal((1, clip), (t.Audio.PlayCount, t.Audio.LastClip));
        var obj = source.SceneObject;
        Assert.Equal(("Clip", new Vec3(1f, 2f, 0f), clip), (obj.Name, obj.Position, source.Clip));
        // Frames last 0.1 s: after two, 0.2 s of the 0.25 s have passed and the object stays; the
        // third reaches 0.3 s and removes it.
        t.Step(2);
        Assert.False(obj.IsDestroyed);
        t.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_clip_needs_a_world_to_play_in()
    {
        var t = new TestHost();
        var clip = new AudioClip("drop", new float[10], 10000);
        // No AudioManager is spawned here, and the overload without a world throws. The one given
        // a world plays without a manager.
        Assert.Throws<InvalidOperationException>(() => AudioManager.PlayClipAtPoint(clip, Vec3.Zero));

        AudioManager.PlayClipAtPoint(t.World, clip, Vec3.Zero);
        Assert.Equal(1, t.Audio.PlayCount);
    }
}
