namespace Kartal.Cloud.Storage;

/// <summary>The tables of the embedded store, created on first open.</summary>
public static class EmbeddedSchema
{
    public const int Version = 1;

    /// <summary>
    /// Accounts are keyed by id and unique by normalised e-mail. Sessions and reset tokens are kept only as
    /// SHA-256 hashes, so the file alone lets nobody sign in.
    /// The tree is stored as one row per leaf (a plain value) under its full path. A leaf also records which child
    /// of which node it is a member of, so "children of P ordered by member M" is a range of one index.
    /// </summary>
    public const string CreateTables = """
        CREATE TABLE IF NOT EXISTS accounts (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL DEFAULT '',
            password_salt BLOB NOT NULL,
            password_hash BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        ) STRICT;

        CREATE TABLE IF NOT EXISTS sessions (
            token_hash BLOB PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_ms INTEGER NOT NULL
        ) STRICT, WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS sessions_by_account ON sessions(account_id);

        CREATE TABLE IF NOT EXISTS password_resets (
            token_hash BLOB PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            expires_ms INTEGER NOT NULL
        ) STRICT, WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS password_resets_by_account ON password_resets(account_id);

        -- parent_path/child_key/member: for leaf "a/b/c" they are "a", "b", "c"; for "a/b" they are "", "a", "b";
        -- a top-level leaf has no parent_path. kind orders plain values: 1 false, 2 true, 3 number, 4 string.
        CREATE TABLE IF NOT EXISTS tree_leaves (
            path TEXT PRIMARY KEY,
            value_json TEXT NOT NULL,
            parent_path TEXT,
            child_key TEXT,
            member TEXT NOT NULL,
            kind INTEGER NOT NULL,
            sort_value ANY
        ) STRICT, WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS tree_leaves_by_child_member
            ON tree_leaves(parent_path, member, kind, sort_value, child_key);
        """;
}
