-- Winnings per player and leaderboard period, kept with every prize the ledger pays, so a leaderboard page is
-- one index range and a player's own rank one count over the rows above theirs.
-- period: 0 day, 1 week (from Monday), 2 month, 3 all time; period_start: the period's first millisecond (UTC).
CREATE TABLE leaderboard_totals (
    period INTEGER NOT NULL,
    period_start BIGINT NOT NULL,
    user_id TEXT NOT NULL,
    won BIGINT NOT NULL,
    PRIMARY KEY (period, period_start, user_id)
);
CREATE INDEX leaderboard_rank ON leaderboard_totals(period, period_start, won DESC, user_id);

-- Prizes paid before this table existed: all time, and the day and week they fall in. Months need calendar
-- arithmetic that the two databases spell differently; the month boards start from the upgrade.
INSERT INTO leaderboard_totals(period, period_start, user_id, won)
SELECT 3, 0, user_id, SUM(amount) FROM ledger WHERE kind = 'prize' AND user_id <> 'house' GROUP BY user_id;
INSERT INTO leaderboard_totals(period, period_start, user_id, won)
SELECT 0, (created_ms / 86400000) * 86400000, user_id, SUM(amount) FROM ledger WHERE kind = 'prize' AND user_id <> 'house'
GROUP BY (created_ms / 86400000) * 86400000, user_id;
INSERT INTO leaderboard_totals(period, period_start, user_id, won)
SELECT 1, (created_ms / 86400000 - (created_ms / 86400000 + 3) % 7) * 86400000, user_id, SUM(amount) FROM ledger
WHERE kind = 'prize' AND user_id <> 'house'
GROUP BY (created_ms / 86400000 - (created_ms / 86400000 + 3) % 7) * 86400000, user_id;
