-- The service's state. Amounts are whole paise. Records the service reads whole (an account, an order)
-- are kept as JSON text beside the columns it looks them up by.

CREATE TABLE users (
  id TEXT PRIMARY KEY,
  mobile TEXT NOT NULL DEFAULT '',
  record TEXT NOT NULL             -- the account without its balances (those are in balances)
);

-- One row per account and balance: the figure the ledger's rows add up to.
CREATE TABLE balances (
  user_id TEXT NOT NULL,
  balance TEXT NOT NULL CHECK (balance IN ('wallet', 'winning_wallet', 'bonus_wallet', 'unutilized_wallet')),
  paise INTEGER NOT NULL CHECK (paise >= 0),
  PRIMARY KEY (user_id, balance)
);

-- Every movement of money, in order; rows written in one transaction share txn.
CREATE TABLE ledger (
  id INTEGER PRIMARY KEY AUTOINCREMENT,
  txn INTEGER NOT NULL,
  user_id TEXT NOT NULL,
  balance TEXT NOT NULL,
  kind TEXT NOT NULL,
  ref TEXT NOT NULL DEFAULT '',
  note TEXT NOT NULL DEFAULT '',
  amount INTEGER NOT NULL,
  before INTEGER NOT NULL,
  after INTEGER NOT NULL,
  added_date TEXT NOT NULL
);
CREATE INDEX ledger_user ON ledger (user_id, id);

-- What a game in play may still take from a player: not withdrawable, not stakeable elsewhere.
CREATE TABLE holds (
  user_id TEXT NOT NULL,
  ref TEXT NOT NULL,
  paise INTEGER NOT NULL CHECK (paise > 0),
  PRIMARY KEY (user_id, ref)
);

-- Stakes already paid into a game that is not settled yet, and the balances they came from.
CREATE TABLE stakes (
  id INTEGER PRIMARY KEY AUTOINCREMENT,
  user_id TEXT NOT NULL,
  ref TEXT NOT NULL,
  parts TEXT NOT NULL              -- JSON {balance: paise}
);
CREATE INDEX stakes_ref ON stakes (ref);

-- Collections of records kept whole: orders, manual payments, withdrawals, settings.
CREATE TABLE records (
  kind TEXT NOT NULL,
  id TEXT NOT NULL,
  body TEXT NOT NULL,
  PRIMARY KEY (kind, id)
);

-- Uploaded pictures and payment screenshots.
CREATE TABLE blobs (
  name TEXT PRIMARY KEY,
  type TEXT NOT NULL,
  bytes BLOB NOT NULL,
  seq INTEGER NOT NULL
);

CREATE TABLE meta (
  key TEXT PRIMARY KEY,
  value TEXT NOT NULL
);
