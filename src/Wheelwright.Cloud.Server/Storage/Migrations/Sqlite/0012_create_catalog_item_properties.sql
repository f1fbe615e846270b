-- The short top-level display properties of each item, so filters such as "DisplayProperties/modelHash eq '...'"
-- are an index lookup instead of reading every item's JSON.
CREATE TABLE catalog_item_properties (
    item_id TEXT NOT NULL,
    name TEXT NOT NULL,
    value_text TEXT NULL,
    value_number REAL NULL,
    PRIMARY KEY (item_id, name)
);
CREATE INDEX catalog_item_properties_text ON catalog_item_properties (name, value_text);
CREATE INDEX catalog_item_properties_number ON catalog_item_properties (name, value_number);
