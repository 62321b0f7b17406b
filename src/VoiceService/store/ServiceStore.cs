using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace VoiceService;

/// <summary>One remembered exchange of long-term memory.</summary>
public sealed record MemoryEntry(long At, string UserText, string AiText);

/// <summary>
/// Devices, settings and long-term memory per device digest, in SQLite in the data folder.
/// Thread-safe: every call opens a pooled connection under one lock (the traffic is small).
/// </summary>
internal sealed class ServiceStore : IDisposable
{
    public const int MemoryRowsPerUser = 200;
    private readonly string connectionString;
    private readonly object gate = new();

    public ServiceStore(string dataDir)
    {
        DataFolder.Prepare(dataDir);
        string path = Path.Combine(dataDir, "voice-service.db");
        DataFolder.PrepareDatabase(path);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        lock (gate)
        {
            using var c = Open();
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, @"CREATE TABLE IF NOT EXISTS devices(uuid TEXT PRIMARY KEY, md5 TEXT NOT NULL, mac TEXT NOT NULL, seen_at INTEGER NOT NULL);
                      CREATE TABLE IF NOT EXISTS settings(md5 TEXT PRIMARY KEY, json TEXT NOT NULL, updated_at INTEGER NOT NULL);
                      CREATE TABLE IF NOT EXISTS memory(id INTEGER PRIMARY KEY AUTOINCREMENT, md5 TEXT NOT NULL, at INTEGER NOT NULL, user_text TEXT NOT NULL, ai_text TEXT NOT NULL);
                      CREATE INDEX IF NOT EXISTS memory_md5 ON memory(md5, id);
                      CREATE INDEX IF NOT EXISTS devices_seen ON devices(seen_at);");
        }
        DataFolder.RestrictFiles(path);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Devices stored now (counted once, then kept up to date under the lock).</summary>
    private long deviceCount = -1;

    /// <summary>
    /// Stores (or refreshes) a device. Registration is unauthenticated, so at most <paramref name="maxDevices"/>
    /// are kept: a new one beyond that replaces the device seen least recently.
    /// </summary>
    public void RegisterDevice(string uuid, string md5, string mac, long maxDevices = long.MaxValue)
    {
        lock (gate)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            // Counted on a copy: a transaction that fails part-way leaves the kept count as the table is.
            long count = deviceCount >= 0 ? deviceCount : Scalar(c, tx, "SELECT COUNT(*) FROM devices");
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT COUNT(*) FROM devices WHERE uuid=$u";
                cmd.Parameters.AddWithValue("$u", uuid);
                if ((long)cmd.ExecuteScalar()! == 0) count++;
            }
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO devices(uuid, md5, mac, seen_at) VALUES($u, $m, $a, $t) ON CONFLICT(uuid) DO UPDATE SET md5=$m, mac=$a, seen_at=$t";
                cmd.Parameters.AddWithValue("$u", uuid);
                cmd.Parameters.AddWithValue("$m", md5);
                cmd.Parameters.AddWithValue("$a", mac);
                cmd.Parameters.AddWithValue("$t", Now());
                cmd.ExecuteNonQuery();
            }
            while (count > Math.Max(1, maxDevices))
            {
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "DELETE FROM devices WHERE uuid = (SELECT uuid FROM devices WHERE uuid<>$u ORDER BY seen_at, uuid LIMIT 1)";
                cmd.Parameters.AddWithValue("$u", uuid);
                if (cmd.ExecuteNonQuery() == 0) break;
                count--;
            }
            tx.Commit();
            deviceCount = count;
        }
    }

    private static long Scalar(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Devices stored now.</summary>
    internal long DeviceCount
    {
        get
        {
            lock (gate)
            {
                using var c = Open();
                using var tx = c.BeginTransaction();
                return Scalar(c, tx, "SELECT COUNT(*) FROM devices");
            }
        }
    }

    public string? DeviceDigest(string uuid)
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT md5 FROM devices WHERE uuid=$u";
            cmd.Parameters.AddWithValue("$u", uuid);
            return cmd.ExecuteScalar() as string;
        }
    }

    /// <summary>The stored settings of a digest (a fresh object), or null when none were saved.</summary>
    public JsonObject? GetSettings(string md5)
    {
        string? json;
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT json FROM settings WHERE md5=$m";
            cmd.Parameters.AddWithValue("$m", md5);
            json = cmd.ExecuteScalar() as string;
        }
        if (json == null) return null;
        try { return JsonNode.Parse(json) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>Lays the given members over the stored settings (existing keys keep their place) and stores the result.</summary>
    public JsonObject SaveSettings(string md5, JsonObject changes)
    {
        lock (gate) return SaveSettingsLocked(md5, changes);
    }

    /// <summary>
    /// As <see cref="SaveSettings(string, JsonObject)"/> when <paramref name="check"/> passes the stored settings
    /// (null: none yet); otherwise nothing is stored and its refusal is returned. Check and save are one step.
    /// </summary>
    public (int Status, string Why)? SaveSettings(string md5, JsonObject changes, Func<JsonObject?, (int Status, string Why)?> check)
    {
        lock (gate)
        {
            if (check(GetSettings(md5)) is { } refused) return refused;
            SaveSettingsLocked(md5, changes);
            return null;
        }
    }

    private JsonObject SaveSettingsLocked(string md5, JsonObject changes)
    {
        {
            var current = GetSettings(md5) ?? new JsonObject();
            foreach (var (k, v) in changes) current[k] = v?.DeepClone();
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO settings(md5, json, updated_at) VALUES($m, $j, $t) ON CONFLICT(md5) DO UPDATE SET json=$j, updated_at=$t";
            cmd.Parameters.AddWithValue("$m", md5);
            cmd.Parameters.AddWithValue("$j", current.ToJsonString());
            cmd.Parameters.AddWithValue("$t", Now());
            cmd.ExecuteNonQuery();
            return current;
        }
    }

    public void AddMemory(string md5, string userText, string aiText)
    {
        lock (gate)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "INSERT INTO memory(md5, at, user_text, ai_text) VALUES($m, $t, $u, $a)";
                cmd.Parameters.AddWithValue("$m", md5);
                cmd.Parameters.AddWithValue("$t", Now());
                cmd.Parameters.AddWithValue("$u", userText);
                cmd.Parameters.AddWithValue("$a", aiText);
                cmd.ExecuteNonQuery();
            }
            using (var trim = c.CreateCommand())
            {
                // Memory per user stays bounded: only the newest rows are kept.
                trim.CommandText = "DELETE FROM memory WHERE md5=$m AND id NOT IN (SELECT id FROM memory WHERE md5=$m ORDER BY id DESC LIMIT $n)";
                trim.Parameters.AddWithValue("$m", md5);
                trim.Parameters.AddWithValue("$n", MemoryRowsPerUser);
                trim.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>The newest entries first, at most <paramref name="limit"/>.</summary>
    public List<MemoryEntry> GetMemory(string md5, int limit)
    {
        var list = new List<MemoryEntry>();
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT at, user_text, ai_text FROM memory WHERE md5=$m ORDER BY id DESC LIMIT $n";
            cmd.Parameters.AddWithValue("$m", md5);
            cmd.Parameters.AddWithValue("$n", limit);
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(new MemoryEntry(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        }
        return list;
    }

    public int ClearMemory(string md5)
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM memory WHERE md5=$m";
            cmd.Parameters.AddWithValue("$m", md5);
            return cmd.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}
