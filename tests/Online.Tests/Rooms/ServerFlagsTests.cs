/*
 * Checks which services ServerFlags.Parse chooses for a command line, and that a bad room flag
 * throws ArgumentException with a message naming the reason. Each case is one string split at
 * spaces, so a flag value in these cases cannot itself contain a space.
 */
using Duskvane.Server;

namespace Duskvane.Online.Tests.Rooms;

public sealed class ServerFlagsTests
{
    [Theory]
    [InlineData("", false, true)]
    [InlineData("--data-dir d", false, true)]
    [InlineData("--room-port 0", true, false)]
    [InlineData("--room-port 0 --data-dir d --redis 127.0.0.1:6379", true, false)]
    [InlineData("--room-port 0 --games-port 0", true, true)]
    [InlineData("--room-port 0 --games-db Host=x", true, true)]
    public void Room_flags_host_the_room_server_alone_and_games_flags_or_none_the_games_service(string args, bool rooms, bool games)
    {
        // Without RemoveEmptyEntries the empty case would reach Parse as one empty argument
        // instead of none.
        var flags = ServerFlags.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((rooms, games), (flags.HostsRooms, flags.HostsGames));
    }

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
}
