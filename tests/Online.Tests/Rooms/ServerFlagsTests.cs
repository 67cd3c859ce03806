/*
 * Pins what the server's command line accepts, which services it selects, and the exact words of
 * its refusals and help. The tests hand ServerFlags.Parse an argument array, then look at the
 * returned properties or at the message of the ArgumentException. No server is started. Changing a
 * flag's name, default or message means changing the matching rows here.
 */
using Duskvane.Server;

namespace Duskvane.Online.Tests.Rooms;

public sealed class ServerFlagsTests
{
    /// <summary>
    /// A room port, even 0, turns the room server on. The games service runs when there is no room
    /// port or when a --games flag is present; --data-dir does not count as one, as the fourth row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("", false, true)]
    [InlineData("--data-dir d", false, true)]
    [InlineData("--room-port 0", true, false)]
    [InlineData("--room-port 0 --data-dir d --redis 127.0.0.1:6379", true, false)]
    [InlineData("--room-port 0 --games-port 0", true, true)]
    [InlineData("--room-port 0 --games-db Host=x", true, true)]
    public void Room_flags_host_the_room_server_alone_and_games_flags_or_none_the_games_service(string args, bool rooms, bool games)
    {
        // Splitting an empty string gives one empty entry, so without this option the first row
        // would pass an empty argument instead of none.
        var flags = ServerFlags.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((rooms, games), (flags.HostsRooms, flags.HostsGames));
    }

    /// <summary>
    /// Each row breaks one rule: a room flag without its port, a word that is no address, a count
    /// below the range, and an address without a port.
    /// </summary>
    [Theory]
    [InlineData("--bind 0.0.0.0", "give --room-port")]
    [InlineData("--room-port 0 --bind nowhere", "not an IP address")]
    [InlineData("--room-port 0 --endpoints 0", "1 to 64")]
    [InlineData("--room-port 0 --redis localhost", "HOST:PORT")]
    public void A_bad_room_flag_is_refused_with_the_reason(string args, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerFlags.Parse(args.Split(' ')));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows also fix which complaint wins. Help does not excuse an unknown flag beside it, -h
    /// and --help count as the same flag, a repeat is refused even with an equal value, and -1 is
    /// read as a bad port rather than as another flag.
    /// </summary>
    [Theory]
    // What the library would take on its own is no flag of this server.
    [InlineData("--version", "unknown flag --version")]
    [InlineData("-?", "unknown flag -?")]
    [InlineData("@flags.txt", "unknown flag @flags.txt")]
    [InlineData("[diagram] --games-port 0", "unknown flag [diagram]")]
    [InlineData("--games-port 0 extra", "unknown flag extra")]
    [InlineData("--help --bogus", "unknown flag --bogus")]
    [InlineData("--games-port 0 --data-dir", "--data-dir needs a value")]
    [InlineData("-h --help", "--help is given twice")]
    [InlineData("--room-port 0 --endpoints 2 --endpoints 2", "--endpoints is given twice")]
    [InlineData("--games-port -1", "--games-port: '-1' is not a port (0 to 65535)")]
    [InlineData("--games-host localhost", "--games-host: 'localhost' is not an IP address")]
    [InlineData("--data-dir d --public-host h", "--public-host is a room server flag; give --room-port too")]
    public void A_bad_line_is_refused_with_one_reason_that_names_the_flag(string args, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerFlags.Parse(args.Split(' ')));
        // Compares the whole message. ArgumentException appends the parameter name when given one,
        // so Parse has to throw without it.
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void Every_flag_is_read_with_its_value_and_the_rest_keep_their_defaults()
    {
        // Given as an array, as a shell would pass it. Help does not stop the other flags from
        // being read.
        var all = ServerFlags.Parse(
            ["--room-port", "5055", "--bind", "0.0.0.0", "--endpoints", "3", "--public-host", "play.example", "--redis", "127.0.0.1:6379",
             "--games-port", "5081", "--games-host", "::1", "--data-dir", "/srv/duskvane", "--games-db", "Host=db;Database=d", "--help"]);
        Assert.Equal(
            (5055, "0.0.0.0", 3, "play.example", "127.0.0.1:6379", 5081, "::1", "/srv/duskvane", "Host=db;Database=d", true),
            (all.RoomPort, all.Bind, all.Endpoints, all.PublicHost, all.Redis, all.GamesPort, all.GamesHost, all.DataDir, all.GamesDb, all.Help));

        // A port that was not given is null, which keeps it apart from 0, any free port.
        // PublicHost is the exception among the missing texts: it is empty, not null.
        var none = ServerFlags.Parse([]);
        Assert.Equal(
            ((int?)null, "127.0.0.1", "", (string?)null, (int?)null, "127.0.0.1", (string?)null, (string?)null, false),
            (none.RoomPort, none.Bind, none.PublicHost, none.Redis, none.GamesPort, none.GamesHost, none.DataDir, none.GamesDb, none.Help));
        // The default follows the number of cores, so only its range can be checked.
        Assert.InRange(none.Endpoints, 1, 8);
    }

    [Fact]
    public void The_usage_after_a_bad_flag_is_the_one_operators_know()
    {
        // The closing quotes set the indentation that is stripped, so moving them changes the
        // expected text. Spacing counts, and line breaks are those of this source file.
        Assert.Equal("""
            usage: Duskvane.Server [flags]
              --room-port N       host a room server on UDP port N (0: any free port)
              --bind ADDRESS      address the room server listens on (default 127.0.0.1; 0.0.0.0 for a LAN)
              --endpoints N       sockets the rooms are spread over (default: one per core, at most 8)
              --public-host HOST  host name players of other servers are sent to for this server's rooms
              --redis HOST:PORT   share one lobby with other room servers through Redis
              --games-port N      host the games service on port N (0: any free port; 5080 when no service is named)
              --games-host IP     address the games service listens on (default 127.0.0.1; 0.0.0.0 for every network)
              --data-dir DIR      folder of the server's log (server.log) and the games service's SQLite database (games.db)
              --games-db CONN     keep the games service in PostgreSQL instead ("Host=...;Database=...;Username=...")
              --help              this text
            Room flags host the room server only; add a games flag to host both.
            With no room or games flag the games service runs.
            """, ServerFlags.Usage);
    }
}
