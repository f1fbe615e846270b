-- Currency a player credited to themselves (Add operations) on one UTC day, counted against the daily cap.
ALTER TABLE players ADD COLUMN credit_day BIGINT NOT NULL DEFAULT 0;
ALTER TABLE players ADD COLUMN credited_today BIGINT NOT NULL DEFAULT 0;
