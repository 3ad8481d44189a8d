'use strict';

// The local game service: REST and Socket.IO on one port, all state in memory.
//
//   node server.js [--port N] [--stay]
//
// Prints "LISTENING <port>" once it accepts connections. It exits when its
// standard input closes, so the process that started it never leaves it behind;
// --stay keeps it running in the foreground regardless.
const http = require('node:http');
const express = require('express');
const { HOST } = require('./config');
const { apiFront, requireToken, apiNotFound } = require('./lib/api');
const { userRoutes, report } = require('./lib/routes-user');
const { imageRoutes, notFound } = require('./lib/routes-images');
const { testRoutes } = require('./lib/testctl');
const { jsonError, rawJsonError, errorBody } = require('./lib/errors');
const { attachSockets } = require('./lib/sockets');

function log(line) {
  process.stderr.write(`[service] ${line}\n`);
}

function parseArgs(argv) {
  const options = { port: Number(process.env.PORT ?? 0), stay: false };
  for (let i = 0; i < argv.length; i++) {
    if (argv[i] === '--stay') options.stay = true;
    else if (argv[i] === '--port') options.port = Number(argv[++i]);
    else throw new Error(`unknown argument ${argv[i]}`);
  }
  if (!Number.isInteger(options.port) || options.port < 0 || options.port > 65535) {
    throw new Error('the port must be a number from 0 to 65535');
  }
  return options;
}

function createApp() {
  const app = express();
  app.disable('x-powered-by');
  app.set('etag', false);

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

function main() {
  const options = parseArgs(process.argv.slice(2));
  const server = http.createServer(createApp());
  attachSockets(server, log);

  const exit = (why) => {
    log(`exiting: ${why}`);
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
    process.stdin.resume();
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

module.exports = { createApp, parseArgs };
