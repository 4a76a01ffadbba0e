-- Accounts. user_id is the player's public number; user_name_key is the login name in lower case.
CREATE TABLE users (
    user_id TEXT PRIMARY KEY,
    user_name TEXT NOT NULL,
    user_name_key TEXT NOT NULL UNIQUE,
    nickname TEXT NOT NULL,
    email TEXT NOT NULL DEFAULT '',
    mobile TEXT NOT NULL DEFAULT '',
    password_hash TEXT NOT NULL,
    register_type TEXT NOT NULL,
    facebook_id TEXT NOT NULL DEFAULT '',
    google_id TEXT NOT NULL DEFAULT '',
    photo TEXT NOT NULL DEFAULT '',
    country_id TEXT NOT NULL DEFAULT '0',
    country_name TEXT NOT NULL DEFAULT '',
    country_flag TEXT NOT NULL DEFAULT '',
    device_id TEXT NOT NULL DEFAULT '',
    device_type TEXT NOT NULL DEFAULT '',
    device_token TEXT NOT NULL DEFAULT '',
    fcm_token TEXT NOT NULL DEFAULT '',
    latitude TEXT NOT NULL DEFAULT '',
    longitude TEXT NOT NULL DEFAULT '',
    referral_code TEXT NOT NULL UNIQUE,
    referred_by TEXT NOT NULL DEFAULT '',
    fb_friends TEXT NOT NULL DEFAULT '',
    is_new_user INTEGER NOT NULL DEFAULT 0,
    is_active INTEGER NOT NULL DEFAULT 1,
    created_ms BIGINT NOT NULL,
    games_played INTEGER NOT NULL DEFAULT 0,
    games_won INTEGER NOT NULL DEFAULT 0,
    two_wins INTEGER NOT NULL DEFAULT 0,
    three_wins INTEGER NOT NULL DEFAULT 0,
    four_wins INTEGER NOT NULL DEFAULT 0,
    private_wins INTEGER NOT NULL DEFAULT 0,
    total_earning BIGINT NOT NULL DEFAULT 0,
    bank_enc TEXT NOT NULL DEFAULT '',
    upi_enc TEXT NOT NULL DEFAULT '',
    paytm_enc TEXT NOT NULL DEFAULT '',
    reset_hash TEXT NOT NULL DEFAULT '',
    reset_expires_ms BIGINT NOT NULL DEFAULT 0,
    peer_active INTEGER NOT NULL DEFAULT 0,
    room_name TEXT NOT NULL DEFAULT '',
    room_lobby TEXT NOT NULL DEFAULT '',
    room_boot TEXT NOT NULL DEFAULT '',
    room_max INTEGER NOT NULL DEFAULT 0,
    room_mode TEXT NOT NULL DEFAULT '',
    video_bonus_ms BIGINT NOT NULL DEFAULT 0,
    offer_ms BIGINT NOT NULL DEFAULT 0
);
CREATE INDEX users_mobile ON users(mobile);
CREATE INDEX users_facebook ON users(facebook_id);

-- Only a hash of each session token is kept; one session per account is live at a time.
CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    user_id TEXT NOT NULL,
    device_id TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    expires_ms BIGINT NOT NULL,
    revoked INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX sessions_user ON sessions(user_id, revoked);

-- Sign-ups waiting for their one-time password.
CREATE TABLE pending_signups (
    pending_id TEXT PRIMARY KEY,
    user_name_key TEXT NOT NULL UNIQUE,
    mobile TEXT NOT NULL,
    password_hash TEXT NOT NULL,
    request_json TEXT NOT NULL,
    code_hash TEXT NOT NULL,
    code_expires_ms BIGINT NOT NULL,
    tries_left INTEGER NOT NULL,
    last_sent_ms BIGINT NOT NULL,
    verified INTEGER NOT NULL DEFAULT 0,
    created_ms BIGINT NOT NULL
);

-- Balances change only together with ledger rows in one transaction. The row 'house' is the other side of
-- every entry, so the sum over all rows never changes.
CREATE TABLE balances (
    user_id TEXT PRIMARY KEY,
    winning BIGINT NOT NULL DEFAULT 0,
    bonus BIGINT NOT NULL DEFAULT 0,
    deposit BIGINT NOT NULL DEFAULT 0,
    CHECK (user_id = 'house' OR (winning >= 0 AND bonus >= 0 AND deposit >= 0))
);
INSERT INTO balances(user_id, winning, bonus, deposit) VALUES ('house', 0, 0, 0);

CREATE TABLE ledger (
    entry_id {{id}},
    user_id TEXT NOT NULL,
    bucket TEXT NOT NULL,
    amount BIGINT NOT NULL,
    kind TEXT NOT NULL,
    narration TEXT NOT NULL,
    ref TEXT NOT NULL,
    created_ms BIGINT NOT NULL
);
CREATE UNIQUE INDEX ledger_once ON ledger(ref, user_id, bucket);
CREATE INDEX ledger_user ON ledger(user_id, entry_id);
CREATE INDEX ledger_kind_time ON ledger(kind, created_ms);

-- Keys of money operations already done (stakes and prizes of a match, purchases, withdrawals).
CREATE TABLE operations (
    op_key TEXT PRIMARY KEY,
    created_ms BIGINT NOT NULL
);

CREATE TABLE matches (
    match_id TEXT PRIMARY KEY,
    players INTEGER NOT NULL,
    created_ms BIGINT NOT NULL
);

CREATE TABLE withdrawals (
    withdrawal_id {{id}},
    user_id TEXT NOT NULL,
    amount BIGINT NOT NULL,
    method TEXT NOT NULL,
    contact TEXT NOT NULL DEFAULT '',
    status TEXT NOT NULL,
    request_key TEXT NOT NULL UNIQUE,
    created_ms BIGINT NOT NULL
);
CREATE INDEX withdrawals_user ON withdrawals(user_id, created_ms);

-- Operator-managed lists.
CREATE TABLE bets (
    bet_id TEXT PRIMARY KEY,
    kind INTEGER NOT NULL,
    bet_amt INTEGER NOT NULL,
    win_amt BIGINT NOT NULL,
    position INTEGER NOT NULL DEFAULT 0
);
CREATE TABLE plans (
    plan_id INTEGER PRIMARY KEY,
    name TEXT NOT NULL,
    price_cents BIGINT NOT NULL,
    extra_cents BIGINT NOT NULL DEFAULT 0,
    coins BIGINT NOT NULL,
    store_key TEXT NOT NULL,
    is_active INTEGER NOT NULL DEFAULT 1
);
CREATE TABLE avatars (
    name TEXT PRIMARY KEY,
    position INTEGER NOT NULL
);
CREATE TABLE countries (
    country_id TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    flag TEXT NOT NULL
);
CREATE TABLE rules (
    position INTEGER PRIMARY KEY,
    text TEXT NOT NULL
);
CREATE TABLE banners (
    banner_id {{id}},
    image_url TEXT NOT NULL,
    slider_text TEXT NOT NULL,
    url TEXT NOT NULL,
    position INTEGER NOT NULL DEFAULT 0
);
CREATE TABLE leagues (
    league_id {{id}},
    name TEXT NOT NULL,
    founder TEXT NOT NULL,
    url TEXT NOT NULL,
    is_whatsapp INTEGER NOT NULL
);
CREATE TABLE league_entries (
    entry_id {{id}},
    user_id TEXT NOT NULL,
    room_name TEXT NOT NULL,
    gold_prize BIGINT NOT NULL,
    wait_minute INTEGER NOT NULL,
    league_ms BIGINT NOT NULL
);
-- kind: 'maintenance' (api/Activemaintenance), 'startup' (api/maintenance), 'lobby' ("getnotice").
CREATE TABLE notices (
    notice_id {{id}},
    kind TEXT NOT NULL,
    title TEXT NOT NULL,
    msg TEXT NOT NULL,
    start_ms BIGINT NOT NULL,
    stop_ms BIGINT NOT NULL,
    type TEXT NOT NULL DEFAULT '',
    is_forcefully INTEGER NOT NULL DEFAULT 0
);
CREATE TABLE game_notices (
    notice_id {{id}},
    user_id TEXT NOT NULL,
    subject TEXT NOT NULL,
    detail TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    is_read INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX game_notices_user ON game_notices(user_id, notice_id);

CREATE TABLE buddies (
    user_id TEXT NOT NULL,
    buddy_id TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, buddy_id)
);
CREATE TABLE teamup_codes (
    share_code TEXT PRIMARY KEY,
    lobby TEXT NOT NULL,
    game_variation TEXT NOT NULL,
    bet BIGINT NOT NULL,
    creator_id TEXT NOT NULL,
    partner_id TEXT NOT NULL DEFAULT '',
    room_name TEXT NOT NULL,
    created_ms BIGINT NOT NULL
);

-- Small named values: the app version answer, seed marker.
CREATE TABLE meta (
    meta_key TEXT PRIMARY KEY,
    value TEXT NOT NULL
);
