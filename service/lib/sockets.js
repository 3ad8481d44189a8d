'use strict';

// The Socket.IO side: one namespace per table game.
const { Server } = require('socket.io');
const { rawJsonError } = require('./errors');
const peer = require('./socketpeer');
const store = require('./store');

const NAMESPACES = ['/rummy', '/rummy_deal', '/rummy_tournament', '/teenpatti', '/rummy_pool'];

const PATH = '/socket.io/';

// Engine.IO and ws refuse a bad WebSocket upgrade with an HTML reply, and leave an upgrade of any other
// path hanging; the service answers both as it answers every error, in JSON.
function jsonUpgradeErrors(httpServer) {
  httpServer.prependListener('upgrade', (req, socket) => {
    socket.on('error', () => {});
    if (!req.url.startsWith(PATH)) return socket.end(rawJsonError(404));
    const { write, end } = socket;
    const first = (original) => function (chunk, ...rest) {
      socket.write = write;
      socket.end = end;
      const refused = typeof chunk === 'string' ? /^HTTP\/1\.1 (4\d\d) /.exec(chunk) : null;
      return original.call(socket, refused ? rawJsonError(Number(refused[1])) : chunk, ...rest);
    };
    socket.write = first(write);
    socket.end = first(end);
  });
}

// Table games plug in here: each module exports attach(namespace, log) and sets up its own listeners.
// A namespace without a table only logs its connections.
const TABLES = {
  '/rummy': () => require('./rummy/point').attach,
  '/rummy_pool': () => require('./rummy/pool').attach,
  '/rummy_tournament': () => require('./rummy/tournament').attach,
  '/rummy_deal': () => require('./rummy/deal').attach,
  '/teenpatti': () => require('./teenpatti').attach,
};

function attachSockets(httpServer, log) {
  // A ping every 10 s: a client takes 20 s without a packet for a frozen server, also at a quiet table.
  const io = new Server(httpServer, { path: PATH, pingInterval: 10000 });
  jsonUpgradeErrors(httpServer);
  for (const name of NAMESPACES) {
    const nsp = io.of(name);
    nsp.on('connection', (socket) => {
      log(`${name}: connected ${socket.id}`);
      socket.on('disconnect', (reason) => log(`${name}: disconnected ${socket.id} (${reason})`));
      // Whatever an event changed is written once its handlers have run.
      socket.onAny(() => setImmediate(() => store.flush()));
    });
    peer.attach(name, nsp);
    TABLES[name]?.()(nsp, log);
  }
  return io;
}

module.exports = { attachSockets, NAMESPACES };
