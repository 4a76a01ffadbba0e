-- Paid gifts: one row per "sendemoji" payment, written in the payment's transaction under the ledger posting's
-- reference. The match server delivers a "SendGift" only by marking one open row delivered; when the room
-- closes, rows still open are refunded. Each row ends delivered or refunded, never both.
CREATE TABLE gift_payments (
    ref TEXT PRIMARY KEY,
    user_id TEXT NOT NULL,
    room_name TEXT NOT NULL,
    gift_type INTEGER NOT NULL,
    cost BIGINT NOT NULL,
    created_ms BIGINT NOT NULL,
    delivered_ms BIGINT,
    refunded_ms BIGINT
);
CREATE INDEX gift_payments_open ON gift_payments(room_name, user_id, gift_type, cost);
