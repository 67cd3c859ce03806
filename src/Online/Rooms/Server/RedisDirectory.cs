using System.Globalization;
using StackExchange.Redis;

namespace Duskvane.Online.Rooms.Server;

/// <summary>
/// A lobby directory in Redis, shared by several room-server processes. Each
/// game version has a sorted set of room names (by creation time) and each room a
/// hash with its counts and its server's address. A room's hash expires unless its
/// server refreshes it (every few seconds, <see cref="Update"/>), so the rooms of a
/// server that died leave the lobby by themselves. Names are claimed atomically.
/// </summary>
public sealed class RedisDirectory : ILobbyDirectory
{
    private static readonly TimeSpan Life = TimeSpan.FromSeconds(15);
    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly string prefix;
    private readonly object cacheGate = new();
    private readonly Dictionary<string, (double At, IReadOnlyList<DirectoryRoom> Rooms)> cache = new(StringComparer.Ordinal);
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    private RedisDirectory(ConnectionMultiplexer redis, string prefix)
    {
        this.redis = redis;
        db = redis.GetDatabase();
        this.prefix = prefix;
    }

    /// <summary>Connects to Redis at "host:port".</summary>
    /// <exception cref="RedisConnectionException">No Redis answers there.</exception>
    public static RedisDirectory Connect(string address, string prefix = "duskvane")
    {
        var options = ConfigurationOptions.Parse(address);
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 3000;
        return new RedisDirectory(ConnectionMultiplexer.Connect(options), prefix);
    }

    private RedisKey Set(string version) => $"{prefix}:rooms:{version}";

    private RedisKey Key(string version, string name) => $"{prefix}:room:{version}:{name}";

    private static HashEntry[] Fields(DirectoryRoom r) =>
    [
        new("players", r.PlayerCount),
        new("max", r.MaxPlayers),
        new("visible", r.Visible ? 1 : 0),
        new("open", r.Open ? 1 : 0),
        new("host", r.Host),
        new("port", r.Port),
    ];

    public bool TryAdd(DirectoryRoom room)
    {
        var key = Key(room.GameVersion, room.Name);
        var t = db.CreateTransaction();
        t.AddCondition(Condition.KeyNotExists(key));
        _ = t.HashSetAsync(key, Fields(room));
        _ = t.KeyExpireAsync(key, Life);
        _ = t.SortedSetAddAsync(Set(room.GameVersion), room.Name, DateTime.UtcNow.Ticks);
        var added = t.Execute();
        Forget(room.GameVersion);
        return added;
    }

    public void Update(DirectoryRoom room)
    {
        var key = Key(room.GameVersion, room.Name);
        var t = db.CreateTransaction();
        t.AddCondition(Condition.KeyExists(key));
        _ = t.HashSetAsync(key, Fields(room));
        _ = t.KeyExpireAsync(key, Life);
        t.Execute();
        Forget(room.GameVersion);
    }

    public void Remove(string gameVersion, string name)
    {
        db.KeyDelete(Key(gameVersion, name));
        db.SortedSetRemove(Set(gameVersion), name);
        Forget(gameVersion);
    }

    public DirectoryRoom? Find(string gameVersion, string name) =>
        Read(gameVersion, name, db.HashGetAll(Key(gameVersion, name)));

    private static DirectoryRoom? Read(string version, string name, HashEntry[] fields)
    {
        if (fields.Length == 0)
        {
            return null;
        }
        var f = fields.ToDictionary(e => e.Name.ToString(), e => e.Value);
        int Int(string n) => f.TryGetValue(n, out var v) && int.TryParse(v.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        return new DirectoryRoom(version, name, Int("players"), Int("max"), Int("visible") != 0, Int("open") != 0,
            f.TryGetValue("host", out var h) ? h.ToString() : string.Empty, Int("port"));
    }

    /// <summary>The rooms of a version; read at most five times a second per process, however many endpoints ask.</summary>
    public IReadOnlyList<DirectoryRoom> List(string gameVersion)
    {
        var now = clock.Elapsed.TotalSeconds;
        lock (cacheGate)
        {
            if (cache.TryGetValue(gameVersion, out var hit) && now - hit.At < 0.2)
            {
                return hit.Rooms;
            }
        }
        var names = db.SortedSetRangeByRank(Set(gameVersion));
        var batch = db.CreateBatch();
        var reads = names.Select(n => batch.HashGetAllAsync(Key(gameVersion, n.ToString()))).ToList();
        batch.Execute();
        var rooms = new List<DirectoryRoom>(names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i].ToString();
            if (Read(gameVersion, name, db.Wait(reads[i])) is { } r)
            {
                rooms.Add(r);
            }
            else
            {
                // Its server stopped refreshing it.
                db.SortedSetRemove(Set(gameVersion), name, CommandFlags.FireAndForget);
            }
        }
        lock (cacheGate)
        {
            cache[gameVersion] = (now, rooms);
        }
        return rooms;
    }

    private void Forget(string version)
    {
        lock (cacheGate)
        {
            cache.Remove(version);
        }
    }

    public void Dispose() => redis.Dispose();
}
