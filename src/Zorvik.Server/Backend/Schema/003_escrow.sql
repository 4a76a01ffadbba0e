-- Stakes of a match are held in escrow until the match is settled once: paid out, or refunded. The row
-- 'escrow' of balances holds what all open escrows hold, so the sum over all balance rows still never changes.
INSERT INTO balances(user_id, winning, bonus, deposit) VALUES ('escrow', 0, 0, 0);

CREATE TABLE escrows (
    match_id TEXT PRIMARY KEY,
    room_name TEXT NOT NULL,
    amount BIGINT NOT NULL,
    state TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    settled_ms BIGINT NOT NULL DEFAULT 0
);
CREATE INDEX escrows_state ON escrows(state, created_ms);
