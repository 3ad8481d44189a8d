'use strict';

// The "/teenpatti" namespace: each event carries the player's user_id and session token and is answered with
// an event of the same name; everyone at a table hears "trigger" (ask for the status again), "timer" (seconds
// left in the turn) and "slide-show" (a side show was asked) in the table's room.
const { signedIn } = require('../session');
const { ANOTHER_DEVICE } = require('../behave');
const tables = require('./tables');

const room = (tableId) => `teenpatti:${tableId}`;

// A payload as an object: the client sends one record, maybe as JSON text.
function recordOf(payload) {
  if (typeof payload === 'string') {
    try {
      payload = JSON.parse(payload);
    } catch {
      return {};
    }
  }
  return payload && typeof payload === 'object' && !Array.isArray(payload) ? payload : {};
}

const text = (v) => (v == null ? '' : String(v));

// What each event does for a signed-in player; the result is the reply.
const MOVES = {
  'start-game': (u) => tables.startGame(u),
  chaal: (u, p) => tables.chaal(u, text(p.plus)),
  'pack-game': (u) => tables.packMove(u),
  'see-card': (u) => tables.see(u),
  'show-game': (u) => tables.show(u),
  'do-slide-show': (u, p) => tables.answerMove(u, text(p.slide_id), text(p.type)),
};

function attach(nsp, log) {
  tables.setLink({
    tell: (tableId, event, payload) => nsp.to(room(tableId)).emit(event, payload),
    isConnected: (userId) => [...nsp.sockets.values()].some((s) => s.connected && s.data.teenpattiUser === userId),
  });

  nsp.on('connection', (socket) => {
    // Each handler is guarded: a fault answers 500 and is logged without the payload (it holds the token).
    const on = (event, handler) => socket.on(event, (payload) => {
      try {
        const p = recordOf(payload);
        const u = signedIn(text(p.user_id), p.token);
        if (!u) return socket.emit(event, { message: ANOTHER_DEVICE, code: 411 });
        handler(u, p);
      } catch (e) {
        log(`/teenpatti: "${event}" failed: ${e?.message ?? e}`);
        socket.emit(event, { message: 'Internal Server Error', code: 500 });
      }
    });

    on('get-table', (u, p) => {
      const { table, refused } = tables.join(u, text(p.boot_value));
      if (refused) return socket.emit('get-table', { ...refused, table_data: [] });
      socket.data.teenpattiUser = u.id;
      socket.join(room(table.id));
      const seats = tables.seatRows(table).filter((r) => r.user_id !== '0');
      socket.emit('get-table', { message: 'Success', table_data: seats, code: 200 });
    });

    for (const [event, move] of Object.entries(MOVES)) on(event, (u, p) => socket.emit(event, move(u, p)));

    // A side show asked is told to the whole table, the asker included. A refused one is not answered: the table
    // takes any "slide-show" as leave to open the answer panel again, also for a side show answered before.
    on('slide-show', (u, p) => {
      const result = tables.sideShow(u, text(p.prev_user_id));
      if (result.code !== 200) log(`/teenpatti: side show refused: ${result.message}`);
    });

    on('leave-table', (u) => {
      const table = tables.tableOf(u.id);
      const result = tables.leave(u);
      if (table) socket.leave(room(table.id));
      if (socket.data.teenpattiUser === u.id) socket.data.teenpattiUser = undefined;
      socket.emit('leave-table', result);
    });
  });
}

module.exports = { attach };
