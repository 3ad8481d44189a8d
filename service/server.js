'use strict';

// The local game service: REST and Socket.IO on one port, its state kept in an SQLite file.
//
//   node server.js [--port N] [--stay] [--db FILE] [--fresh]
//
// The file is --db, else SERVICE_DB, else service.db in the player's data folder
// ($XDG_DATA_HOME/cardgame, else ~/.local/share/cardgame); --fresh starts from an empty one.
// Prints "LISTENING <port>" once it accepts connections. It exits when its
// standard input closes, so the process that started it never leaves it behind;
// --stay keeps it running in the foreground regardless. Without --stay, each line
// "CLOCK <json>" on standard input is a request to the tables' clock, as the body of
// POST /__test/clock, answered on standard output with one line "CLOCK <json reply>"
// (or "CLOCK {"error": ...}"): the test that started it steps the clock with no HTTP
// round trip each frame.
const fs = require('node:fs');
const http = require('node:http');
const os = require('node:os');
const path = require('node:path');
const express = require('express');
const { HOST } = require('./config');
const { apiFront, requireToken, apiNotFound } = require('./lib/api');
const { userRoutes, report } = require('./lib/routes-user');
const { imageRoutes, notFound } = require('./lib/routes-images');
const { testRoutes, clockControl } = require('./lib/testctl');
const { jsonError, rawJsonError, errorBody } = require('./lib/errors');
const { attachSockets } = require('./lib/sockets');
const store = require('./lib/store');

function log(line) {
  process.stderr.write(`[service] ${line}\n`);
}

function parseArgs(argv) {
  const options = { port: Number(process.env.PORT ?? 0), stay: false, db: process.env.SERVICE_DB || null, fresh: false };
  for (let i = 0; i < argv.length; i++) {
    if (argv[i] === '--stay') options.stay = true;
    else if (argv[i] === '--port') options.port = Number(argv[++i]);
    else if (argv[i] === '--db') options.db = argv[++i];
    else if (argv[i] === '--fresh') options.fresh = true;
    else throw new Error(`unknown argument ${argv[i]}`);
  }
  if (options.db === undefined || options.db === '') throw new Error('--db needs a file');
  if (!Number.isInteger(options.port) || options.port < 0 || options.port > 65535) {
    throw new Error('the port must be a number from 0 to 65535');
  }
  return options;
}

// Opens the database and brings the service's state back from it (or seeds a new one). A game the last run
// left unsettled is void: its stakes go back to the players.
function openState(file, { fresh = false } = {}) {
  const setAside = store.open(file, { fresh });
  if (setAside) process.stderr.write(`[service] ${file} was no readable database: kept aside as ${setAside}, starting anew\n`);
  const { reset } = require('./lib/state');
  const ledger = require('./lib/wallet/ledger');
  if (store.getMeta('seeded') === null) {
    reset(); // a new file starts with the seed
    return { seeded: true, voided: 0 };
  }
  store.loadAll();
  ledger.loadBalances();
  require('./lib/images').loadUploads();
  return { seeded: false, voided: ledger.voidUnsettled() };
}

// What a reply tells the client has been kept: the changed records are written before it goes out.
function flushBeforeReply(req, res, next) {
  const end = res.end;
  res.end = function endAfterFlush(...args) {
    res.end = end;
    try {
      store.flush();
    } catch (e) {
      process.stderr.write(`[service] cannot save: ${e?.message ?? e}\n`);
    }
    return end.apply(this, args);
  };
  next();
}

function createApp() {
  const app = express();
  app.disable('x-powered-by');
  app.set('etag', false);
  app.use(flushBeforeReply);

  const api = apiFront();
  api.post('/clientError/report', report); // reports are kept even without a valid token
  api.use(require('./lib/rummy/tournament').winnersRoutes()); // the lobby reads the winners without the token
  api.use(requireToken);
  api.use(userRoutes());
  api.use(apiNotFound);
  app.use('/api', api, jsonError); // body errors (a file part in a form, a body over the limit) too

  app.use('/gateway', require('./lib/wallet/routes').gatewayRoutes(), jsonError);
  app.use('/__test', testRoutes());
  app.use(imageRoutes());
  app.use((req, res) => notFound(res));
  app.use(jsonError); // a malformed path, say: JSON, no internals
  return app;
}

// One "CLOCK <json>" line from standard input; anything else there is ignored. What the step changed is kept
// before the answer goes out, as before an HTTP reply.
function clockLine(line) {
  if (!line.startsWith('CLOCK ')) return;
  let answer;
  try {
    const { error, reply } = clockControl(JSON.parse(line.slice(6)));
    answer = error ? { error } : reply;
  } catch (e) {
    answer = { error: `not a clock request: ${e?.message ?? e}` };
  }
  try {
    store.flush();
  } catch (e) {
    log(`cannot save: ${e?.message ?? e}`);
  }
  process.stdout.write(`CLOCK ${JSON.stringify(answer)}\n`);
}

function main() {
  const options = parseArgs(process.argv.slice(2));
  const server = http.createServer(createApp());
  attachSockets(server, log);
  // Every module is loaded now, so each finds its records.
  let opened;
  let scratch = null; // a folder of this run's own, removed when it ends
  try {
    try {
      opened = openState(options.db ?? store.defaultFile(), { fresh: options.fresh });
    } catch (e) {
      // The player's own file is in use by another service (a second ./play): this one runs on a file of its own.
      if (e?.code !== 'IN_USE' || options.db) throw e;
      scratch = fs.mkdtempSync(path.join(os.tmpdir(), 'cardgame-service-'));
      log(`${store.defaultFile()} is in use by another running service; this one keeps its state in ${scratch} until it ends`);
      opened = openState(path.join(scratch, 'service.db'), { fresh: true });
    }
  } catch (e) {
    log(`cannot open the database: ${e?.message ?? e}`);
    process.exit(1);
  }
  if (opened.voided > 0) log(`${opened.voided} stakes of unfinished games paid back`);
  // Records changed outside a reply (a socket event, a timer) are written within a second.
  setInterval(() => store.flush(), 1000).unref();

  const exit = (why) => {
    log(`exiting: ${why}`);
    try {
      store.flush();
      store.close();
      if (scratch) fs.rmSync(scratch, { recursive: true, force: true });
    } catch (e) {
      log(`cannot save: ${e?.message ?? e}`);
    }
    process.exit(0);
  };
  process.on('SIGTERM', () => exit('SIGTERM'));
  process.on('SIGINT', () => exit('SIGINT'));
  // A fault in a timer or socket handler is logged; the service keeps serving the other tables.
  process.on('uncaughtException', (err) => log(`internal error: ${err?.message ?? err}`));
  if (!options.stay) {
    process.stdin.on('end', () => exit('standard input closed'));
    process.stdin.on('close', () => exit('standard input closed'));
    process.stdin.on('error', () => exit('standard input failed'));
    require('node:readline').createInterface({ input: process.stdin, crlfDelay: Infinity }).on('line', clockLine);
  }

  // A request too malformed for the HTTP parser gets the same JSON error as any other.
  server.on('clientError', (err, socket) => {
    if (!socket.writable || err.code === 'ECONNRESET') return socket.destroy();
    socket.end(rawJsonError(err.code === 'HPE_HEADER_OVERFLOW' ? 431 : 400));
  });
  // An Expect header other than 100-continue.
  server.on('checkExpectation', (req, res) => {
    const body = errorBody(417);
    res.writeHead(417, { 'Content-Type': 'application/json; charset=utf-8', 'Content-Length': Buffer.byteLength(body), Connection: 'close' });
    res.end(body);
  });
  server.on('error', (err) => {
    log(`cannot listen: ${err.message}`);
    process.exit(1);
  });
  server.listen(options.port, HOST, () => {
    const { port } = server.address();
    process.stdout.write(`LISTENING ${port}\n`);
    log(`listening on http://${HOST}:${port}/`);
  });
}

if (require.main === module) main();

module.exports = { createApp, parseArgs, openState };
