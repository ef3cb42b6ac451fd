using Kartal.Cloud.Storage;

namespace Kartal.Server.Stores;

/// <summary>
/// The tables of the PostgreSQL store: the same design as the SQLite store's. Text that is compared or ranged over
/// (paths, keys, sort texts) uses the "C" collation, so order is by code point on every server, as in SQLite; a
/// subtree is then the range [P + "/", P + "0") of the primary key. Numbers sort as double precision; the exact
/// value is kept in value_json.
/// </summary>
internal static class PostgresSchema
{
    public const int Version = 1;

    public const string CreateTables = """
        CREATE TABLE IF NOT EXISTS kartal_schema (version integer NOT NULL);

        CREATE TABLE IF NOT EXISTS accounts (
            id text PRIMARY KEY,
            email text NOT NULL UNIQUE,
            display_name text NOT NULL DEFAULT '',
            password_salt bytea NOT NULL,
            password_hash bytea NOT NULL,
            password_iterations integer NOT NULL,
            created_ms bigint NOT NULL
        );

        CREATE TABLE IF NOT EXISTS sessions (
            token_hash bytea PRIMARY KEY,
            account_id text NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_ms bigint NOT NULL,
            expires_ms bigint NOT NULL,
            authenticated_ms bigint NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_by_account ON sessions(account_id);

        CREATE TABLE IF NOT EXISTS password_resets (
            token_hash bytea PRIMARY KEY,
            account_id text NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            expires_ms bigint NOT NULL
        );
        CREATE INDEX IF NOT EXISTS password_resets_by_account ON password_resets(account_id);

        CREATE TABLE IF NOT EXISTS sign_in_failures (
            throttle_key text PRIMARY KEY,
            window_start_ms bigint NOT NULL,
            failures integer NOT NULL
        );

        CREATE TABLE IF NOT EXISTS request_rates (
            rate_key text PRIMARY KEY,
            window_start_ms bigint NOT NULL,
            requests bigint NOT NULL
        );

        -- parent_path/child_key/member: for leaf "a/b/c" they are "a", "b", "c"; for "a/b" they are "", "a", "b";
        -- a top-level leaf has no parent_path. kind orders plain values: 1 false, 2 true, 3 number, 4 string.
        CREATE TABLE IF NOT EXISTS tree_leaves (
            path text COLLATE "C" PRIMARY KEY,
            value_json text NOT NULL,
            parent_path text COLLATE "C",
            child_key text COLLATE "C",
            member text COLLATE "C" NOT NULL,
            kind smallint NOT NULL,
            num_value double precision,
            text_value text COLLATE "C"
        );
        CREATE INDEX IF NOT EXISTS tree_leaves_by_child_member
            ON tree_leaves(parent_path, member, kind, num_value, text_value, child_key);

        -- One row per race a player was paid for (claim_key: the hex SHA-256 of the race's inputs), with the answer
        -- given, so a second claim, from any process, gets the same answer; a paying level race here is what opens
        -- the next level.
        CREATE TABLE IF NOT EXISTS race_claims (
            player_id text COLLATE "C" NOT NULL,
            claim_key text COLLATE "C" NOT NULL,
            level integer NOT NULL,
            level_race boolean NOT NULL,
            place integer NOT NULL,
            reward integer NOT NULL,
            points integer NOT NULL,
            raced_seconds double precision NOT NULL,
            answer_json text NOT NULL,
            claimed_ms bigint NOT NULL,
            PRIMARY KEY (player_id, claim_key)
        );

        CREATE TABLE IF NOT EXISTS race_budgets (
            player_id text COLLATE "C" PRIMARY KEY,
            seconds double precision NOT NULL,
            updated_ms bigint NOT NULL
        );
        """;

    /// <summary>The children with the largest values of a member: one backward range of tree_leaves_by_child_member.</summary>
    public const string RankedChildren = """
        SELECT child_key FROM tree_leaves
        WHERE parent_path = @parent AND member = @member
        ORDER BY kind DESC, num_value DESC, text_value DESC, child_key DESC
        LIMIT @limit
        """;

    /// <summary>
    /// As <see cref="RankedChildren"/>, ranking numbers only (kind 3): a text never ranks above them. text_value is
    /// null for every number; it stays in the order so that the index's order serves it, without a sort of every row.
    /// </summary>
    public const string RankedNumbers = """
        SELECT child_key FROM tree_leaves
        WHERE parent_path = @parent AND member = @member AND kind = 3
        ORDER BY num_value DESC, text_value DESC, child_key DESC
        LIMIT @limit
        """;
}
