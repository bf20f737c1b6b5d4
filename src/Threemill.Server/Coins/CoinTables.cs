namespace Threemill.Server.Coins;

/// <summary>
/// The coin tables, created with the rest of the database when it is opened: one line per change of a balance,
/// the first answer under each idempotency key, each match's state from its fees to its settlement,
/// and which players of a match agreed it was drawn.
/// </summary>
public static class CoinTables
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS coin_ledger (id INTEGER PRIMARY KEY AUTOINCREMENT, uid TEXT NOT NULL, at INTEGER NOT NULL,
            operation TEXT NOT NULL, amount INTEGER NOT NULL, balance INTEGER NOT NULL, reference TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS coin_ledger_uid ON coin_ledger (uid, id);
        CREATE TABLE IF NOT EXISTS coin_keys (scope TEXT NOT NULL, key TEXT NOT NULL, operation TEXT NOT NULL,
            answer TEXT NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (scope, key));
        CREATE TABLE IF NOT EXISTS coin_matches (id TEXT PRIMARY KEY, player1 TEXT NOT NULL, player2 TEXT NOT NULL, room TEXT NOT NULL,
            opened INTEGER NOT NULL, loss1 INTEGER NOT NULL DEFAULT 0, loss2 INTEGER NOT NULL DEFAULT 0,
            claim1 INTEGER, claim2 INTEGER, settled INTEGER NOT NULL DEFAULT 0, winner TEXT);
        CREATE TABLE IF NOT EXISTS coin_draws (match TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (match, uid));
        """;
}
