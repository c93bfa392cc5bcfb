/*
 * Measures each codec's two directions apart: Setup encodes the table and the record once, and the
 * decoding benchmarks read those stored texts, so their times hold no encoding cost. The
 * compressed text is made from the encoded table, which fixes the order of the steps in Setup.
 */
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using VTCore.Utils;

namespace Merivane.Bench;

/// <summary>The SDK codec on a bucket-sized table, its gzip-Base64 wrapping, and the engine's record codec.</summary>
[MemoryDiagnoser]
public class JsonCodecBenchmarks
{
    Dictionary<string, object?> m_table = null!;
    string m_tableText = null!;
    string m_packed = null!;
    SaveRecord m_record = null!;
    string m_recordText = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_table = new Dictionary<string, object?>();
        for (int i = 0; i < 200; i++)
        {
            string key = "key" + i.ToString("000");
            // Cycles through five kinds of value, 40 of each: integer, float, string, boolean and
            // mixed list. The booleans alternate too, as key003 is false and key008 is true.
            m_table[key] = (i % 5) switch
            {
                0 => i * 1237,
                1 => i * 0.37f,
                2 => "value number " + i,
                3 => i % 2 == 0,
                _ => new List<object?> { i, i + 0.5f, "x" + i },
            };
        }
        m_tableText = JsonSerializer.JsonEncode(m_table, false)!;
        m_packed = Compression.CompressStringGZip(m_tableText);

        m_record = new SaveRecord();
        // Fills just the list of cakes; the other fields keep their initial values. Cake 4, for
        // example, weighs 5 and has layers 1, 2 and 4.
        for (int i = 0; i < 20; i++)
            m_record.cakes.Add(new CakeRecord { id = i, name = "cake " + i, weight = i * 1.25f, layers = new[] { 1, 2, i } });
        m_recordText = Json.ToJson(m_record);
    }

    /// <summary>
    /// Each result is returned so that the benchmark runner consumes it and the call can't be
    /// dropped as dead code.
    /// </summary>
    [Benchmark] public string? SdkEncodeTable() => JsonSerializer.JsonEncode(m_table, false);
    [Benchmark] public object? SdkDecodeTable() => JsonSerializer.JsonDecode(m_tableText);
    [Benchmark] public string GzipBase64Compress() => Compression.CompressStringGZip(m_tableText);
    [Benchmark] public string GzipBase64Decompress() => Compression.DecompressStringGZip(m_packed);
    [Benchmark] public string EngineToJson() => Json.ToJson(m_record);
    [Benchmark] public SaveRecord EngineFromJson() => Json.FromJson<SaveRecord>(m_recordText);

    /// <summary>
    /// Has to be public because a public benchmark method returns it.
    /// </summary>
    public sealed class SaveRecord
    {
        public int version = 3;
        public long savedAt = 1710460800500;
        public string player = "baker";
        public int coins = 1200;
        public int gems = 35;
        public float musicVolume = 0.8f;
        public double playTime = 12345.678;
        public bool tutorialDone = true;
        public int[] unlockedLevels = { 1, 2, 3, 4, 5, 6, 7, 8 };
        public List<string> flags = new() { "first_cake", "iced", "sprinkles" };
        public List<CakeRecord> cakes = new();
    }

    /// <summary>
    /// Name and layers start out empty rather than null, so a new record has no null field.
    /// </summary>
    [Serializable]
    public sealed class CakeRecord
    {
        public int id;
        public string name = "";
        public float weight;
        public int[] layers = Array.Empty<int>();
    }
}
