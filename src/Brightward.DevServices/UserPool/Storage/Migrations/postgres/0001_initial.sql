CREATE TABLE users (
    user_id TEXT PRIMARY KEY,
    email_key TEXT NOT NULL UNIQUE,
    username TEXT NOT NULL,
    salt TEXT NOT NULL,
    verifier TEXT NOT NULL,
    confirmed BIGINT NOT NULL,
    attributes TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    failed_sign_ins BIGINT NOT NULL DEFAULT 0,
    locked_until BIGINT NOT NULL DEFAULT 0);
CREATE TABLE codes (
    user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
    purpose TEXT NOT NULL,
    code TEXT,
    expires_at BIGINT NOT NULL,
    attempts BIGINT NOT NULL,
    window_start BIGINT NOT NULL,
    sent_in_window BIGINT NOT NULL,
    PRIMARY KEY (user_id, purpose));
CREATE TABLE srp_challenges (
    block_hash TEXT PRIMARY KEY,
    user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
    client_id TEXT NOT NULL,
    a_hex TEXT NOT NULL,
    secret_b_hex TEXT NOT NULL,
    b_hex TEXT NOT NULL,
    expires_at BIGINT NOT NULL);
CREATE INDEX srp_challenges_expiry ON srp_challenges (expires_at);
CREATE TABLE refresh_tokens (
    token_hash TEXT PRIMARY KEY,
    session_id TEXT NOT NULL UNIQUE,
    user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
    client_id TEXT NOT NULL,
    auth_time BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    revoked BIGINT NOT NULL DEFAULT 0);
CREATE INDEX refresh_tokens_user ON refresh_tokens(user_id);
-- The signing key every instance signs with: one row, its private key encrypted under a passphrase from settings.
CREATE TABLE signing_keys (
    slot BIGINT PRIMARY KEY,
    kid TEXT NOT NULL,
    encrypted_pem TEXT NOT NULL,
    created_at BIGINT NOT NULL);
