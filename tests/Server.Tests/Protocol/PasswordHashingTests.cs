/*
 * Covers password records at two levels: PasswordHasher called directly, and logins on running
 * servers that check the stored records. The iteration count kept with a record selects how it is
 * verified, with DigestForm standing for the digest instead of a slow count. The last test runs
 * two servers in turn on one database file to follow a record from the slow form to the digest
 * form.
 */
using Dravo.Server.Accounts;
using Dravo.Server.Tests.Support;

namespace Dravo.Server.Tests.Protocol;

public sealed class PasswordHashingTests
{
    [Fact]
    public async Task With_one_hash_at_a_time_concurrent_registrations_and_logins_right_and_wrong_all_get_their_answers()
    {
        // Eight registrations and then sixteen logins compete for a single hashing slot. If a
        // wrong password kept the slot, the logins after it would never be answered.
        var (server, _) = await TestServers.StartAsync(o => { o.EnableKcp = false; o.PasswordHashConcurrency = 1; });
        await using var _s = server;
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            var (client, uid, password, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
            await client.DisposeAsync();
            return (uid, password, userId);
        }));

        var answers = await Task.WhenAll(players.Select(async player =>
        {
            await using var client = await server.ConnectAsync(LinkKind.WebSocket);
            var wrong = (await client.LoginAsync(player.uid, player.password + "x")).Code();
            var right = await client.LoginAsync(player.uid, player.password);
            return (wrong, right.Code(), right.Data()["id"]);
        }));
        // Task.WhenAll returns results in the order of its tasks, so each player is compared with
        // its own answers. The cast to object matches the type of the id read from the answer.
        Assert.Equal(players.Select(p => ("loginDataWrong", "ok", (object?)p.userId)), answers);
    }

    [Theory]
    [InlineData(PasswordHasher.DigestForm, true)]
    [InlineData(PasswordHasher.MinimumIterations, true)]
    [InlineData(2 * PasswordHasher.MinimumIterations, true)]
    [InlineData(-1, false)]
    [InlineData(5, false)]
    public void A_record_opens_only_with_its_own_password_and_only_under_a_count_some_form_uses(int iterations, bool opens)
    {
        // Hash gives a full-length result for -1 and 5 as well, so their refusal has to come from
        // Verify.
        var (salt, hash) = PasswordHasher.Hash("secret-1", PasswordHasher.Form(iterations));
        Assert.Equal(PasswordHasher.HashBytes, hash.Length);
        Assert.Equal(opens, PasswordHasher.Verify("secret-1", salt, hash, iterations));
        Assert.False(PasswordHasher.Verify("secret-2", salt, hash, iterations));
        // Salted: the same password never gives the same record twice.
        Assert.NotEqual(hash, PasswordHasher.Hash("secret-1", PasswordHasher.Form(iterations)).Hash);
    }

    [Fact]
    public async Task A_record_of_the_slow_hash_still_opens_its_account_and_is_stored_again_in_the_digest_form()
    {
        // The database must be a file, because the record has to outlive the first server.
        var folder = Directory.CreateTempSubdirectory("dravo-passwords-");
        try
        {
            var path = Path.Combine(folder.FullName, "server.db");
            string uid, password;
            int userId;
            var (older, _) = await TestServers.StartAsync(o => { o.DatabasePath = path; o.EnableKcp = false; o.PasswordIterations = 1000; });
            await using (older)
            {
                ITestClient client;
                (client, uid, password, userId) = await older.NewPlayerAsync(LinkKind.WebSocket);
                await client.DisposeAsync();
                Assert.Equal(1000, (await older.Core.Accounts.FindCredentialAsync(uid))!.Iterations);
            }

            var (server, _) = await TestServers.StartAsync(o => { o.DatabasePath = path; o.EnableKcp = false; o.PasswordIterations = LocalServerOptions.DefaultPasswordIterations; });
            await using var _s = server;
            var before = (await server.Core.Accounts.FindCredentialAsync(uid))!;
            await using (var client = await server.ConnectAsync(LinkKind.WebSocket))
            {
                Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, password + "x")).Code());
                // A failed login must leave the record alone: only a password that has just been
                // verified may be hashed into a new one.
                Assert.Equal(1000, (await server.Core.Accounts.FindCredentialAsync(uid))!.Iterations);
                var login = await client.LoginAsync(uid, password);
                Assert.Equal("ok", login.Code());
                Assert.Equal(userId, login.Data()["id"]);
            }
            var after = (await server.Core.Accounts.FindCredentialAsync(uid))!;
            Assert.Equal(PasswordHasher.DigestForm, after.Iterations);
            Assert.NotEqual(before.Hash, after.Hash);
            // A new salt as well as a new hash shows that the password was hashed afresh, not just
            // the count rewritten.
            Assert.NotEqual(before.Salt, after.Salt);

            // The renewed record opens the account with the same password, and only with it.
            await using var again = await server.ConnectAsync(LinkKind.WebSocket);
            Assert.Equal("loginDataWrong", (await again.LoginAsync(uid, password + "x")).Code());
            Assert.Equal("ok", (await again.LoginAsync(uid, password)).Code());
        }
        finally
        {
            // The second server is declared inside the try, so it is disposed before the folder is
            // deleted.
            folder.Delete(recursive: true);
        }
    }
}
