using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One stored mark and its save, the way the game stores a played or clear mark, with the preferences already
/// holding <see cref="Keys"/> keys (about 1,250 after 1,000 stages and 12,300 after 10,000 in the soak). Each save is
/// durable (flushed to disk); the cost includes, spread over the saves, folding the journal into the file whenever it
/// has grown as long as the file.
/// </summary>
[MemoryDiagnoser]
public class PreferencesBenchmarks
{
    [Params(1_250, 12_300)]
    public int Keys;

    private string _dir = "";
    private Preferences _prefs = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rilo-bench-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var prefs = new Preferences(_dir);
        for (int n = 1; n <= Keys; n++) prefs.SetInt("already_play_" + n, 1);
        prefs.Save();
        _prefs = new Preferences(_dir);
        _next = Keys + 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "store a mark and save")]
    public bool StoreAndSave()
    {
        _prefs.SetInt("already_play_" + _next++, 1);
        return _prefs.Save();
    }
}
