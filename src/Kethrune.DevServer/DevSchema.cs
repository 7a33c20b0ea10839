namespace Kethrune.DevServer;

/// <summary>
/// The database schema as an ordered list of steps. Never edit a step that has shipped:
/// append a new one, so existing data folders upgrade in place.
/// </summary>
internal static class DevSchema
{
    public static readonly IReadOnlyList<DevMigration> Migrations =
    [
        new(1, "accounts, player state, request journal, log lines", """
            CREATE TABLE accounts (
                id INTEGER PRIMARY KEY,
                platform_user_id TEXT NOT NULL UNIQUE,
                token_hash TEXT NOT NULL,
                screen_name TEXT NOT NULL DEFAULT '',
                created_at INTEGER NOT NULL
            );
            CREATE TABLE player_state (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                state_json TEXT NOT NULL,
                updated_at INTEGER NOT NULL
            );
            CREATE TABLE request_journal (
                id INTEGER PRIMARY KEY,
                at_ms INTEGER NOT NULL,
                method TEXT NOT NULL,
                path TEXT NOT NULL,
                query TEXT NOT NULL,
                body TEXT NOT NULL,
                status INTEGER NOT NULL,
                account_id INTEGER NULL
            );
            CREATE INDEX request_journal_path ON request_journal(path);
            CREATE TABLE log_lines (
                id INTEGER PRIMARY KEY,
                at_ms INTEGER NOT NULL,
                account_id INTEGER NULL,
                body TEXT NOT NULL
            );
            """),
        new(2, "developer flag, batch answer windows and stored answers", """
            ALTER TABLE accounts ADD COLUMN developer INTEGER NOT NULL DEFAULT 0;
            CREATE TABLE batch_windows (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                channel TEXT NOT NULL,
                session_id TEXT NOT NULL,
                window_no INTEGER NOT NULL,
                last_batch_id INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (account_id, channel)
            );
            CREATE TABLE batch_answers (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                channel TEXT NOT NULL,
                window_no INTEGER NOT NULL,
                seq_num INTEGER NOT NULL,
                session_id TEXT NOT NULL,
                batch_id INTEGER NOT NULL,
                service TEXT NOT NULL,
                method TEXT NOT NULL,
                call_hash TEXT NOT NULL,
                result_json TEXT NOT NULL,
                answered_at INTEGER NOT NULL,
                PRIMARY KEY (account_id, channel, window_no, seq_num)
            );
            """),
    ];
}
