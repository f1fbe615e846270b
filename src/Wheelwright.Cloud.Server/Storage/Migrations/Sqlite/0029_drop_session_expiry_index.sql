-- Expired sessions are found through the creation-time index (a session expires no sooner than one lifetime
-- after it was created), so every login and every sliding extension no longer writes an index by expiry.
DROP INDEX sessions_expiry;
