namespace Threemill.Server.Accounts;

/// <summary>Accounts, sessions and mail-link tokens. Tokens are only ever stored as their SHA-256.</summary>
public interface IAccountStore
{
    /// <summary>False when the address (compared case-insensitively) already has an account.</summary>
    Task<bool> CreateUserAsync(UserRow user);

    UserRow? FindByEmail(string emailKey);

    /// <summary>As <see cref="FindByEmail"/>; a store on a database server reads without holding a thread.</summary>
    ValueTask<UserRow?> FindByEmailAsync(string emailKey, CancellationToken cancel) => ValueTask.FromResult(FindByEmail(emailKey));

    UserRow? FindById(string uid);

    /// <summary>As <see cref="FindById"/>; a store on a database server reads without holding a thread.</summary>
    ValueTask<UserRow?> FindByIdAsync(string uid, CancellationToken cancel) => ValueTask.FromResult(FindById(uid));

    Task AddSessionAsync(SessionRow session);

    SessionRow? FindSession(string tokenHash);

    /// <summary>As <see cref="FindSession"/>; a store on a database server reads without holding a thread.</summary>
    ValueTask<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken cancel) => ValueTask.FromResult(FindSession(tokenHash));

    Task RenewSessionAsync(string tokenHash, DateTimeOffset expires, DateTimeOffset renewed);

    Task RemoveSessionAsync(string tokenHash);

    Task AddMailTokenAsync(MailTokenRow token);

    MailTokenRow? FindMailToken(string tokenHash);

    /// <summary>As <see cref="FindMailToken"/>; a store on a database server reads without holding a thread.</summary>
    ValueTask<MailTokenRow?> FindMailTokenAsync(string tokenHash, CancellationToken cancel) => ValueTask.FromResult(FindMailToken(tokenHash));

    /// <summary>Uses up a live verification token and marks its user verified, in one change; null if the token is not live.</summary>
    Task<string?> ConfirmEmailAsync(string tokenHash, DateTimeOffset now);

    /// <summary>
    /// Uses up a live reset token, sets the new password hash and ends the user's sessions and other reset links, in
    /// one change. Returns the ended sessions' hashes, or null if the token is not live.
    /// </summary>
    Task<IReadOnlyList<string>?> ResetPasswordAsync(string tokenHash, string passwordHash, DateTimeOffset now);
}

public sealed record UserRow(string Uid, string Email, string EmailKey, string PasswordHash, bool Verified, DateTimeOffset Created);

public sealed record SessionRow(string TokenHash, string Uid, DateTimeOffset Expires, DateTimeOffset Renewed);

public sealed record MailTokenRow(string TokenHash, string Uid, string Purpose, DateTimeOffset Expires, bool Used);
