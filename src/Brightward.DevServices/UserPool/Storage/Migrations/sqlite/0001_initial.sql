-- The pool's tables as the first releases created them; IF NOT EXISTS lets a data folder from before
-- versioned migrations be adopted as version 1 without touching its rows.
CREATE TABLE IF NOT EXISTS users (
    user_id TEXT PRIMARY KEY,
    email_key TEXT NOT NULL UNIQUE,
    username TEXT NOT NULL,
    salt TEXT NOT NULL,
    verifier TEXT NOT NULL,
    confirmed INTEGER NOT NULL,
    attributes TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    failed_sign_ins INTEGER NOT NULL DEFAULT 0,
    locked_until INTEGER NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS codes (
    user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
    purpose TEXT NOT NULL,
    code TEXT,
    expires_at INTEGER NOT NULL,
    attempts INTEGER NOT NULL,
    window_start INTEGER NOT NULL,
    sent_in_window INTEGER NOT NULL,
    PRIMARY KEY (user_id, purpose));
CREATE TABLE IF NOT EXISTS srp_challenges (
    block_hash TEXT PRIMARY KEY,
    user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
    client_id TEXT NOT NULL,
    a_hex TEXT NOT NULL,
    secret_b_hex TEXT NOT NULL,
    b_hex TEXT NOT NULL,
    expires_at INTEGER NOT NULL);
CREATE TABLE IF NOT EXISTS refresh_tokens (
    token_hash TEXT PRIMARY KEY,
    session_id TEXT NOT NULL UNIQUE,
    user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
    client_id TEXT NOT NULL,
    auth_time INTEGER NOT NULL,
    expires_at INTEGER NOT NULL,
    revoked INTEGER NOT NULL DEFAULT 0);
CREATE INDEX IF NOT EXISTS refresh_tokens_user ON refresh_tokens(user_id);
