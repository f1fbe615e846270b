-- A player's stacks: so many of a catalogue item in a named stack. Amounts never go below zero.
CREATE TABLE inventory_items (
    player_id TEXT NOT NULL,
    stack_id TEXT NOT NULL,
    item_id TEXT NOT NULL,
    item_type TEXT NOT NULL,
    amount BIGINT NOT NULL CHECK (amount >= 0),
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, stack_id, item_id)
);
CREATE INDEX inventory_items_player_item ON inventory_items (player_id, item_id);
