/*
 * Checks MemoryPreferenceStore in one pass: four keys are written, read back through right and
 * wrong getters, then compared with Snapshot.
 */
using Twofold.Engine;

namespace Twofold.Tests;

public class MemoryPreferenceStoreTests
{
    [Fact]
    public void Each_value_reads_back_only_as_its_own_kind_and_the_snapshot_lists_them_by_key()
    {
        var store = new MemoryPreferenceStore();
        // Keys go in as b, c, a, d, so insertion order can't pass for the sorted snapshot.
        store.SetInt("b", 2048);
        store.SetFloat("c", -0f);
        store.SetString("a", "text");
        store.SetInt("d", 1);
        store.SetString("d", "one"); // a new kind replaces the old one

        Assert.Equal(2048, store.GetInt("b", -1));
        Assert.Equal(-1f, store.GetFloat("b", -1f));
        Assert.Equal("x", store.GetString("b", "x"));
        // Bits are compared because -0f == 0f, which would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(store.GetFloat("c", 1f)));
        Assert.Equal(-1, store.GetInt("c", -1));
        Assert.Equal("text", store.GetString("a", ""));
        Assert.Equal(-1, store.GetInt("d", -1));
        Assert.Equal("one", store.GetString("d", ""));

        var snapshot = store.Snapshot();
        Assert.Equal(new[] { "a", "b", "c", "d" }, snapshot.Select(p => p.Key));
        Assert.Equal(new object[] { "text", 2048, -0f, "one" }, snapshot.Select(p => p.Value));
    }
}
