/*
 * Drives accounts, sessions, boards and the service log through a real client and a real service.
 * Most tests start a ServiceFixture and get signed-in clients from Player. A client holds one
 * token, so a test that needs an old token or a second machine makes another client for the same
 * service. Expiry is tested with a clock moved by hand, and the password test reads the stored
 * hashes straight from the store.
 */
using Duskvane.Online.Games.Client;
using Duskvane.Online.Games.Server;

namespace Duskvane.Online.Tests.Games;

/// <summary>Accounts and sessions through the real client and service.</summary>
public sealed class ServiceAccountTests
{
    [Fact]
    public async Task Passwords_are_stored_as_salted_pbkdf2_with_a_modern_count()
    {
        await using var service = await ServiceFixture.Start();
        await service.Player("Ann", "same password");
        await service.Player("Bea", "same password");
        var ann = (await service.Server.Store.FindAccount("Ann"))!.PasswordHash;
        var bea = (await service.Server.Store.FindAccount("Bea"))!.PasswordHash;
        // The stored text names its algorithm and its iteration count, 600000, in front of the
        // rest.
        Assert.StartsWith("pbkdf2-sha256$600000$", ann, StringComparison.Ordinal);
        // Both players chose the same password, so only a salt of their own can make the hashes
        // differ.
        Assert.NotEqual(ann, bea);
        Assert.DoesNotContain("same password", ann, StringComparison.Ordinal);
        // A new hasher can verify the hash, so what it needs is in the stored text. The second
        // result says whether the hash should be made again, which is false for one just written
        // with the current count.
        Assert.True(new PasswordHasher().Verify("same password", bea, out var rehash));
        Assert.False(rehash);
        Assert.False(new PasswordHasher().Verify("same Password", bea, out _));
    }

    [Fact]
    public async Task Sign_out_renewal_and_expiry_end_a_token()
    {
        var clock = new ManualClock();
        await using var service = await ServiceFixture.Start(clock: clock);
        var ann = await service.Player("Ann");
        var first = ann.Token!;

        var renewed = await ann.Renew();
        Assert.True(renewed.Ok);
        Assert.NotEqual(first, ann.Token);
        // Renewing replaced the token inside Ann's client, so the old one needs a client of its
        // own to be tried again.
        var stale = service.Client();
        stale.Token = first;
        Assert.Equal(401, (await stale.Me()).Status);

        // After 29 days the token works and after 31 it does not, so its lifetime ends between the
        // two. The successful call on day 29 does not extend it.
        clock.Advance(TimeSpan.FromDays(29));
        Assert.True((await ann.Me()).Ok);
        clock.Advance(TimeSpan.FromDays(2));
        var expired = await ann.Me();
        Assert.Equal(GamesFailure.Unauthorized, expired.Failure);
        Assert.Contains("sign in again", expired.Message, StringComparison.Ordinal);

        // Handles match whatever their case: "ann" signs in, and the answer has the handle as it
        // was stored.
        var again = await ann.SignIn("ann", "correct horse");
        Assert.Equal("Ann", again.Value!.Handle);
        // Signing out clears the client's token, so it is copied first to prove that the service
        // refuses it too.
        var token = ann.Token;
        Assert.True((await ann.SignOut()).Ok);
        Assert.Null(ann.Token);
        var old = service.Client();
        old.Token = token;
        Assert.Equal(401, (await old.Me()).Status);
    }

    [Fact]
    public async Task A_named_account_with_a_password_signs_in_on_a_second_machine()
    {
        await using var service = await ServiceFixture.Start();
        var device = await service.Player("device-3f9a", "device secret 1234");
        // This session is opened before the password change, to show below that the change ends
        // it.
        var elsewhereBefore = service.Client();
        Assert.True((await elsewhereBefore.SignIn("device-3f9a", "device secret 1234")).Ok);

        Assert.Equal("Ann", (await device.Rename("Ann")).Value!.Handle);
        // A wrong current password changes nothing, as the next call shows by succeeding with the
        // right one.
        Assert.Equal(401, (await device.SetPassword("wrong current", "my own password")).Status);
        Assert.True((await device.SetPassword("device secret 1234", "my own password")).Ok);

        // The new password signs every other session out, and only it works now.
        Assert.Equal(401, (await elsewhereBefore.Me()).Status);
        Assert.True((await device.Me()).Ok);
        var second = service.Client();
        // The old password fails under the new name, and the new password fails under the old
        // name. Only the new pair works.
        Assert.Equal(401, (await second.SignIn("Ann", "device secret 1234")).Status);
        Assert.Equal(401, (await second.SignIn("device-3f9a", "my own password")).Status);
        Assert.True((await second.SignIn("ann", "my own password")).Ok);
        Assert.Equal("Ann", (await second.Me()).Value!.Handle);

        await service.Player("Bea");
        // The handle is taken even in other letters, so renaming to it is a conflict.
        Assert.Equal(409, (await second.Rename("BEA")).Status);
    }

    [Fact]
    public async Task The_board_lists_its_top_with_ranks_and_the_players_own_row()
    {
        await using var service = await ServiceFixture.Start();
        const string Board = "dv.board.the_killers";
        // Ann and Cid tie on 30 points. They share rank 2, rank 3 is skipped and Dan gets rank 4.
        var scores = new[] { ("Ann", 30L), ("Bea", 50L), ("Cid", 30L), ("Dan", 10L) };
        var players = new List<GamesClient>();
        foreach (var (handle, score) in scores)
        {
            var p = await service.Player(handle);
            Assert.True((await p.ReportScore(Board, score)).Ok);
            players.Add(p);
        }
        // Dan asks, and the top 3 leaves him out, so his row can come only from Me. Total still
        // counts all four players.
        var view = (await players[3].LoadBoard(Board, top: 3)).Value!;
        Assert.Equal(4, view.Total);
        Assert.Equal([(1L, "Bea", 50L), (2L, "Ann", 30L), (2L, "Cid", 30L)], view.Top.Select(e => (e.Rank, e.Handle, e.Score)));
        Assert.Equal((4L, "Dan", 10L), (view.Me!.Rank, view.Me.Handle, view.Me.Score));
        var fresh = await service.Player("Eve");
        // Eve has reported no score, so she has no row of her own.
        Assert.Null((await fresh.LoadBoard(Board)).Value!.Me);
        var unlocked = (await fresh.ReportProgress("dv.achievement.solid_team", 100)).Value!;
        Assert.True(unlocked.NewlyUnlocked);
        Assert.NotNull(unlocked.UnlockedAt);
    }

    [Fact]
    public async Task The_service_logs_one_line_at_start_and_at_stop()
    {
        var lines = new List<string>();
        using var folder = new TempFolder();
        var server = await GamesServer.StartAsync(new GamesServerOptions { DatabasePath = Path.Combine(folder.Path, "g.db"), Log = lines.Add });
        Assert.Equal(System.Net.IPAddress.Loopback.ToString(), server.Address.Host);
        Assert.NotEqual(0, server.Address.Port);
        await server.StopAsync();
        // The second stop must do nothing: the exact list below allows one stop line only.
        await server.StopAsync();
        Assert.Equal([$"games service started on {server.Address} (sqlite)", $"games service stopped on {server.Address}"], lines);
    }
}
