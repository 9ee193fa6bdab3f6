/*
 * Brings a database schema up to date by running, in array order, the SQL steps it has not yet
 * recorded. Apply is the entry point; it works through the steps itself or hands the whole job to
 * ApplyPostgres when the database is PostgreSQL. Both paths read the highest number in
 * schema_version, start at that index in Steps, and store a new row after each step. That table is
 * the sole record of progress, so a later start continues where the last one ended. The PostgreSQL
 * path adds a lock shared between instances and translates each step's SQL before running it.
 */
namespace Brintu.Services.Storage;

/// <summary>
/// Schema steps, applied in order at start-up. A step is never edited once shipped; a new feature
/// (dice, friends, chat, winnings, ads) appends its own steps.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// The position is the version: index 0 is recorded as 1 and the home refresh entry at index 8
    /// as 9, so inserting, removing or reordering entries makes existing databases skip or repeat
    /// SQL. The text is SQLite's dialect and must also pass through PostgresDialect.Translate.
    /// Later entries build on earlier tables: the winnings entry copies the old rows into
    /// winnings_new before dropping winnings, because ticket_id becomes optional there and
    /// uniqueness moves to source. A row for ticket T7 and user 1001 with status 'won' becomes
    /// source 'ticket:T7:1001' with status 'new' and an empty week.
    /// </summary>
    static readonly string[] Steps =
    [
        // 1: accounts, tokens, providers, outbox, settings
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT COLLATE NOCASE UNIQUE,
            email_confirmed INTEGER NOT NULL DEFAULT 0,
            password_hash TEXT,
            name TEXT NOT NULL,
            market TEXT NOT NULL,
            language TEXT NOT NULL,
            avatar_url TEXT,
            invite_token TEXT NOT NULL UNIQUE,
            referred_by INTEGER REFERENCES users(id),
            is_tester INTEGER NOT NULL DEFAULT 0,
            has_notification INTEGER NOT NULL DEFAULT 1,
            has_alarm INTEGER NOT NULL DEFAULT 0,
            alarm_hour TEXT NOT NULL DEFAULT '08',
            alarm_minute TEXT NOT NULL DEFAULT '00',
            street TEXT NOT NULL DEFAULT '',
            postal_code TEXT NOT NULL DEFAULT '',
            birth_year TEXT NOT NULL DEFAULT '',
            gender TEXT NOT NULL DEFAULT '',
            first_name TEXT NOT NULL DEFAULT '',
            last_name TEXT NOT NULL DEFAULT '',
            paypal_email TEXT NOT NULL DEFAULT '',
            streak_days INTEGER NOT NULL DEFAULT 0,
            last_play_day TEXT,
            created_at INTEGER NOT NULL,
            deleted_at INTEGER
        );
        -- user ids start at 1001
        INSERT INTO sqlite_sequence(name, seq) VALUES ('users', 1000);
        CREATE TABLE identities (
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            PRIMARY KEY (provider, subject)
        );
        CREATE TABLE tokens (
            hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            device_id TEXT NOT NULL DEFAULT '',
            one_signal_id TEXT NOT NULL DEFAULT '',
            app_version TEXT NOT NULL DEFAULT '',
            device_model TEXT NOT NULL DEFAULT '',
            device_os TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL,
            revoked_at INTEGER
        );
        CREATE INDEX tokens_user ON tokens(user_id);
        CREATE TABLE login_failures (
            email TEXT NOT NULL COLLATE NOCASE,
            at INTEGER NOT NULL
        );
        CREATE INDEX login_failures_email ON login_failures(email, at);
        CREATE TABLE provider_accounts (
            provider TEXT NOT NULL,
            email TEXT NOT NULL COLLATE NOCASE,
            password_hash TEXT NOT NULL,
            subject TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            PRIMARY KEY (provider, email)
        );
        CREATE TABLE email_tokens (
            hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            purpose TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER
        );
        CREATE TABLE outbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            to_email TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE TABLE settings (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """,
        // 2: tickets, points ledger, period scores, wheels
        """
        CREATE TABLE tickets (
            id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            type TEXT NOT NULL,
            slot INTEGER NOT NULL,
            players INTEGER NOT NULL DEFAULT 1,
            partner_id INTEGER REFERENCES users(id),
            drawn_at INTEGER,
            prize TEXT,
            coins INTEGER NOT NULL DEFAULT 0,
            money INTEGER NOT NULL DEFAULT 0,
            symbols TEXT,
            multipliers TEXT NOT NULL DEFAULT '[]',
            winning INTEGER NOT NULL DEFAULT 0,
            wheel_value INTEGER,
            done_at INTEGER,
            done_answer TEXT,
            extra_claimed INTEGER NOT NULL DEFAULT 0,
            UNIQUE (user_id, day, slot)
        );
        CREATE TABLE ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            points INTEGER NOT NULL,
            reason TEXT NOT NULL,
            ref TEXT NOT NULL,
            day TEXT NOT NULL,
            week TEXT NOT NULL,
            at INTEGER NOT NULL,
            UNIQUE (reason, ref)
        );
        CREATE TABLE scores (
            period TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            market TEXT NOT NULL,
            points INTEGER NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (period, user_id)
        );
        CREATE INDEX scores_rank ON scores(period, market, points);
        CREATE TABLE daily_wheels (
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            value INTEGER NOT NULL,
            extra_offered INTEGER NOT NULL,
            extra_value INTEGER,
            PRIMARY KEY (user_id, day)
        );
        CREATE TABLE winnings (
            id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            ticket_id TEXT NOT NULL UNIQUE REFERENCES tickets(id),
            amount INTEGER NOT NULL,
            currency TEXT NOT NULL,
            status TEXT NOT NULL,
            won_at INTEGER NOT NULL,
            paid_at INTEGER
        );
        """,
        // 3: the dice game of a service day, and the user's don't-show-instructions choice
        """
        CREATE TABLE dice_games (
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            game_no INTEGER NOT NULL DEFAULT 1,
            round INTEGER NOT NULL DEFAULT 1,
            round_points INTEGER NOT NULL DEFAULT 0,
            total_points INTEGER NOT NULL DEFAULT 0,
            last_face INTEGER NOT NULL DEFAULT 0,
            finished INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, day)
        );
        CREATE TABLE dice_prefs (
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            show_instructions INTEGER NOT NULL DEFAULT 0
        );
        """,
        // winnings and rankings: prizes from any source (tickets, weekly prizes), the payout states, bank
        // sessions and the once-per-due-time record of the background jobs
        """
        CREATE TABLE winnings_new (
            id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            source TEXT NOT NULL UNIQUE,
            kind TEXT NOT NULL,
            ticket_id TEXT REFERENCES tickets(id),
            place INTEGER NOT NULL DEFAULT 0,
            amount INTEGER NOT NULL,
            currency TEXT NOT NULL,
            day TEXT NOT NULL,
            week TEXT NOT NULL,
            status TEXT NOT NULL,
            won_at INTEGER NOT NULL,
            confirm_until INTEGER,
            payee TEXT NOT NULL DEFAULT '',
            method TEXT NOT NULL DEFAULT '',
            requested_at INTEGER,
            paid_at INTEGER
        );
        INSERT INTO winnings_new(id, user_id, source, kind, ticket_id, amount, currency, day, week, status, won_at, paid_at)
            SELECT w.id, w.user_id, 'ticket:' || w.ticket_id || ':' || w.user_id, 'ticket', w.ticket_id, w.amount, w.currency,
                   COALESCE((SELECT k.day FROM tickets k WHERE k.id = w.ticket_id), ''), '',
                   CASE w.status WHEN 'won' THEN 'new' ELSE w.status END, w.won_at, w.paid_at
            FROM winnings w;
        DROP TABLE winnings;
        ALTER TABLE winnings_new RENAME TO winnings;
        CREATE INDEX winnings_user ON winnings(user_id, won_at);
        CREATE INDEX winnings_status ON winnings(status, won_at);
        CREATE TABLE brite_sessions (
            id TEXT PRIMARY KEY,
            winning_id TEXT NOT NULL REFERENCES winnings(id),
            user_id INTEGER NOT NULL REFERENCES users(id),
            form_token TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER,
            bank TEXT NOT NULL DEFAULT ''
        );
        CREATE INDEX brite_sessions_winning ON brite_sessions(winning_id);
        CREATE TABLE job_runs (
            job TEXT NOT NULL,
            due TEXT NOT NULL,
            ran_at INTEGER NOT NULL,
            PRIMARY KEY (job, due)
        );
        """,
        // friends: accepted friendships (once per pair, user_a < user_b), open requests, play-together marks,
        // shared friend cards, pokes, random-partner offers, consolation spins, referrals, bot accounts
        """
        ALTER TABLE users ADD COLUMN is_bot INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE friends (
            id TEXT NOT NULL UNIQUE,
            user_a INTEGER NOT NULL REFERENCES users(id),
            user_b INTEGER NOT NULL REFERENCES users(id),
            created_at INTEGER NOT NULL,
            PRIMARY KEY (user_a, user_b),
            CHECK (user_a < user_b)
        );
        CREATE INDEX friends_b ON friends(user_b);
        CREATE TABLE friend_requests (
            id TEXT PRIMARY KEY,
            from_user INTEGER NOT NULL REFERENCES users(id),
            to_user INTEGER NOT NULL REFERENCES users(id),
            created_at INTEGER NOT NULL,
            UNIQUE (from_user, to_user)
        );
        CREATE INDEX friend_requests_to ON friend_requests(to_user, created_at);
        CREATE TABLE play_together (
            owner INTEGER NOT NULL REFERENCES users(id),
            friend INTEGER NOT NULL REFERENCES users(id),
            assigned_at INTEGER NOT NULL,
            PRIMARY KEY (owner, friend)
        );
        CREATE TABLE shared_cards (
            id TEXT PRIMARY KEY,
            day TEXT NOT NULL,
            first_user INTEGER NOT NULL REFERENCES users(id),
            second_user INTEGER NOT NULL REFERENCES users(id),
            random INTEGER NOT NULL DEFAULT 0,
            state TEXT NOT NULL DEFAULT 'first',
            prize TEXT NOT NULL,
            coins INTEGER NOT NULL DEFAULT 0,
            money INTEGER NOT NULL DEFAULT 0,
            symbols TEXT NOT NULL,
            multipliers TEXT NOT NULL DEFAULT '[]',
            first_done_at INTEGER,
            second_done_at INTEGER,
            first_answer TEXT,
            second_answer TEXT,
            first_wheel INTEGER,
            second_wheel INTEGER,
            first_extra_claimed INTEGER NOT NULL DEFAULT 0,
            second_extra_claimed INTEGER NOT NULL DEFAULT 0,
            first_seen INTEGER NOT NULL DEFAULT 0,
            bot_due_at INTEGER,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX shared_cards_first ON shared_cards(first_user, day);
        CREATE INDEX shared_cards_second ON shared_cards(second_user, day);
        CREATE TABLE friend_slot_forfeits (
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            PRIMARY KEY (user_id, day)
        );
        CREATE TABLE friend_offers (
            id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            used_at INTEGER,
            UNIQUE (user_id, day)
        );
        CREATE TABLE consolation_spins (
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (user_id, day)
        );
        CREATE TABLE pokes (
            ticket_id TEXT NOT NULL,
            from_user INTEGER NOT NULL REFERENCES users(id),
            to_user INTEGER NOT NULL REFERENCES users(id),
            at INTEGER NOT NULL
        );
        CREATE INDEX pokes_ticket ON pokes(ticket_id, from_user, at);
        CREATE TABLE referrals (
            invitee_id INTEGER PRIMARY KEY REFERENCES users(id),
            inviter_id INTEGER NOT NULL REFERENCES users(id),
            created_at INTEGER NOT NULL,
            rewarded_at INTEGER,
            claim_shown INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX referrals_inviter ON referrals(inviter_id);
        """,
        // chat: the realtime database's records (one row per record of the chat tree) and its sign-in sessions
        """
        CREATE TABLE rtdb_record (
            path TEXT PRIMARY KEY,
            parent TEXT NOT NULL,
            json TEXT NOT NULL,
            time_ms INTEGER,
            updated_ms INTEGER NOT NULL
        );
        CREATE INDEX rtdb_record_parent ON rtdb_record(parent, path);
        CREATE INDEX rtdb_record_time ON rtdb_record(parent, time_ms, path);
        CREATE TABLE rtdb_sessions (
            hash TEXT PRIMARY KEY,
            auth_uid TEXT NOT NULL UNIQUE,
            user_id INTEGER NOT NULL REFERENCES users(id),
            rewards_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            revoked_at INTEGER
        );
        CREATE INDEX rtdb_sessions_user ON rtdb_sessions(user_id);
        """,
        // accounts: token use times (idle and absolute expiry), sign-in failures per client address, the
        // reset page's form token, uploaded profile pictures
        """
        ALTER TABLE tokens ADD COLUMN last_used_at INTEGER;
        ALTER TABLE login_failures ADD COLUMN client TEXT NOT NULL DEFAULT '';
        CREATE INDEX login_failures_key ON login_failures(email, client, at);
        CREATE INDEX login_failures_at ON login_failures(at);
        ALTER TABLE email_tokens ADD COLUMN form_hash TEXT;
        CREATE TABLE avatars (
            name TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            png BLOB NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX avatars_user ON avatars(user_id);
        """,
        // storage: rate-limit counters in the database, so several instances share them (fixed windows per
        // key, and single hits for sliding windows)
        """
        CREATE TABLE rate_hits (
            key TEXT NOT NULL,
            win INTEGER NOT NULL,
            hits INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            PRIMARY KEY (key, win)
        );
        CREATE INDEX rate_hits_expiry ON rate_hits(expires_at);
        CREATE TABLE rate_events (
            key TEXT NOT NULL,
            at_ms INTEGER NOT NULL
        );
        CREATE INDEX rate_events_key ON rate_events(key, at_ms);
        """,
        // home refresh: a user's dice points and an inviter's invitees without reading every row
        """
        CREATE INDEX ledger_user_reason ON ledger(user_id, reason, day);
        CREATE INDEX users_referred_by ON users(referred_by);
        """,
    ];

    /// <summary>
    /// Has to finish before other code touches the tables, since they are created here. Calling it
    /// again on a current database changes nothing, because the stored version then equals
    /// Steps.Length and the loop body is not entered. An exception from a step leaves the loop, so
    /// later steps, which may rely on the failed one, are not tried; the next start begins again at
    /// the step that has no version row.
    /// </summary>
    public static void Apply(Db db)
    {
        if (db.IsPostgres)
        {
            // Nothing below may run for PostgreSQL: the version has to be read under the lock, and
            // the raw step text is SQLite's.
            ApplyPostgres(db);
            return;
        }
        // The version table cannot be one of the steps, because it must exist before the code can
        // tell which steps are due. IF NOT EXISTS lets this statement run at each start.
        db.Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        // MAX over an empty table gives NULL, which COALESCE turns into 0, so a new database
        // starts with the first step. The table gains one row per step, hence the maximum and not
        // a single stored value.
        var current = db.Run(t => (int)t.Long("SELECT COALESCE(MAX(version), 0) FROM schema_version"));
        // The stored version doubles as the index of the next step, as versions count from 1 and
        // indexes from 0. With 7 stored, the loop runs Steps[7] and Steps[8] and records 8 and 9.
        // A stored number at or beyond Steps.Length, such as one left by a build with more steps,
        // means no work.
        for (var v = current; v < Steps.Length; v++)
        {
            var step = Steps[v];
            // One more than the index, so that the recorded number equals the count of steps done
            // so far.
            var version = v + 1;
            // The step and its version row share one Run call, which ties the schema change to its
            // record. Split apart, a stop between them would leave a changed schema with the old
            // version, and the next start would fail on a CREATE TABLE for a table that already
            // exists.
            db.Run(t =>
            {
                t.Exec(step);
                // Comes after the step's SQL so that a step that throws is not recorded as done.
                t.Exec("INSERT INTO schema_version(version) VALUES ($1)", version);
            });
        }
    }

    // Instances starting together take turns: a session lock (not a transaction's, whose snapshot would
    // predate the other instance's steps) is held while the steps are checked and applied.
    private static void ApplyPostgres(Db db)
    {
        // The advisory lock belongs to this database session, so the connection must stay open
        // until the unlock in the finally block. The steps themselves go through db.Run and not
        // through this connection's commands.
        using var conn = db.OpenSession();
        // Instances exclude each other only if they compute the same key, so the scope and the
        // name have to match between them. Changing the name would let an instance with the old
        // name and one with the new name migrate at the same time.
        var key = Tx.JobKey(db.Scope, "migrations");
        // pg_advisory_lock waits until the key is free. It locks no table; it holds back just
        // those sessions that ask for the same key.
        using (var lockCmd = new Npgsql.NpgsqlCommand("SELECT pg_advisory_lock($1)", conn))
        {
            // The parameter has no name because Npgsql matches $1 by position.
            lockCmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = key });
            lockCmd.ExecuteNonQuery();
        }
        // Entered after the lock is held: if taking it throws, the finally block does not run and
        // no unlock is sent for a lock this session never got.
        try
        {
            // Runs at each start whatever the version is, so its statements must bear repetition.
            // It precedes the version query because this method issues no CREATE TABLE of its own
            // for schema_version, which that query needs.
            db.Run(t => t.Exec(PostgresDialect.Prologue));
            // Read after the lock is obtained, never before. If two instances start at version 7,
            // the first applies 8 and 9 while the second waits; the second then reads 9 and skips
            // the loop. A value read before waiting would still be 7 and would make it repeat both
            // steps.
            var current = db.Run(t => (int)t.Long("SELECT COALESCE(MAX(version), 0) FROM schema_version"));
            for (var v = current; v < Steps.Length; v++)
            {
                // Translated one at a time, just before use, so steps that are already recorded
                // are not translated again. The version numbering is the same as on the SQLite
                // path.
                var step = PostgresDialect.Translate(Steps[v]);
                var version = v + 1;
                // Each step gets its own Run call, so steps finished before a failure keep their
                // version rows and are not repeated at the next start.
                db.Run(t =>
                {
                    t.Exec(step);
                    t.Exec("INSERT INTO schema_version(version) VALUES ($1)", version);
                });
            }
        }
        finally
        {
            // Must go through the same connection that took the lock, since PostgreSQL does not
            // release a session's advisory lock at the request of another session. It sits in
            // finally so that a failing step does not leave other instances waiting while this
            // session lives; the step's exception still reaches the caller.
            using var unlock = new Npgsql.NpgsqlCommand("SELECT pg_advisory_unlock($1)", conn);
            unlock.Parameters.Add(new Npgsql.NpgsqlParameter { Value = key });
            unlock.ExecuteNonQuery();
        }
    }
}
