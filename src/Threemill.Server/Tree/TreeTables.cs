/*
 * Defines the same three tables twice, the second time for PostgreSQL, so a column changed in one
 * text must change in the other. Each statement has IF NOT EXISTS: a rerun keeps existing rows,
 * but never alters a table that is already there.
 */
namespace Threemill.Server.Tree;

/// <summary>The cloud tree's tables: its nodes, the keys of its increments, and the service's own notes (meta).</summary>
public static class TreeTables
{
    /// <summary>
    /// Unlike the PostgreSQL text, this one has no constraint against two nodes with the same
    /// parent and key.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS nodes (id INTEGER PRIMARY KEY, parent INTEGER NOT NULL, pos INTEGER NOT NULL, key TEXT NOT NULL, value TEXT);
        CREATE TABLE IF NOT EXISTS increments (scope TEXT NOT NULL, key TEXT NOT NULL, path TEXT NOT NULL, by INTEGER NOT NULL, result INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (scope, key));
        """;

    /// <summary>
    /// BIGINT because PostgreSQL's INTEGER has only 32 bits. node_ids steps by 1024, so successive
    /// values are 1, 1025, 2049, leaving 1023 unused ids after each.
    /// </summary>
    public const string PostgresSchema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS nodes (id BIGINT PRIMARY KEY, parent BIGINT NOT NULL, pos BIGINT NOT NULL, key TEXT NOT NULL, value TEXT,
            UNIQUE (parent, key));
        CREATE INDEX IF NOT EXISTS nodes_order ON nodes (parent, pos);
        CREATE SEQUENCE IF NOT EXISTS node_ids INCREMENT BY 1024;
        CREATE TABLE IF NOT EXISTS increments (scope TEXT NOT NULL, key TEXT NOT NULL, path TEXT NOT NULL, by BIGINT NOT NULL,
            result BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (scope, key));
        CREATE INDEX IF NOT EXISTS increments_at ON increments (at);
        """;
}
