-- A league table's entry fee, charged to every entrant when the table starts (0: free to enter). All entries of
-- one table carry the same fee, prize and schedule; the admin API refuses an entry that differs.
ALTER TABLE league_entries ADD COLUMN entry_fee BIGINT NOT NULL DEFAULT 0;
CREATE INDEX league_entries_room ON league_entries(room_name);
