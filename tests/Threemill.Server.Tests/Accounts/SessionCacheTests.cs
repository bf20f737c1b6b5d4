using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Accounts;
using Threemill.Server.Mail;
using Threemill.Server.Settings;

namespace Threemill.Server.Tests;

/// <summary>The session cache against a store whose sign-out write is slow to commit.</summary>
public sealed class SessionCacheTests
{
    /// <summary>Sessions only; the removal waits until the test lets it commit.</summary>
    sealed class SlowRemovalStore : IAccountStore
    {
        public readonly Dictionary<string, SessionRow> rows = [];
        public readonly TaskCompletionSource commit = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int reads;

        public SessionRow? FindSession(string tokenHash)
        {
            Interlocked.Increment(ref reads);
            lock (rows) return rows.GetValueOrDefault(tokenHash);
        }

        public async Task RemoveSessionAsync(string tokenHash)
        {
            await commit.Task;
            lock (rows) rows.Remove(tokenHash);
        }

        public Task AddSessionAsync(SessionRow session)
        {
            lock (rows) rows[session.TokenHash] = session;
            return Task.CompletedTask;
        }

        public Task RenewSessionAsync(string tokenHash, DateTimeOffset expires, DateTimeOffset renewed) => Task.CompletedTask;
        public Task<bool> CreateUserAsync(UserRow user) => throw new NotSupportedException();
        public UserRow? FindByEmail(string emailKey) => null;
        public UserRow? FindById(string uid) => null;
        public Task AddMailTokenAsync(MailTokenRow token) => throw new NotSupportedException();
        public MailTokenRow? FindMailToken(string tokenHash) => null;
        public Task<string?> ConfirmEmailAsync(string tokenHash, DateTimeOffset now) => throw new NotSupportedException();
        public Task<IReadOnlyList<string>?> ResetPasswordAsync(string tokenHash, string passwordHash, DateTimeOffset now) => throw new NotSupportedException();
    }

    [Fact]
    public async Task A_check_made_while_the_sign_out_is_being_written_does_not_bring_the_session_back()
    {
        var store = new SlowRemovalStore();
        var options = new ServiceOptions();
        var accounts = new AccountService(store, new SignInLimiter(options, TimeProvider.System), null!, new Mails(options),
            new MailLinks(options, null!), options, TimeProvider.System, NullLogger<AccountService>.Instance);
        const string token = "a-session-token";
        var now = DateTimeOffset.UtcNow;
        await store.AddSessionAsync(new SessionRow(AccountService.Hash(token), "uid", now.AddDays(30), now));
        var session = accounts.Validate(token)!;

        var signingOut = accounts.SignOutAsync(session);
        // The row is still in the store: a check now must not cache it again.
        Assert.Null(accounts.Validate(token));
        store.commit.SetResult();
        await signingOut;
        Assert.Null(accounts.Validate(token));
        await accounts.RenewAsync(session with { Renewed = now.AddDays(-2) });
        Assert.Null(accounts.Validate(token));
    }

    /// <summary>The other nodes of a cluster, as the node under test tells them: each call waits until the test lets it answer.</summary>
    sealed class Nodes : ISessionEnds
    {
        public readonly List<string> told = [];
        public readonly TaskCompletionSource heard = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task Ended(IReadOnlyCollection<string> tokenHashes)
        {
            lock (told) told.AddRange(tokenHashes);
            await heard.Task;
        }
    }

    [Fact]
    public async Task A_clustered_node_keeps_sessions_in_memory_and_answers_a_sign_out_only_once_the_other_nodes_heard()
    {
        var store = new SlowRemovalStore();
        store.commit.SetResult();
        var options = new ServiceOptions();
        options.Data.Provider = "Postgres";
        var nodes = new Nodes();
        var accounts = new AccountService(store, new SignInLimiter(options, TimeProvider.System), null!, new Mails(options),
            new MailLinks(options, null!), options, TimeProvider.System, NullLogger<AccountService>.Instance, nodes);
        var now = DateTimeOffset.UtcNow;
        foreach (var token in new[] { "mine", "ended-elsewhere" })
            await store.AddSessionAsync(new SessionRow(AccountService.Hash(token), "uid", now.AddDays(30), now));

        var session = accounts.Validate("mine")!;
        for (var i = 0; i < 5; i++) Assert.NotNull(accounts.Validate("mine"));
        Assert.NotNull(accounts.Validate("ended-elsewhere"));
        Assert.Equal(2, store.reads);

        // Another node ended this one (its row may still be in the store): refused here at once.
        accounts.Forget([AccountService.Hash("ended-elsewhere")]);
        Assert.Null(accounts.Validate("ended-elsewhere"));

        var signingOut = accounts.SignOutAsync(session);
        Assert.Null(accounts.Validate("mine"));
        Assert.False(signingOut.IsCompleted);
        Assert.Equal([AccountService.Hash("mine")], nodes.told);
        nodes.heard.SetResult();
        await signingOut;
        Assert.Null(accounts.Validate("mine"));
    }
}
