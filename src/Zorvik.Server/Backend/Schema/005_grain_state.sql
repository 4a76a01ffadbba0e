-- Orleans grain state (rooms and their matches) kept in the backend's own database. etag counts the writes;
-- a write naming an older etag than the stored one is refused, so a stale activation never overwrites.
CREATE TABLE grain_state (
    grain_id TEXT NOT NULL,
    state_name TEXT NOT NULL,
    etag BIGINT NOT NULL,
    data TEXT NOT NULL,
    written_ms BIGINT NOT NULL,
    PRIMARY KEY (grain_id, state_name)
);
