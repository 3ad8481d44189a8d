'use strict';

// What the rummy tables share of their stakes and their lobby: amounts in paise, the boot check, and the
// "get_table_master" route (the seated player's rows with 205, else the tables for a player count).
const { replyJson } = require('../behave');
const ledger = require('../wallet/ledger');

const PLAYER_COUNTS = ['2', '6'];

const money = (paise) => (paise / 100).toFixed(2);
const paiseOf = (text) => Math.round((Number.parseFloat(text) || 0) * 100);

const bootNeeded = (master) => `Your wallet needs at least ${master.boot_value} to play at this table`;
// What the player can stake (the wallet less what games in play hold) covers the boot.
const canAfford = (u, master) => u != null && ledger.available(u) >= paiseOf(master.boot_value);

// seatedRows(seated, u): the rows a seated player is sent back to; tableData(master): one lobby row;
// playerCount(req): the player count asked for (by default the form's no_of_players).
function tableMasterRoute({ tables, masters, tableData, seatedRows, playerCount = (req) => req.fields.no_of_players }) {
  return (req, res, u) => {
    const seated = tables.tableOf(u.id);
    if (seated) {
      return replyJson(req, res, {
        message: 'You are already seated at a table', table_data: seatedRows(seated, u),
        no_of_players: seated.master.no_of_players, code: 205,
      });
    }
    const n = playerCount(req);
    if (!PLAYER_COUNTS.includes(n)) return replyJson(req, res, { message: 'Please choose a table for 2 or 6 players', code: 406 });
    replyJson(req, res, { message: 'Success', table_data: masters.filter((m) => m.no_of_players === n).map(tableData), code: 200 });
  };
}

module.exports = { PLAYER_COUNTS, money, paiseOf, bootNeeded, canAfford, tableMasterRoute };
