using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pomelin.Engine.Json;
using Pomelin.Engine.Storage;

namespace Pomelin.Bench;

/// <summary>
/// 10,000 single-key preference writes: the SQLite store against the simple alternative of rewriting one JSON file of
/// every key atomically on each write. The Ratio column is the SQLite time over the JSON-file time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PreferencesWriteBenchmark
{
    private const int Writes = 10_000;

    // About the keys and sizes the app stores: a few documents, one of them the avatar list.
    private static readonly string[] s_Keys =
    {
        "pomelin_my_avatar", "pomelin_current_avatar", "pomelin_logically_deleted_avatar",
        "pomelin_owned_motion_packages", "pomelin_motion_setting", "pomelin_news_history",
        "pomelin_user_account", "pomelin_user_setting",
    };

    private string m_Folder = "";
    private string[] m_Values = Array.Empty<string>();
    private SqlitePreferences? m_Sqlite;
    private Dictionary<string, string> m_JsonValues = new();
    private string m_JsonPath = "";

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("pomelin-bench-").FullName;
        m_Values = Enumerable.Range(0, 16).Select(i => new string((char)('a' + i), 200 + 100 * i)).ToArray();
        m_Sqlite = new SqlitePreferences(Path.Combine(m_Folder, SqlitePreferences.DefaultFileName));
        m_JsonPath = Path.Combine(m_Folder, "preferences.json");
        foreach (var key in s_Keys)
        {
            m_Sqlite.Set(key, m_Values[0]);
            m_JsonValues[key] = m_Values[0];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Sqlite?.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Writes)]
    public void JsonFileRewrite()
    {
        for (var i = 0; i < Writes; i++)
        {
            m_JsonValues[s_Keys[i % s_Keys.Length]] = m_Values[i % m_Values.Length];
            AtomicFile.WriteAllText(m_JsonPath, JsonProfile.StoredDocument.Serialize(m_JsonValues));
        }
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void Sqlite()
    {
        for (var i = 0; i < Writes; i++)
        {
            m_Sqlite!.Set(s_Keys[i % s_Keys.Length], m_Values[i % m_Values.Length]);
        }
    }
}
