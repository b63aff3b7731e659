using BenchmarkDotNet.Attributes;
using Twofold.Engine;

namespace Twofold.Benchmarks;

/// <summary>
/// What the stored preferences cost a frame: the end-of-frame commit when nothing changed (one
/// look at the file's data version), when this copy wrote a value, and when another copy on the
/// same data directory wrote one that this copy then takes in.
/// </summary>
[MemoryDiagnoser]
public class PreferenceBenchmarks : IDisposable
{
    private string _dir = "";
    private SqlitePreferenceStore _store = null!;
    private SqlitePreferenceStore _other = null!;
    private int _n;

    [GlobalSetup]
    public void SetUp()
    {
        _dir = Path.Combine(Path.GetTempPath(), "twofold-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqlitePreferenceStore(_dir, new Log(LogLevel.None));
        _other = new SqlitePreferenceStore(_dir, new Log(LogLevel.None));
        for (int i = 0; i < 9; i++) _store.SetInt($"key.{i}", i);
        _store.Commit();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _store?.Dispose();
        _other?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void CommitWithNothingChanged() => _store.Commit();

    [Benchmark]
    public void CommitOfOneChange()
    {
        _store.SetInt("BEST_SCORE", ++_n, PreferenceMerge.KeepHigher);
        _store.Commit();
    }

    [Benchmark]
    public void CommitThatTakesInTheOtherCopysWrite()
    {
        _other.SetInt("TOTAL_GAME_COUNT", ++_n);
        _other.Commit();
        _store.Commit();
    }
}
