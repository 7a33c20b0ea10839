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
        new(3, "login PINs, credential mappings, decks, map runs, password resets, token re-issue", """
            ALTER TABLE accounts ADD COLUMN pin_hash TEXT NULL;
            ALTER TABLE accounts ADD COLUMN platform_id INTEGER NOT NULL DEFAULT 1;
            ALTER TABLE accounts ADD COLUMN last_init_day INTEGER NULL;
            CREATE TABLE account_mappings (
                mapping_type TEXT NOT NULL,
                mapping_id TEXT NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                secret_hash TEXT NULL,
                readable TEXT NOT NULL DEFAULT '',
                created_at INTEGER NOT NULL,
                PRIMARY KEY (mapping_type, mapping_id)
            );
            CREATE INDEX account_mappings_account ON account_mappings(account_id);
            CREATE TABLE deck_state (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                deck_json TEXT NOT NULL,
                updated_at INTEGER NOT NULL
            );
            CREATE TABLE map_runs (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                map_name TEXT NOT NULL,
                map_json TEXT NOT NULL,
                deaths INTEGER NOT NULL DEFAULT 0,
                started_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL
            );
            CREATE TABLE map_completions (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                map_name TEXT NOT NULL,
                completions INTEGER NOT NULL,
                last_at INTEGER NOT NULL,
                PRIMARY KEY (account_id, map_name)
            );
            CREATE TABLE password_resets (
                id INTEGER PRIMARY KEY,
                email TEXT NOT NULL,
                account_id INTEGER NULL,
                requested_at INTEGER NOT NULL
            );
            ALTER TABLE batch_answers ADD COLUMN reissue_user TEXT NULL;
            """),
        new(4, "request journal moved to its own file, login failures kept across restarts", """
            DROP INDEX IF EXISTS request_journal_path;
            DROP TABLE IF EXISTS request_journal;
            CREATE TABLE login_failures (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                failures INTEGER NOT NULL,
                first_at INTEGER NOT NULL
            );
            """),
        new(5, "tracked analytics events, each kept once per account; push registrations", """
            CREATE TABLE tracked_events (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                event_id TEXT NOT NULL,
                type TEXT NOT NULL,
                event_json TEXT NOT NULL,
                received_at INTEGER NOT NULL,
                PRIMARY KEY (account_id, event_id)
            );
            CREATE TABLE push_registrations (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                device_type TEXT NOT NULL,
                registration_id TEXT NOT NULL,
                updated_at INTEGER NOT NULL
            );
            """),
        new(6, "stored batch answers per session and bounded, log lines by account, sign-in failures by way in", """
            DROP TABLE batch_answers;
            DROP TABLE batch_windows;
            CREATE TABLE batch_windows (
                id INTEGER PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                channel TEXT NOT NULL,
                session_id TEXT NOT NULL,
                last_batch_id INTEGER NOT NULL,
                seq_floor INTEGER NOT NULL DEFAULT 0,
                updated_at INTEGER NOT NULL,
                UNIQUE (account_id, channel, session_id)
            );
            CREATE INDEX batch_windows_updated ON batch_windows(updated_at);
            CREATE TABLE batch_answers (
                window_id INTEGER NOT NULL REFERENCES batch_windows(id) ON DELETE CASCADE,
                seq_num INTEGER NOT NULL,
                batch_id INTEGER NOT NULL,
                call_hash TEXT NOT NULL,
                result_json TEXT NOT NULL,
                answered_at INTEGER NOT NULL,
                reissue_user TEXT NULL,
                PRIMARY KEY (window_id, seq_num)
            );
            CREATE INDEX log_lines_account ON log_lines(account_id, id);
            DROP TABLE login_failures;
            CREATE TABLE login_failures (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                way TEXT NOT NULL,
                failures INTEGER NOT NULL,
                first_at INTEGER NOT NULL,
                PRIMARY KEY (account_id, way)
            );
            """),
        new(7, "password reset links: a hashed single-use token with an expiry", """
            ALTER TABLE password_resets ADD COLUMN token_hash TEXT NULL;
            ALTER TABLE password_resets ADD COLUMN expires_at INTEGER NULL;
            ALTER TABLE password_resets ADD COLUMN used_at INTEGER NULL;
            CREATE UNIQUE INDEX password_resets_token ON password_resets(token_hash);
            """),
    ];
}
