/*
 * Stores users, sessions and mail-link tokens as rows and maps them back to records. Lookups go
 * through ReadOne or ReadOneAsync, which pair a one-key query with a mapper that reads columns by
 * position; changes run inside database.WriteAsync. Session and mail tokens are looked up by hash,
 * and these lookups also return expired or used rows, so the caller must check that. Confirming an
 * address and resetting a password both spend the mail token through UseToken first, and touch the
 * account only if that yields a uid.
 */
using System.Data.Common;
using Threemill.Server.Storage;

namespace Threemill.Server.Accounts;

/// <summary>The accounts in the service's database, SQLite or PostgreSQL alike.</summary>
public sealed class AccountStore(Database database) : IAccountStore
{
    // Two sign-ups of one address on two nodes meet on the unique address key: the second inserts nothing.
    public Task<bool> CreateUserAsync(UserRow user) => database.WriteAsync(c =>
    {
        using var command = Database.Command(c,
            "INSERT INTO users (uid, email, email_key, password_hash, verified, created) VALUES (@uid, @email, @key, @hash, @verified, @created) ON CONFLICT DO NOTHING",
            ("@uid", user.Uid), ("@email", user.Email), ("@key", user.EmailKey), ("@hash", user.PasswordHash),
            ("@verified", user.Verified ? 1L : 0L), ("@created", user.Created.ToUnixTimeMilliseconds()));
        // One row means the account was created, zero that a unique value was already taken. The
        // conflict clause names no column, so a clash on any unique column gives false, which
        // AccountService reports as a duplicate address.
        return command.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Matches email_key, not email, so callers must pass the lower-cased form that
    /// AccountService.EmailKey makes.
    /// </summary>
    public UserRow? FindByEmail(string emailKey) => ReadOne(UserByEmailSql, emailKey, UserOf);

    public ValueTask<UserRow?> FindByEmailAsync(string emailKey, CancellationToken cancel) => ReadOneAsync(UserByEmailSql, emailKey, UserOf, cancel);

    public UserRow? FindById(string uid) => ReadOne(UserByIdSql, uid, UserOf);

    public ValueTask<UserRow?> FindByIdAsync(string uid, CancellationToken cancel) => ReadOneAsync(UserByIdSql, uid, UserOf, cancel);

    /// <summary>
    /// The column order is a contract with UserOf, which reads by index: a column added in the
    /// middle shifts each one after it. The session and mail token queries are tied to SessionOf
    /// and MailTokenOf in the same way.
    /// </summary>
    private const string UserColumns = "SELECT uid, email, email_key, password_hash, verified, created FROM users";
    private const string UserByEmailSql = UserColumns + " WHERE email_key = @value";
    private const string UserByIdSql = UserColumns + " WHERE uid = @value";
    private const string SessionSql = "SELECT token_hash, uid, expires, renewed FROM sessions WHERE token_hash = @value";
    private const string MailTokenSql = "SELECT token_hash, uid, purpose, expires, used FROM mail_tokens WHERE token_hash = @value";

    private static UserRow UserOf(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4) != 0, Time(reader.GetInt64(5)));

    private static SessionRow SessionOf(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), Time(reader.GetInt64(2)), Time(reader.GetInt64(3)));

    private static MailTokenRow MailTokenOf(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), Time(reader.GetInt64(3)), reader.GetInt64(4) != 0);

    // The row a query of one key finds, or null.
    private T? ReadOne<T>(string sql, string value, Func<DbDataReader, T> row) where T : class
    {
        using var connection = database.OpenRead();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.With("@value", value);
        using var reader = command.ExecuteReader();
        // Only the first row is looked at, so the query has to select by a key that is unique.
        return reader.Read() ? row(reader) : null;
    }

    // As ReadOne, holding no thread while a database server answers.
    private async ValueTask<T?> ReadOneAsync<T>(string sql, string value, Func<DbDataReader, T> row, CancellationToken cancel) where T : class
    {
        var connection = await database.OpenReadAsync(cancel).ConfigureAwait(false);
        // ConfigureAwait returns a wrapper that can only be disposed, so the connection keeps its
        // own variable for creating the command. The command and reader below follow the same
        // pattern.
        await using (connection.ConfigureAwait(false))
        {
            var command = connection.CreateCommand();
            await using (command.ConfigureAwait(false))
            {
                command.CommandText = sql;
                command.With("@value", value);
                var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                await using (reader.ConfigureAwait(false))
                {
                    // The row is mapped here, while the reader is still open; the record must not
                    // depend on the reader afterwards.
                    return await reader.ReadAsync(cancel).ConfigureAwait(false) ? row(reader) : null;
                }
            }
        }
    }

    public Task AddSessionAsync(SessionRow session) => database.WriteAsync(c => Database.Execute(c,
        "INSERT INTO sessions (token_hash, uid, expires, renewed) VALUES (@hash, @uid, @expires, @renewed)",
        ("@hash", session.TokenHash), ("@uid", session.Uid), ("@expires", session.Expires.ToUnixTimeMilliseconds()),
        ("@renewed", session.Renewed.ToUnixTimeMilliseconds())));

    public SessionRow? FindSession(string tokenHash) => ReadOne(SessionSql, tokenHash, SessionOf);

    public ValueTask<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken cancel) => ReadOneAsync(SessionSql, tokenHash, SessionOf, cancel);

    /// <summary>
    /// An update only: if a sign-out has already deleted the row, nothing matches and the session
    /// is not brought back.
    /// </summary>
    public Task RenewSessionAsync(string tokenHash, DateTimeOffset expires, DateTimeOffset renewed) => database.WriteAsync(c => Database.Execute(c,
        "UPDATE sessions SET expires = @expires, renewed = @renewed WHERE token_hash = @hash",
        ("@hash", tokenHash), ("@expires", expires.ToUnixTimeMilliseconds()), ("@renewed", renewed.ToUnixTimeMilliseconds())));

    public Task RemoveSessionAsync(string tokenHash) => database.WriteAsync(c =>
        Database.Execute(c, "DELETE FROM sessions WHERE token_hash = @hash", ("@hash", tokenHash)));

    /// <summary>
    /// The used flag is written as 0 whatever token.Used says. Earlier tokens of the same account
    /// stay usable.
    /// </summary>
    public Task AddMailTokenAsync(MailTokenRow token) => database.WriteAsync(c => Database.Execute(c,
        "INSERT INTO mail_tokens (token_hash, uid, purpose, expires, used) VALUES (@hash, @uid, @purpose, @expires, 0)",
        ("@hash", token.TokenHash), ("@uid", token.Uid), ("@purpose", token.Purpose), ("@expires", token.Expires.ToUnixTimeMilliseconds())));

    public MailTokenRow? FindMailToken(string tokenHash) => ReadOne(MailTokenSql, tokenHash, MailTokenOf);

    public ValueTask<MailTokenRow?> FindMailTokenAsync(string tokenHash, CancellationToken cancel) => ReadOneAsync(MailTokenSql, tokenHash, MailTokenOf, cancel);

    public Task<string?> ConfirmEmailAsync(string tokenHash, DateTimeOffset now) => database.WriteAsync(c =>
    {
        // The purpose must equal AccountService.VerifyPurpose, which is what the token was stored
        // with; a reset token yields null here and stays unspent.
        var uid = UseToken(c, tokenHash, "verify", now);
        if (uid is not null)
        {
            Database.Execute(c, "UPDATE users SET verified = 1 WHERE uid = @uid", ("@uid", uid));
        }
        return uid;
    });

    /// <summary>
    /// Null means the token was refused and nothing changed; an empty list means the password was
    /// changed but the account had no sessions.
    /// </summary>
    public Task<IReadOnlyList<string>?> ResetPasswordAsync(string tokenHash, string passwordHash, DateTimeOffset now) => database.WriteAsync<IReadOnlyList<string>?>(c =>
    {
        var uid = UseToken(c, tokenHash, "reset", now);
        if (uid is null)
        {
            return null;
        }
        Database.Execute(c, "UPDATE users SET password_hash = @hash WHERE uid = @uid", ("@uid", uid), ("@hash", passwordHash));
        // Spends the account's other reset links too, so an older mail cannot change the password
        // again. Verification links keep working.
        Database.Execute(c, "UPDATE mail_tokens SET used = 1 WHERE uid = @uid AND purpose = 'reset'", ("@uid", uid));
        var ended = new List<string>();
        using var command = c.CreateCommand();
        // RETURNING hands back the hashes of exactly the rows deleted, which AccountService needs
        // to drop them from its cache and tell other nodes.
        command.CommandText = "DELETE FROM sessions WHERE uid = @uid RETURNING token_hash";
        command.With("@uid", uid);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            ended.Add(reader.GetString(0));
        }
        return ended;
    });

    private static string? UseToken(DbConnection c, string tokenHash, string purpose, DateTimeOffset now)
    {
        using var command = c.CreateCommand();
        // Check and marking are one statement, so of two requests with the same link only one gets
        // the uid. Expiry is strict: a token with expires 5000 passes at 4999 and is refused at
        // 5000.
        command.CommandText = "UPDATE mail_tokens SET used = 1 WHERE token_hash = @hash AND purpose = @purpose AND used = 0 AND expires > @now RETURNING uid";
        command.With("@hash", tokenHash);
        command.With("@purpose", purpose);
        command.With("@now", now.ToUnixTimeMilliseconds());
        // No matching row gives null, without telling an unknown token from a used, expired or
        // wrong-purpose one.
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Writing drops fractions of a millisecond, so a time read back can be slightly earlier than
    /// the one passed in.
    /// </summary>
    private static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
