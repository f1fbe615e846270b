-- Logins insert sessions in time order, but an index by player takes each new session on a random page, and
-- every login then writes one more page. Sessions are found by player only to delete them (player deletion,
-- bans), and a player's sessions lie between their creation and their last login, so an index by creation
-- time finds them as well while new sessions append to it.
DROP INDEX sessions_player;
CREATE INDEX sessions_created ON sessions (created_at);
