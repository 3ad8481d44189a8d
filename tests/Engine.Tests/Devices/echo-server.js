// A tiny socket.io server for the socket client's tests.
// Listens on 127.0.0.1 at a free port, prints "PORT <n>" and exits when its standard input closes,
// so it never outlives the test run that started it.
//
// Namespace "/echo":
//   "echo"  (payload)  -> "echo" with the same payload
//   "burst" (n)        -> "seq" with 0, 1, ..., n-1
//   "kinds" ()         -> "kind" with a string, a number, an object, an array, true and null, in that order
//   "kick"  ()         -> closes the underlying connection (the client sees a transport close and reconnects)
//   "bye"   ()         -> disconnects the socket from the server side
'use strict';
const path = require('path');
const http = require('http');

function loadSocketIo() {
  const fromService = path.join(__dirname, '..', '..', '..', 'service', 'node_modules', 'socket.io');
  try {
    return require(fromService);
  } catch (e) {
    if (e.code !== 'MODULE_NOT_FOUND') throw e;
    return require('socket.io'); // NODE_PATH, for a checkout whose service/ has no node_modules yet
  }
}

const { Server } = loadSocketIo();
const server = http.createServer();
const io = new Server(server, { pingInterval: 1000, pingTimeout: 2000 });

io.of('/echo').on('connection', (socket) => {
  socket.on('echo', (payload) => socket.emit('echo', payload));
  socket.on('burst', (n) => {
    for (let i = 0; i < Number(n); i++) socket.emit('seq', i);
  });
  socket.on('kinds', () => {
    socket.emit('kind', 'plain text');
    socket.emit('kind', 42.5);
    socket.emit('kind', { a: 1, b: [true, null] });
    socket.emit('kind', [1, 'two']);
    socket.emit('kind', true);
    socket.emit('kind', null);
  });
  socket.on('kick', () => socket.conn.close());
  socket.on('bye', () => socket.disconnect(true));
});

server.listen(0, '127.0.0.1', () => {
  process.stdout.write(`PORT ${server.address().port}\n`);
});

process.stdin.resume();
process.stdin.on('end', () => process.exit(0));
process.stdin.on('close', () => process.exit(0));
