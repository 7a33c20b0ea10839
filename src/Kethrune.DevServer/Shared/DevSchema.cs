/*
 * Holds the SQL that builds the database and keeps its ranking tables in step with the JSON
 * records. The constants and the two row methods are pieces of trigger text pasted into steps 8, 9
 * and 12 of the list, so a change to one of them changes those steps too. Once the steps have run,
 * the work is done by triggers: saving an arena record updates its row in arena_ladder, and that
 * row's own triggers adjust arena_honor_counts and guild_scores. Player records feed the event
 * boards and guild records the guild event boards in the same way. Step 9 drops the currency
 * boards that ScoreRows fills in step 8.
 */
namespace Kethrune.DevServer.Shared;

/// <summary>
/// The database schema as an ordered list of steps. Never edit a step that has shipped:
/// append a new one, so existing data folders upgrade in place.
/// </summary>
internal static class DevSchema
{
    // Trigger bodies shared by the insert and the update trigger of one table; part of step 8's text.
    private const string ScoreRows = """
                INSERT INTO board_scores (currency, account_id, score)
                SELECT currency, new.account_id, score FROM (
                    SELECT c.currency AS currency,
                        COALESCE(json_extract(new.state_json, '$.wallet."' || c.currency || '"'), 0)
                        + COALESCE((SELECT json_extract(i.value, '$.quantity') FROM json_each(new.state_json, '$.inventory') i
                                    WHERE json_extract(i.value, '$.resource') = c.currency LIMIT 1), 0) AS score
                    FROM board_currencies c)
                WHERE score > 0;
        """;

    /// <summary>
    /// Copies an arena record's figures into its ladder row; missing figures count as 0, and a
    /// missing season stays NULL. The week is active with a win or any nonzero week honor, so 0
    /// wins and a week honor of -5 still give 1. On conflict it updates the row and leaves out
    /// has_squad, which SquadRow owns; replacing the row would reset that flag to its default 0. An
    /// update also lets the ladder's own triggers move the honor count and guild score by the
    /// difference. The triggers using this text must keep their json_valid condition, because
    /// json_extract raises an error on malformed JSON and would fail the save.
    /// </summary>
    private const string LadderRow = """
                INSERT INTO arena_ladder (account_id, honor, week_honor, week_active, season) VALUES (new.account_id,
                    COALESCE(CAST(json_extract(new.arena_json, '$.honor') AS INTEGER), 0),
                    COALESCE(CAST(json_extract(new.arena_json, '$.weekHonor') AS INTEGER), 0),
                    CASE WHEN COALESCE(json_extract(new.arena_json, '$.weekWins'), 0) > 0
                        OR COALESCE(json_extract(new.arena_json, '$.weekHonor'), 0) <> 0 THEN 1 ELSE 0 END,
                    json_extract(new.arena_json, '$.season'))
                ON CONFLICT (account_id) DO UPDATE SET honor = excluded.honor, week_honor = excluded.week_honor,
                    week_active = excluded.week_active, season = excluded.season;
        """;

    /// <summary>
    /// Sets only has_squad, from the saved deck: both the slots and the cards array must be
    /// non-empty, so 3 slots with 0 cards give 0, as does a deck with no squad at all. The honor of
    /// 0 is used just when the account has no ladder row yet, since that column is required and has
    /// no default; on conflict the honor already earned stays. A player who saves a deck before any
    /// arena record is therefore on the ladder at honor 0 and counted there in arena_honor_counts.
    /// LadderRow later fills in the arena figures of the same row.
    /// </summary>
    private const string SquadRow = """
                INSERT INTO arena_ladder (account_id, honor, has_squad) VALUES (new.account_id, 0,
                    CASE WHEN COALESCE(json_array_length(new.deck_json, '$.squad.slots'), 0) > 0
                        AND COALESCE(json_array_length(new.deck_json, '$.squad.cards'), 0) > 0 THEN 1 ELSE 0 END)
                ON CONFLICT (account_id) DO UPDATE SET has_squad = excluded.has_squad;
        """;

    /// <summary>
    /// The event boards' rows of one player record (<paramref name="row"/>: "new" in a trigger), a row for each board
    /// figure of each event the record holds whose join time falls in one of the event's runs: the figure's score as
    /// the boards rank it (an event field of the record's extra data, or the event's currency held, wallet and
    /// inventory) under the start of that run. Only scores above 0, as a board lists them. Part of step 9's text.
    /// </summary>
    private static string EventScoreRows(string row) => $$"""
                INSERT INTO event_board_scores (event_id, field, run_start, account_id, score)
                SELECT event_id, field, first_ms + ((started - first_ms) / cycle_ms) * cycle_ms, {{row}}.account_id, score FROM (
                    SELECT f.event_id AS event_id, f.field AS field, f.first_ms AS first_ms, f.cycle_ms AS cycle_ms, f.window_ms AS window_ms,
                        CASE WHEN json_type(e.value, '$.time_started') IN ('integer', 'real') THEN CAST(json_extract(e.value, '$.time_started') AS INTEGER) END AS started,
                        CASE WHEN f.currency IS NULL THEN
                            CASE WHEN json_type(e.value, '$.extraData."' || f.field || '"') IN ('integer', 'real')
                                THEN json_extract(e.value, '$.extraData."' || f.field || '"') ELSE 0 END
                        ELSE
                            CASE WHEN json_type({{row}}.state_json, '$.wallet."' || f.currency || '"') IN ('integer', 'real')
                                THEN json_extract({{row}}.state_json, '$.wallet."' || f.currency || '"') ELSE 0 END
                            + COALESCE((SELECT CASE WHEN json_type(i.value, '$.quantity') IN ('integer', 'real') THEN json_extract(i.value, '$.quantity') ELSE 0 END
                                        FROM json_each({{row}}.state_json, '$.inventory') i
                                        WHERE json_extract(i.value, '$.resource') = f.currency ORDER BY i.key DESC LIMIT 1), 0)
                        END AS score
                    FROM json_each({{row}}.state_json, '$.events') e JOIN event_board_figures f ON f.event_id = e.key
                    WHERE json_type({{row}}.state_json, '$.events') = 'object' AND e.type = 'object')
                WHERE score > 0 AND started >= first_ms AND (started - first_ms) % cycle_ms <= window_ms;
        """;

    /// <summary>
    /// The guild event boards' rows of one guild (<paramref name="row"/>: "new" in a trigger): for each event the
    /// guild's record holds, its score under the run it was won in, and the score kept from the run before under
    /// that one (unless both name one run, where the running score stands). Only scores above 0, as a board lists
    /// them. Part of step 11's text.
    /// </summary>
    private static string GuildEventScoreRows(string row, string source = "") => $$"""
                INSERT OR IGNORE INTO guild_event_scores (event_id, run_start, guild_id, score)
                SELECT e.key, json_extract(e.value, '$.boardRun'), {{row}}.id, json_extract(e.value, '$.boardScore')
                FROM {{source}}json_each({{row}}.guild_json, '$.events') e
                WHERE json_type({{row}}.guild_json, '$.events') = 'object' AND e.type = 'object'
                    AND json_type(e.value, '$.boardRun') IN ('integer', 'real') AND json_type(e.value, '$.boardScore') IN ('integer', 'real')
                    AND json_extract(e.value, '$.boardScore') > 0;
                INSERT OR IGNORE INTO guild_event_scores (event_id, run_start, guild_id, score)
                SELECT e.key, json_extract(e.value, '$.lastBoardRun'), {{row}}.id, json_extract(e.value, '$.lastBoardScore')
                FROM {{source}}json_each({{row}}.guild_json, '$.events') e
                WHERE json_type({{row}}.guild_json, '$.events') = 'object' AND e.type = 'object'
                    AND json_type(e.value, '$.lastBoardRun') IN ('integer', 'real') AND json_type(e.value, '$.lastBoardScore') IN ('integer', 'real')
                    AND json_extract(e.value, '$.lastBoardScore') > 0
                    AND NOT (json_type(e.value, '$.boardRun') IN ('integer', 'real') AND json_extract(e.value, '$.boardRun') = json_extract(e.value, '$.lastBoardRun'));
        """;

    /// <summary>
    /// Order matters between and within steps. Step 8 creates the ladder's count triggers before
    /// filling the ladder from existing records, so the fill itself builds arena_honor_counts. Step
    /// 10 sums that ladder for guild_scores, adding 0 for members without a row. Step 6 drops and
    /// recreates the batch tables and login_failures, so their old rows go. Step 9 copies no old
    /// scores: a player gets event rows when the state is next saved and event_board_figures has
    /// the event. Step 12 clears a guild's rows before its record changes, even if the new JSON is
    /// invalid, then scores the guilds already stored.
    /// </summary>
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
        new(8, "player parts, board scores, the arena ladder and screen names by index", $$"""
            CREATE TABLE player_parts (
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                part TEXT NOT NULL,
                part_json TEXT NOT NULL,
                PRIMARY KEY (account_id, part)
            );
            CREATE TABLE board_scores (
                currency TEXT NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                score REAL NOT NULL,
                PRIMARY KEY (currency, account_id)
            );
            CREATE INDEX board_scores_rank ON board_scores(currency, score DESC, account_id);
            CREATE INDEX board_scores_account ON board_scores(account_id);
            CREATE TABLE board_sizes (currency TEXT NOT NULL PRIMARY KEY, entries INTEGER NOT NULL);
            CREATE TABLE board_currencies (currency TEXT NOT NULL PRIMARY KEY, indexed_at INTEGER NOT NULL);
            CREATE TRIGGER player_state_scored AFTER INSERT ON player_state WHEN json_valid(new.state_json) BEGIN
            {{ScoreRows}}
            END;
            CREATE TRIGGER player_state_rescored AFTER UPDATE OF state_json ON player_state WHEN json_valid(new.state_json) BEGIN
                DELETE FROM board_scores WHERE account_id = new.account_id;
            {{ScoreRows}}
            END;
            CREATE TRIGGER board_scores_added AFTER INSERT ON board_scores BEGIN
                INSERT INTO board_sizes (currency, entries) VALUES (new.currency, 1)
                ON CONFLICT (currency) DO UPDATE SET entries = entries + 1;
            END;
            CREATE TRIGGER board_scores_removed AFTER DELETE ON board_scores BEGIN
                UPDATE board_sizes SET entries = entries - 1 WHERE currency = old.currency;
            END;
            CREATE TABLE IF NOT EXISTS arena_players (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                arena_json TEXT NOT NULL,
                updated_at INTEGER NOT NULL
            );
            CREATE TABLE arena_ladder (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                honor INTEGER NOT NULL,
                week_honor INTEGER NOT NULL DEFAULT 0,
                week_active INTEGER NOT NULL DEFAULT 0,
                season TEXT NULL,
                has_squad INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX arena_ladder_honor ON arena_ladder(honor DESC, account_id);
            CREATE TABLE arena_honor_counts (honor INTEGER NOT NULL PRIMARY KEY, entries INTEGER NOT NULL);
            CREATE TRIGGER arena_ladder_counted AFTER INSERT ON arena_ladder BEGIN
                INSERT INTO arena_honor_counts (honor, entries) VALUES (new.honor, 1) ON CONFLICT (honor) DO UPDATE SET entries = entries + 1;
            END;
            CREATE TRIGGER arena_ladder_recounted AFTER UPDATE OF honor ON arena_ladder WHEN old.honor <> new.honor BEGIN
                UPDATE arena_honor_counts SET entries = entries - 1 WHERE honor = old.honor;
                INSERT INTO arena_honor_counts (honor, entries) VALUES (new.honor, 1) ON CONFLICT (honor) DO UPDATE SET entries = entries + 1;
            END;
            CREATE TRIGGER arena_ladder_uncounted AFTER DELETE ON arena_ladder BEGIN
                UPDATE arena_honor_counts SET entries = entries - 1 WHERE honor = old.honor;
            END;
            CREATE TRIGGER arena_players_laddered AFTER INSERT ON arena_players WHEN json_valid(new.arena_json) BEGIN
            {{LadderRow}}
            END;
            CREATE TRIGGER arena_players_reladdered AFTER UPDATE OF arena_json ON arena_players WHEN json_valid(new.arena_json) BEGIN
            {{LadderRow}}
            END;
            CREATE TRIGGER deck_state_laddered AFTER INSERT ON deck_state WHEN json_valid(new.deck_json) BEGIN
            {{SquadRow}}
            END;
            CREATE TRIGGER deck_state_reladdered AFTER UPDATE OF deck_json ON deck_state WHEN json_valid(new.deck_json) BEGIN
            {{SquadRow}}
            END;
            CREATE INDEX arena_ladder_squads ON arena_ladder(has_squad, honor, account_id);
            CREATE INDEX arena_ladder_week ON arena_ladder(season, week_active, week_honor DESC, account_id);
            INSERT INTO arena_ladder (account_id, honor, week_honor, week_active, season, has_squad)
            SELECT a.id,
                COALESCE(CASE WHEN json_valid(p.arena_json) THEN CAST(json_extract(p.arena_json, '$.honor') AS INTEGER) END, 0),
                COALESCE(CASE WHEN json_valid(p.arena_json) THEN CAST(json_extract(p.arena_json, '$.weekHonor') AS INTEGER) END, 0),
                CASE WHEN json_valid(p.arena_json) AND (COALESCE(json_extract(p.arena_json, '$.weekWins'), 0) > 0
                    OR COALESCE(json_extract(p.arena_json, '$.weekHonor'), 0) <> 0) THEN 1 ELSE 0 END,
                CASE WHEN json_valid(p.arena_json) THEN json_extract(p.arena_json, '$.season') END,
                CASE WHEN json_valid(d.deck_json) AND COALESCE(json_array_length(d.deck_json, '$.squad.slots'), 0) > 0
                    AND COALESCE(json_array_length(d.deck_json, '$.squad.cards'), 0) > 0 THEN 1 ELSE 0 END
            FROM accounts a
            LEFT JOIN arena_players p ON p.account_id = a.id
            LEFT JOIN deck_state d ON d.account_id = a.id
            WHERE p.account_id IS NOT NULL OR d.account_id IS NOT NULL;
            CREATE TABLE arena_rankings (season TEXT NOT NULL PRIMARY KEY, ranked_at INTEGER NOT NULL);
            CREATE INDEX accounts_screen_name ON accounts(screen_name);
            CREATE INDEX accounts_screen_name_nocase ON accounts(screen_name COLLATE NOCASE);
            """),
        new(9, "event boards by index, by run and score, kept by triggers, in place of the boards by currency", $$"""
            CREATE TABLE event_board_figures (
                event_id TEXT NOT NULL,
                field TEXT NOT NULL,
                currency TEXT NULL,
                first_ms INTEGER NOT NULL,
                cycle_ms INTEGER NOT NULL,
                window_ms INTEGER NOT NULL,
                PRIMARY KEY (event_id, field)
            );
            CREATE TABLE event_board_scores (
                event_id TEXT NOT NULL,
                field TEXT NOT NULL,
                run_start INTEGER NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                score REAL NOT NULL,
                PRIMARY KEY (event_id, field, run_start, account_id)
            );
            CREATE INDEX event_board_scores_rank ON event_board_scores(event_id, field, run_start, score DESC, account_id);
            CREATE INDEX event_board_scores_account ON event_board_scores(account_id);
            CREATE TABLE event_board_counts (
                event_id TEXT NOT NULL,
                field TEXT NOT NULL,
                run_start INTEGER NOT NULL,
                score REAL NOT NULL,
                entries INTEGER NOT NULL,
                PRIMARY KEY (event_id, field, run_start, score)
            );
            CREATE TABLE event_board_sizes (
                event_id TEXT NOT NULL,
                field TEXT NOT NULL,
                run_start INTEGER NOT NULL,
                entries INTEGER NOT NULL,
                PRIMARY KEY (event_id, field, run_start)
            );
            CREATE TRIGGER event_board_scores_added AFTER INSERT ON event_board_scores BEGIN
                INSERT INTO event_board_counts (event_id, field, run_start, score, entries) VALUES (new.event_id, new.field, new.run_start, new.score, 1)
                ON CONFLICT (event_id, field, run_start, score) DO UPDATE SET entries = entries + 1;
                INSERT INTO event_board_sizes (event_id, field, run_start, entries) VALUES (new.event_id, new.field, new.run_start, 1)
                ON CONFLICT (event_id, field, run_start) DO UPDATE SET entries = entries + 1;
            END;
            CREATE TRIGGER event_board_scores_removed AFTER DELETE ON event_board_scores BEGIN
                UPDATE event_board_counts SET entries = entries - 1
                WHERE event_id = old.event_id AND field = old.field AND run_start = old.run_start AND score = old.score;
                DELETE FROM event_board_counts
                WHERE event_id = old.event_id AND field = old.field AND run_start = old.run_start AND score = old.score AND entries <= 0;
                UPDATE event_board_sizes SET entries = entries - 1 WHERE event_id = old.event_id AND field = old.field AND run_start = old.run_start;
            END;
            CREATE TRIGGER player_state_event_scored AFTER INSERT ON player_state WHEN json_valid(new.state_json) BEGIN
            {{EventScoreRows("new")}}
            END;
            CREATE TRIGGER player_state_event_rescored AFTER UPDATE OF state_json ON player_state WHEN json_valid(new.state_json) BEGIN
                DELETE FROM event_board_scores WHERE account_id = new.account_id;
            {{EventScoreRows("new")}}
            END;
            DROP TRIGGER IF EXISTS player_state_scored;
            DROP TRIGGER IF EXISTS player_state_rescored;
            DROP TRIGGER IF EXISTS board_scores_added;
            DROP TRIGGER IF EXISTS board_scores_removed;
            DROP TABLE IF EXISTS board_scores;
            DROP TABLE IF EXISTS board_sizes;
            DROP TABLE IF EXISTS board_currencies;
            """),
        new(10, "per-account totals of tracked events and of stored batch answers; e-mail addresses tied once proven; guild scores by index, kept by triggers", """
            ALTER TABLE tracked_events ADD COLUMN size INTEGER NOT NULL DEFAULT 0;
            UPDATE tracked_events SET size = length(CAST(event_json AS BLOB));
            CREATE INDEX tracked_events_age ON tracked_events(account_id, received_at);
            ALTER TABLE batch_windows ADD COLUMN answer_bytes INTEGER NOT NULL DEFAULT 0;
            UPDATE batch_windows SET answer_bytes = COALESCE((SELECT SUM(length(CAST(a.result_json AS BLOB))) FROM batch_answers a WHERE a.window_id = batch_windows.id), 0);
            CREATE INDEX batch_windows_account_age ON batch_windows(account_id, updated_at, answer_bytes);
            CREATE TABLE email_confirmations (
                id INTEGER PRIMARY KEY,
                token_hash TEXT NOT NULL UNIQUE,
                email TEXT NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                secret_hash TEXT NOT NULL,
                requested_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL,
                used_at INTEGER NULL
            );
            CREATE INDEX email_confirmations_account ON email_confirmations(account_id, requested_at);
            CREATE TABLE IF NOT EXISTS guilds (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE COLLATE NOCASE, guild_json TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS guild_members (account_id INTEGER NOT NULL PRIMARY KEY, guild_id INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS guild_members_guild ON guild_members(guild_id);
            CREATE TABLE guild_scores (guild_id INTEGER PRIMARY KEY, score INTEGER NOT NULL);
            CREATE INDEX guild_scores_rank ON guild_scores(score DESC, guild_id);
            CREATE TRIGGER guilds_scored AFTER INSERT ON guilds BEGIN
                INSERT OR REPLACE INTO guild_scores (guild_id, score) VALUES (new.id, COALESCE(
                    (SELECT SUM(l.honor) FROM guild_members m JOIN arena_ladder l ON l.account_id = m.account_id WHERE m.guild_id = new.id), 0));
            END;
            CREATE TRIGGER guilds_unscored AFTER DELETE ON guilds BEGIN
                DELETE FROM guild_scores WHERE guild_id = old.id;
            END;
            CREATE TRIGGER guild_members_joined AFTER INSERT ON guild_members BEGIN
                UPDATE guild_scores SET score = score + COALESCE((SELECT honor FROM arena_ladder WHERE account_id = new.account_id), 0) WHERE guild_id = new.guild_id;
            END;
            CREATE TRIGGER guild_members_left AFTER DELETE ON guild_members BEGIN
                UPDATE guild_scores SET score = score - COALESCE((SELECT honor FROM arena_ladder WHERE account_id = old.account_id), 0) WHERE guild_id = old.guild_id;
            END;
            CREATE TRIGGER guild_members_moved AFTER UPDATE OF guild_id ON guild_members WHEN old.guild_id <> new.guild_id BEGIN
                UPDATE guild_scores SET score = score - COALESCE((SELECT honor FROM arena_ladder WHERE account_id = old.account_id), 0) WHERE guild_id = old.guild_id;
                UPDATE guild_scores SET score = score + COALESCE((SELECT honor FROM arena_ladder WHERE account_id = new.account_id), 0) WHERE guild_id = new.guild_id;
            END;
            CREATE TRIGGER arena_ladder_guild_added AFTER INSERT ON arena_ladder BEGIN
                UPDATE guild_scores SET score = score + new.honor WHERE guild_id = (SELECT guild_id FROM guild_members WHERE account_id = new.account_id);
            END;
            CREATE TRIGGER arena_ladder_guild_changed AFTER UPDATE OF honor ON arena_ladder WHEN old.honor <> new.honor BEGIN
                UPDATE guild_scores SET score = score + new.honor - old.honor WHERE guild_id = (SELECT guild_id FROM guild_members WHERE account_id = new.account_id);
            END;
            CREATE TRIGGER arena_ladder_guild_removed AFTER DELETE ON arena_ladder BEGIN
                UPDATE guild_scores SET score = score - old.honor WHERE guild_id = (SELECT guild_id FROM guild_members WHERE account_id = old.account_id);
            END;
            INSERT INTO guild_scores (guild_id, score)
            SELECT g.id, COALESCE(SUM(l.honor), 0) FROM guilds g
            LEFT JOIN guild_members m ON m.guild_id = g.id LEFT JOIN arena_ladder l ON l.account_id = m.account_id GROUP BY g.id;
            """),
        new(11, "a keyed digest of each account's token beside its slow hash", """
            ALTER TABLE accounts ADD COLUMN token_key TEXT NULL;
            """),
        new(12, "guild event boards by index, by event, run and score, kept by triggers on the guilds' records", $$"""
            CREATE TABLE guild_event_scores (
                event_id TEXT NOT NULL,
                run_start INTEGER NOT NULL,
                guild_id INTEGER NOT NULL,
                score REAL NOT NULL,
                PRIMARY KEY (event_id, run_start, guild_id)
            ) WITHOUT ROWID;
            CREATE INDEX guild_event_scores_rank ON guild_event_scores(event_id, run_start, score DESC, guild_id);
            CREATE INDEX guild_event_scores_guild ON guild_event_scores(guild_id);
            CREATE TRIGGER guilds_event_scored AFTER INSERT ON guilds WHEN json_valid(new.guild_json) BEGIN
            {{GuildEventScoreRows("new")}}
            END;
            CREATE TRIGGER guilds_event_unscored_before BEFORE UPDATE OF guild_json ON guilds BEGIN
                DELETE FROM guild_event_scores WHERE guild_id = old.id;
            END;
            CREATE TRIGGER guilds_event_rescored AFTER UPDATE OF guild_json ON guilds WHEN json_valid(new.guild_json) BEGIN
            {{GuildEventScoreRows("new")}}
            END;
            CREATE TRIGGER guilds_event_unscored AFTER DELETE ON guilds BEGIN
                DELETE FROM guild_event_scores WHERE guild_id = old.id;
            END;
            {{GuildEventScoreRows("g", "(SELECT id, guild_json FROM guilds WHERE json_valid(guild_json)) g, ")}}
            """),
        new(13, "the check values of the server's keys, never the keys", """
            CREATE TABLE server_keys (name TEXT NOT NULL PRIMARY KEY, check_value TEXT NOT NULL);
            """),
    ];
}
