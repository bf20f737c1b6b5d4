/*
 * Holds the DDL for the account tables in two dialects with the same tables and columns, so a
 * column changed in one string must change in the other. Every statement says IF NOT EXISTS:
 * running it again is harmless, but an edited column never reaches a table that already exists.
 */
namespace Threemill.Server.Accounts;

/// <summary>The accounts' tables: the accounts, their sessions and the tokens of the mails sent to them.</summary>
public static class AccountTables
{
    /// <summary>
    /// The UNIQUE on email_key makes the database itself reject a second account with the same key,
    /// even when two sign-ups race. No foreign key ties uid to users, so deleting a user would
    /// leave its sessions and mail tokens behind.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, email TEXT NOT NULL, email_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, verified INTEGER NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires INTEGER NOT NULL, renewed INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_uid ON sessions (uid);
        CREATE TABLE IF NOT EXISTS mail_tokens (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, purpose TEXT NOT NULL, expires INTEGER NOT NULL, used INTEGER NOT NULL);
        """;

    /// <summary>
    /// Numbers are BIGINT because PostgreSQL's INTEGER has only 32 bits and overflows past
    /// 2,147,483,647. The index on expires, which the other schema lacks, lets sessions be selected
    /// by expiry without scanning the table.
    /// </summary>
    public const string PostgresSchema = """
        CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, email TEXT NOT NULL, email_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL,
            verified BIGINT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires BIGINT NOT NULL, renewed BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_uid ON sessions (uid);
        CREATE INDEX IF NOT EXISTS sessions_expires ON sessions (expires);
        CREATE TABLE IF NOT EXISTS mail_tokens (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, purpose TEXT NOT NULL, expires BIGINT NOT NULL,
            used BIGINT NOT NULL);
        """;
}
