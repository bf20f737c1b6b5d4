using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Threemill.Server.Hosting;
using Threemill.Server.Mail;
using Threemill.Server.Settings;

namespace Threemill.Server.Accounts;

/// <summary>
/// Token is the raw session token. Only its hash is stored, so it cannot be handed out again later.
/// </summary>
public sealed record SignedIn(string UserId, string Email, bool EmailVerified, string Token, DateTimeOffset Expires);

public sealed record AccountView(string UserId, string Email, bool EmailVerified);

/// <summary>
/// Accounts and sessions. Passwords are kept only as the slow salted hash; session and mail-link tokens are random
/// and kept only as their SHA-256, so a copy of the database signs nobody in. Session checks run on every request,
/// so with the local database live sessions are cached by that hash. With a shared database another node may end a
/// session at any moment (a sign-out, a password reset): the nodes of one cluster tell each other before the sign-out
/// answers (<see cref="ISessionEnds"/>), so they cache too; services that only share a database read it on every check.
/// </summary>
public sealed class AccountService
{
    /// <summary>
    /// These two words must match the literals in AccountStore's ConfirmEmailAsync and
    /// ResetPasswordAsync. Changed on one side only, newly issued links of that kind would never be
    /// accepted.
    /// </summary>
    private const string VerifyPurpose = "verify";
    private const string ResetPurpose = "reset";

    private readonly IAccountStore store;
    private readonly SignInLimiter limiter;
    private readonly IMailSender mail;
    private readonly Mails mails;
    private readonly MailLinks links;
    private readonly AccountOptions options;
    private readonly TimeProvider clock;
    private readonly ILogger<AccountService> log;
    private readonly PasswordHasher<UserRow> hasher;
    private readonly Lazy<string> decoyHash;
    private readonly ConcurrentDictionary<string, SessionRow> sessions = new();
    private readonly bool cacheSessions;
    private readonly ISessionEnds? ends;

    // Sessions signed out while this process runs, until they would have expired anyway. A check that read the
    // session from the store just before its removal was committed must not put it back into the cache.
    private readonly ConcurrentDictionary<string, DateTimeOffset> signedOut = new();

    // Hashing keeps a core busy for tens of milliseconds. It gets a bounded share of the cores, so a burst of
    // sign-ups or sign-ins queues for that share while every other request still finds a free core.
    private readonly SemaphoreSlim hashing;

    /// <summary>
    /// Counts new accounts by caller address; mailsTo counts by e-mail key and mailsFrom by caller
    /// address.
    /// </summary>
    private readonly SlidingCounter signUps;
    private readonly SlidingCounter mailsTo;
    private readonly SlidingCounter mailsFrom;

    public AccountService(IAccountStore store, SignInLimiter limiter, IMailSender mail, Mails mails, MailLinks links,
        ServiceOptions options, TimeProvider clock, ILogger<AccountService> log, ISessionEnds? ends = null)
    {
        this.store = store;
        this.limiter = limiter;
        this.mail = mail;
        this.mails = mails;
        this.links = links;
        this.options = options.Accounts;
        this.ends = ends;
        cacheSessions = !options.Data.UsesPostgres || ends is not null;
        this.clock = clock;
        this.log = log;
        hasher = new PasswordHasher<UserRow>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = Math.Max(1, options.Accounts.HashIterations),
        }));
        hashing = new SemaphoreSlim(options.Accounts.HashingThreads > 0 ? options.Accounts.HashingThreads : Math.Max(1, Environment.ProcessorCount / 2));
        signUps = limiter.Counter("sign-ups", TimeSpan.FromSeconds(Math.Max(1, options.Accounts.SignUpWindowSeconds)));
        mailsTo = limiter.Counter("mails-to", TimeSpan.FromSeconds(Math.Max(1, options.Accounts.MailWindowSeconds)));
        mailsFrom = limiter.Counter("mails-from", TimeSpan.FromSeconds(Math.Max(1, options.Accounts.MailWindowSeconds)));
        decoyHash = new Lazy<string>(() => hasher.HashPassword(null!, "decoy password"));
    }

    public async Task<SignedIn> SignUpAsync(string? email, string? password, string client, CancellationToken cancel = default)
    {
        CheckEmail(email);
        CheckPassword(password);
        var key = EmailKey(email);
        if (await store.FindByEmailAsync(key, cancel).ConfigureAwait(false) is not null)
        {
            throw Duplicate();
        }
        // Counted before the hash is spent: each new account costs a full-strength hash. Counted by the caller's
        // network, not the exact address: the neighbouring addresses of one line or one IPv6 host are one caller.
        if (!await signUps.TryAddAsync(CallerNetwork.Of(client), Math.Max(1, options.SignUpsPerClient), cancel).ConfigureAwait(false))
        {
            throw ClientError.TooMany("too many new accounts from this network; try again later");
        }
        var hash = await HashAsync(() => hasher.HashPassword(null!, password)).ConfigureAwait(false);
        var user = new UserRow(UserIds.New(), email, key, hash, false, clock.GetUtcNow());
        if (!await store.CreateUserAsync(user).ConfigureAwait(false))
        {
            throw Duplicate();
        }
        log.LogInformation("Account {UserId} created", user.Uid);
        return await StartSessionAsync(user).ConfigureAwait(false);
    }

    public async Task<SignedIn> SignInAsync(string? email, string? password, string client, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
        {
            throw ClientError.BadRequest("an e-mail address and a password are needed");
        }
        CheckEmail(email);
        var key = EmailKey(email);
        UserRow? user;
        using (await limiter.EnterAsync(key, client).ConfigureAwait(false))
        {
            user = await store.FindByEmailAsync(key, cancel).ConfigureAwait(false);
            var result = await HashAsync(() => hasher.VerifyHashedPassword(null!, user?.PasswordHash ?? decoyHash.Value, password)).ConfigureAwait(false);
            // Judged attempts are counted whether or not the caller still waits for the answer.
            if (user is null || result == PasswordVerificationResult.Failed)
            {
                await limiter.FailedAsync(key, client, CancellationToken.None).ConfigureAwait(false);
                throw ClientError.Unauthorized("wrong e-mail address or password");
            }
            await limiter.SucceededAsync(key, client, CancellationToken.None).ConfigureAwait(false);
        }
        return await StartSessionAsync(user).ConfigureAwait(false);
    }

    public async Task<AccountView?> FindAsync(string uid, CancellationToken cancel = default) =>
        await store.FindByIdAsync(uid, cancel).ConfigureAwait(false) is { } user ? new AccountView(user.Uid, user.Email, user.Verified) : null;

    /// <summary>The live session of a token, or null. Cheap: one SHA-256 and a dictionary lookup once cached.</summary>
    public SessionRow? Validate(string? token)
    {
        // The store's own synchronous read: the check completes before it returns.
        var check = ValidateAsync(token, hash => ValueTask.FromResult(store.FindSession(hash)));
        return check.IsCompleted ? check.Result : throw new InvalidOperationException("a synchronous session check did not complete");
    }

    /// <summary>As <see cref="Validate"/>; a session not in memory is read without holding a thread while the database answers.</summary>
    public ValueTask<SessionRow?> ValidateAsync(string? token, CancellationToken cancel) =>
        ValidateAsync(token, hash => store.FindSessionAsync(hash, cancel));

    private async ValueTask<SessionRow?> ValidateAsync(string? token, Func<string, ValueTask<SessionRow?>> find)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
        {
            return null;
        }
        var hash = Hash(token);
        if (!cacheSessions)
        {
            return await find(hash).ConfigureAwait(false) is { } stored && stored.Expires > clock.GetUtcNow() ? stored : null;
        }
        if (signedOut.ContainsKey(hash))
        {
            return null;
        }
        if (!sessions.TryGetValue(hash, out var session))
        {
            session = await find(hash).ConfigureAwait(false);
            if (session is null)
            {
                return null;
            }
            sessions[hash] = session;
            if (signedOut.ContainsKey(hash))
            {
                sessions.TryRemove(hash, out _);
                return null;
            }
        }
        if (session.Expires <= clock.GetUtcNow())
        {
            sessions.TryRemove(hash, out _);
            // Another node of the cluster may have renewed it meanwhile: the store has the last word.
            if (ends is not null && await find(hash).ConfigureAwait(false) is { } renewed && renewed.Expires > clock.GetUtcNow() && !signedOut.ContainsKey(hash))
            {
                sessions[hash] = renewed;
                return renewed;
            }
            return null;
        }
        return session;
    }

    /// <summary>A device that keeps coming back keeps its session: each day of use pushes the expiry out again.</summary>
    public async Task RenewAsync(SessionRow session)
    {
        // A session renewed on Monday at 10:00 is left alone until Tuesday at 10:00, then lives a
        // full SessionLife from that moment. Frequent requests therefore do not each cost a
        // database write.
        var now = clock.GetUtcNow();
        if (now - session.Renewed < TimeSpan.FromDays(1))
        {
            return;
        }
        // A changed copy; the caller's session object keeps the old expiry.
        var renewed = session with { Expires = now + SessionLife, Renewed = now };
        await store.RenewSessionAsync(session.TokenHash, renewed.Expires, now).ConfigureAwait(false);
        // The store is written first, so a failed write leaves the cache as it was. A session
        // signed out during that write is not cached again.
        if (cacheSessions && !signedOut.ContainsKey(session.TokenHash))
        {
            sessions[session.TokenHash] = renewed;
        }
    }

    public async Task SignOutAsync(SessionRow session)
    {
        if (cacheSessions)
        {
            PruneSignedOut();
            signedOut[session.TokenHash] = session.Expires;
            sessions.TryRemove(session.TokenHash, out _);
        }
        if (ends is not null)
        {
            await ends.Ended([session.TokenHash]).ConfigureAwait(false);
        }
        await store.RemoveSessionAsync(session.TokenHash).ConfigureAwait(false);
    }

    public async Task SendVerificationAsync(string uid, string client, CancellationToken cancel = default)
    {
        var user = await store.FindByIdAsync(uid, cancel).ConfigureAwait(false) ?? throw ClientError.NotFound("the account no longer exists");
        await CountMailAsync(user.EmailKey, client, cancel).ConfigureAwait(false);
        var token = await IssueMailTokenAsync(uid, VerifyPurpose, TimeSpan.FromHours(Math.Max(1, options.VerifyLinkHours))).ConfigureAwait(false);
        using var message = mails.Verification(user.Email, links.Verify(token));
        await SendAsync(message).ConfigureAwait(false);
    }

    public async Task SendPasswordResetAsync(string? email, string client, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(email))
        {
            throw ClientError.BadRequest("an e-mail address is needed");
        }
        CheckEmail(email);
        // Known or not, the address is counted alike against both mail limits and the caller hears the same: the
        // answer must not tell who has an account. A mail that cannot be sent is only logged, for the same reason.
        var key = EmailKey(email);
        await CountMailAsync(key, client, cancel).ConfigureAwait(false);
        if (await store.FindByEmailAsync(key, cancel).ConfigureAwait(false) is not { } user)
        {
            return;
        }
        var token = await IssueMailTokenAsync(user.Uid, ResetPurpose, TimeSpan.FromMinutes(Math.Max(1, options.ResetLinkMinutes))).ConfigureAwait(false);
        using var message = mails.PasswordReset(user.Email, links.Reset(token));
        try
        {
            await SendAsync(message).ConfigureAwait(false);
        }
        catch (ClientError)
        {
            // SendAsync logged the cause.
        }
    }

    /// <summary>Confirms the address the link was sent to; false when the link is unknown, used or expired.</summary>
    public async Task<bool> ConfirmEmailAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
        {
            return false;
        }
        // Expiry is judged by the time passed in from this service's clock, not by the database's
        // own.
        var uid = await store.ConfirmEmailAsync(Hash(token), clock.GetUtcNow()).ConfigureAwait(false);
        if (uid is not null)
        {
            log.LogInformation("Account {UserId} confirmed its e-mail address", uid);
        }
        return uid is not null;
    }

    /// <summary>Whether a reset link can still be used; opening the page does not use it up.</summary>
    public async Task<bool> IsLiveResetTokenAsync(string? token, CancellationToken cancel = default) =>
        !string.IsNullOrEmpty(token) && token.Length <= 128
        && await store.FindMailTokenAsync(Hash(token), cancel).ConfigureAwait(false) is { Purpose: ResetPurpose, Used: false } row
        && row.Expires > clock.GetUtcNow();

    public async Task ResetPasswordAsync(string? token, string? password, CancellationToken cancel = default)
    {
        CheckPassword(password);
        if (!await IsLiveResetTokenAsync(token, cancel).ConfigureAwait(false))
        {
            throw ClientError.BadRequest("this reset link is not valid any more; ask for a new one");
        }
        var hash = await HashAsync(() => hasher.HashPassword(null!, password)).ConfigureAwait(false);
        var ended = await store.ResetPasswordAsync(Hash(token!), hash, clock.GetUtcNow()).ConfigureAwait(false)
            ?? throw ClientError.BadRequest("this reset link is not valid any more; ask for a new one");
        Forget(ended);
        if (ends is not null)
        {
            await ends.Ended(ended).ConfigureAwait(false);
        }
    }

    /// <summary>Sessions that ended (here, or on another node of the cluster): refused from now on, never cached again.</summary>
    public void Forget(IReadOnlyCollection<string> tokenHashes)
    {
        if (!cacheSessions)
        {
            return;
        }
        PruneSignedOut();
        // Long enough for any read of the store that raced the removal; after it, the store has no such session.
        var until = clock.GetUtcNow() + SignedOutKept;
        foreach (var hash in tokenHashes)
        {
            signedOut[hash] = until;
            sessions.TryRemove(hash, out _);
        }
    }

    private static readonly TimeSpan SignedOutKept = TimeSpan.FromMinutes(10);

    private void PruneSignedOut()
    {
        var now = clock.GetUtcNow();
        foreach (var (hash, until) in signedOut)
        {
            if (until <= now)
            {
                signedOut.TryRemove(hash, out _);
            }
        }
    }

    /// <summary>
    /// 64 lower-case hex digits, the key of both the cache and the stored rows. Any change to this
    /// form would make existing sessions and mail links impossible to find.
    /// </summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// At least one day. Read again at each renewal.
    /// </summary>
    private TimeSpan SessionLife => TimeSpan.FromDays(Math.Max(1, options.SessionDays));

    private async Task<SignedIn> StartSessionAsync(UserRow user)
    {
        var token = NewToken();
        var now = clock.GetUtcNow();
        var session = new SessionRow(Hash(token), user.Uid, now + SessionLife, now);
        // Stored before it is cached, so a failed insert leaves no session that only this process
        // knows.
        await store.AddSessionAsync(session).ConfigureAwait(false);
        if (cacheSessions)
        {
            sessions[session.TokenHash] = session;
        }
        return new SignedIn(user.Uid, user.Email, user.Verified, token, session.Expires);
    }

    /// <summary>
    /// Verification and reset mails share one limit per address and one per caller. The caller's is taken first:
    /// a caller past its limit, spraying addresses, leaves no entry behind for any of them.
    /// </summary>
    private async Task CountMailAsync(string emailKey, string client, CancellationToken cancel)
    {
        if (!await mailsFrom.TryAddAsync(client, Math.Max(1, options.MailsPerClient), cancel).ConfigureAwait(false))
        {
            throw ClientError.TooMany("too many mails were asked for from this address; wait an hour and try again");
        }
        // Once the caller's is counted, the rest runs to its end, so that a refusal still takes it back.
        if (!await mailsTo.TryAddAsync(emailKey, Math.Max(1, options.MailsPerAddress), CancellationToken.None).ConfigureAwait(false))
        {
            await mailsFrom.RemoveAsync(client, CancellationToken.None).ConfigureAwait(false);
            throw ClientError.TooMany("too many mails were sent to this address; wait an hour and try again");
        }
    }

    private async Task<string> IssueMailTokenAsync(string uid, string purpose, TimeSpan life)
    {
        var token = NewToken();
        await store.AddMailTokenAsync(new MailTokenRow(Hash(token), uid, purpose, clock.GetUtcNow() + life, false)).ConfigureAwait(false);
        return token;
    }

    private async Task SendAsync(MimeKit.MimeMessage message)
    {
        try
        {
            await mail.SendAsync(message).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not ClientError)
        {
            // A ClientError passes through as it is; any other failure is logged with its cause
            // and reaches the caller only as a plain 502.
            log.LogError(e, "Mail \"{Subject}\" could not be sent", message.Subject);
            throw new ClientError(StatusCodes.Status502BadGateway, "the mail could not be sent; try again later");
        }
    }

    private async Task<T> HashAsync<T>(Func<T> work)
    {
        // The wait stands outside the try, so a wait that fails does not release a slot it never
        // took. The work then runs synchronously on the current thread.
        await hashing.WaitAsync().ConfigureAwait(false);
        try
        {
            return work();
        }
        finally
        {
            hashing.Release();
        }
    }

    /// <summary>
    /// 32 random bytes give 44 Base64 characters ending in one '=', which is trimmed to leave 43.
    /// Replacing '+' and '/' lets the token stand in a link's query without escaping.
    /// </summary>
    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string EmailKey(string email) => email.ToLowerInvariant();

    private static ClientError Duplicate() => ClientError.Conflict("an account with this e-mail address already exists");

    private static void CheckEmail([System.Diagnostics.CodeAnalysis.NotNull] string? email)
    {
        if (!EmailRule.IsValid(email))
        {
            throw ClientError.BadRequest("the e-mail address is not valid");
        }
    }

    private void CheckPassword([System.Diagnostics.CodeAnalysis.NotNull] string? password)
    {
        // Both limits are inclusive and count UTF-16 units, so an emoji outside the basic plane
        // counts as two.
        if (password is null || password.Length < options.MinPasswordLength)
        {
            throw ClientError.BadRequest($"the password must be at least {options.MinPasswordLength} characters long");
        }
        if (password.Length > options.MaxPasswordLength)
        {
            throw ClientError.BadRequest($"the password may be at most {options.MaxPasswordLength} characters long");
        }
    }
}
