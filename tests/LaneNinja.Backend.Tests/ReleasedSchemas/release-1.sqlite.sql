-- The schema the first released build left (schema_version 2): its steps as they ran, then its version marks.
CREATE TABLE schema_version (version INTEGER NOT NULL);
CREATE TABLE accounts (
    id INTEGER PRIMARY KEY,
    provider TEXT NOT NULL,
    provider_user_id TEXT NOT NULL,
    name TEXT,
    email TEXT,
    points BIGINT NOT NULL DEFAULT 0,
    referrer TEXT,
    country TEXT,
    created_at BIGINT NOT NULL,
    last_sign_in_at BIGINT NOT NULL,
    UNIQUE (provider, provider_user_id)
);
CREATE TABLE devices (
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    device_id TEXT NOT NULL,
    push_token TEXT,
    app_version TEXT,
    model TEXT,
    os_version TEXT,
    brand TEXT,
    hardware TEXT,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, device_id)
);
CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    device_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX sessions_by_account ON sessions (account_id);
CREATE INDEX sessions_by_expiry ON sessions (expires_at);
CREATE TABLE dev_users (
    id INTEGER PRIMARY KEY,
    name TEXT NOT NULL,
    email TEXT NOT NULL,
    created_at BIGINT NOT NULL
);
CREATE TABLE dev_codes (
    code_hash TEXT PRIMARY KEY,
    provider TEXT NOT NULL,
    user_id BIGINT NOT NULL,
    client_id TEXT NOT NULL,
    redirect_uri TEXT NOT NULL,
    code_challenge TEXT NOT NULL,
    nonce TEXT,
    expires_at BIGINT NOT NULL,
    used INTEGER NOT NULL DEFAULT 0
);
CREATE TABLE dev_tokens (
    token_hash TEXT PRIMARY KEY,
    kind TEXT NOT NULL,
    provider TEXT NOT NULL,
    user_id BIGINT NOT NULL,
    client_id TEXT NOT NULL,
    code_hash TEXT,
    expires_at BIGINT NOT NULL
);
CREATE INDEX dev_tokens_by_code ON dev_tokens (code_hash);
CREATE TABLE offerwall_credits (
    id INTEGER PRIMARY KEY,
    network TEXT NOT NULL,
    transaction_id TEXT NOT NULL,
    account_id BIGINT NOT NULL REFERENCES accounts (id),
    points BIGINT NOT NULL,
    credited_at BIGINT NOT NULL,
    UNIQUE (network, transaction_id)
);
CREATE INDEX offerwall_credits_by_account ON offerwall_credits (account_id);
INSERT INTO schema_version (version) VALUES (1);
INSERT INTO schema_version (version) VALUES (2);
