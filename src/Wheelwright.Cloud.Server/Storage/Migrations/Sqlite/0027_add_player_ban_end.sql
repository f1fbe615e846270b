-- A ban lasts while banned is set and banned_until (Unix milliseconds) is absent or still ahead.
ALTER TABLE players ADD COLUMN banned_until INTEGER NULL;
