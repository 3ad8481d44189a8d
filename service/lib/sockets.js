'use strict';

// The Socket.IO side: one namespace per table game.
const { Server } = require('socket.io');

const NAMESPACES = ['/rummy', '/rummy_deal', '/rummy_tournament', '/teenpatti', '/rummy_pool'];

function attachSockets(httpServer, log) {
  const io = new Server(httpServer);
  for (const name of NAMESPACES) {
    io.of(name).on('connection', (socket) => {
      log(`${name}: connected ${socket.id}`);
      socket.on('disconnect', (reason) => log(`${name}: disconnected ${socket.id} (${reason})`));
    });
  }
  return io;
}

module.exports = { attachSockets, NAMESPACES };
