using BenchmarkDotNet.Attributes;
using PastryMatch.Engine;

namespace PastryMatch.Bench;

/// <summary>
/// The player record of a 100-level world: encoding and decoding alone, and the whole save
/// (write beside, flush to disk, keep the backup, move into place, reload, leaderboard sum) and load
/// the game does at every level end and start-up.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private HeadlessHost _host = null!;
    private GameData _data = null!;
    private byte[] _bytes = null!;
    private SaveData _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        _record = SaveData.Initial(100);
        for (int i = 0; i < 100; i++)
        {
            _record.isActive[i] = i < 60;
            _record.highScores[i] = i < 60 ? 1000 + 37 * i : 0;
            _record.stars[i] = i < 60 ? 1 + i % 3 : 0;
        }
        _record.life = 3;
        _record.lifeDateTime = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        _bytes = PlayerFileWriter.ToBytes(_record);

        _host = new HeadlessHost();
        _host.Log.KeepLines = 0;
        _data = GameData.Create(_host.Runtime, 100);
        _host.Runtime.FlushPending();
        _data.saveData = _record.Clone();
        _data.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public byte[] Encode() => PlayerFileWriter.ToBytes(_record);

    [Benchmark]
    public SaveData? Decode() => PlayerFileReader.Read(_bytes).Record;

    [Benchmark]
    public void SaveToDisk() => _data.Save();

    [Benchmark]
    public void LoadFromDisk() => _data.Load();
}
