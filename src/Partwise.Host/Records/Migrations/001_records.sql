-- The first schema: sessions, the plans run in them, the steps shown, the trainee's presses and
-- recognitions, and the xAPI statements made of them. Times are Unix milliseconds (UTC),
-- durations milliseconds; ids are made by the program, so the same rows can come from many
-- desktops without asking the database for numbers. The same text runs on SQLite and PostgreSQL.
CREATE TABLE sessions (
    id TEXT PRIMARY KEY,
    trainee TEXT NOT NULL,
    trainer TEXT NOT NULL,
    scene TEXT NOT NULL,
    machine TEXT NOT NULL,
    started_at BIGINT NOT NULL,
    ended_at BIGINT,
    ended_how TEXT
);
CREATE INDEX sessions_started ON sessions (started_at);
CREATE INDEX sessions_trainee ON sessions (trainee);

CREATE TABLE plan_runs (
    id TEXT PRIMARY KEY,
    session_id TEXT NOT NULL REFERENCES sessions (id),
    plan TEXT NOT NULL,
    plan_en TEXT NOT NULL,
    steps INTEGER NOT NULL,
    started_at BIGINT NOT NULL,
    completed_at BIGINT,
    steps_done INTEGER,
    duration_ms BIGINT
);
CREATE INDEX plan_runs_session ON plan_runs (session_id);

CREATE TABLE step_views (
    id TEXT PRIMARY KEY,
    plan_run_id TEXT NOT NULL REFERENCES plan_runs (id),
    step_index INTEGER NOT NULL,
    shown_at BIGINT NOT NULL,
    duration_ms BIGINT NOT NULL,
    replays INTEGER NOT NULL,
    resets INTEGER NOT NULL,
    models_moved INTEGER NOT NULL
);
CREATE INDEX step_views_plan_run ON step_views (plan_run_id);

CREATE TABLE session_events (
    id TEXT PRIMARY KEY,
    session_id TEXT NOT NULL REFERENCES sessions (id),
    at BIGINT NOT NULL,
    kind TEXT NOT NULL,
    name TEXT NOT NULL,
    detail TEXT NOT NULL
);
CREATE INDEX session_events_session ON session_events (session_id);

-- The xAPI outbox: every statement stays here; sent_at is set once a record store took it.
CREATE TABLE statements (
    id TEXT PRIMARY KEY,
    session_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    body TEXT NOT NULL,
    sent_at BIGINT,
    refused TEXT
);
CREATE INDEX statements_unsent ON statements (created_at) WHERE sent_at IS NULL AND refused IS NULL;
