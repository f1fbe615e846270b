-- Anonymous identities (custom, Android and iOS device ids) that log a player in.
CREATE TABLE player_logins (
    kind TEXT NOT NULL,
    login_key TEXT NOT NULL,
    player_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (kind, login_key)
);
CREATE INDEX player_logins_player ON player_logins (player_id);
