-- Currency a player credited to themselves (Add operations) on one UTC day, counted against the daily cap.
ALTER TABLE players ADD COLUMN credit_day INTEGER NOT NULL DEFAULT 0;
ALTER TABLE players ADD COLUMN credited_today INTEGER NOT NULL DEFAULT 0;
