/*
 * Pins down the gap between a sign-out starting and its row leaving the store. SlowRemovalStore
 * holds the removal until the test completes its commit source, so the row can still be found
 * while AccountService already has to refuse the token. The test validates once, starts the
 * sign-out without awaiting it, and checks the token before the commit, after it, and after a late
 * renewal.
 */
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
        /// <summary>
        /// Keyed by token hash; the dictionary is also its own lock, since removal may resume on
        /// another thread.
        /// </summary>
        public readonly Dictionary<string, SessionRow> rows = [];
        /// <summary>
        /// Asynchronous continuations keep SetResult from running the waiting removal inline on the
        /// test's thread.
        /// </summary>
        public readonly TaskCompletionSource commit = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public SessionRow? FindSession(string tokenHash)
        {
            lock (rows) return rows.GetValueOrDefault(tokenHash);
        }

        public async Task RemoveSessionAsync(string tokenHash)
        {
            // Until this completes the row stays visible to FindSession, which is the state under
            // test.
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
        // The null! arguments are collaborators that validating, signing out and renewing do not
        // need here.
        var accounts = new AccountService(store, new SignInLimiter(options, TimeProvider.System), null!, new Mails(options),
            new MailLinks(options, null!), options, TimeProvider.System, NullLogger<AccountService>.Instance);
        const string token = "a-session-token";
        var now = DateTimeOffset.UtcNow;
        // The row goes in under the token's hash, while Validate is given the token itself.
        await store.AddSessionAsync(new SessionRow(AccountService.Hash(token), "uid", now.AddDays(30), now));
        var session = accounts.Validate(token)!;

        // Not awaited: the removal cannot finish before commit is set below, so awaiting here
        // would hang.
        var signingOut = accounts.SignOutAsync(session);
        // The row is still in the store: a check now must not cache it again.
        Assert.Null(accounts.Validate(token));
        store.commit.SetResult();
        await signingOut;
        Assert.Null(accounts.Validate(token));
        // Renews from the record held since before the sign-out, its last renewal set two days
        // back. A renewal that arrives late must not make the token valid again.
        await accounts.RenewAsync(session with { Renewed = now.AddDays(-2) });
        Assert.Null(accounts.Validate(token));
    }
}
