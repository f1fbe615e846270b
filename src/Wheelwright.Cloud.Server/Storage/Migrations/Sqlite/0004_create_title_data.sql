CREATE TABLE title_data (
    data_key TEXT PRIMARY KEY,
    data_value TEXT NOT NULL
);
