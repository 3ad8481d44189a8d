'use strict';

// Seed support tickets and referral earnings, by account id. An account's lists are copied from here
// the first time they are read, so every reset starts from these rows again.
const SEED_TICKETS = {
  1: [
    { id: '1', description: 'My withdrawal of 500 has not reached my bank yet', status: '2', category: '1', added_date: '2024-03-02 09:15:00', img: '' },
    { id: '2', description: 'Deposit made by UPI is not showing in the wallet', status: '1', category: '2', added_date: '2024-03-05 14:40:00', img: '' },
    { id: '3', description: 'The table froze during my turn', status: '0', category: '3', added_date: '2024-03-07 21:05:00', img: '' },
  ],
};

const SEED_REFERRALS = {
  1: [
    { id: '1', user_id: '1', referred_user_id: '1042', coin: '25', added_date: '2024-02-11 10:20:00', name: 'Ravi Kumar', refer_count: '1', level: '1' },
    { id: '2', user_id: '1', referred_user_id: '1057', coin: '25', added_date: '2024-02-19 18:02:00', name: 'Priya Sharma', refer_count: '1', level: '1' },
    { id: '3', user_id: '1', referred_user_id: '1101', coin: '10', added_date: '2024-03-01 08:45:00', name: 'Arjun Mehta', refer_count: '1', level: '2' },
  ],
};

const seeded = (table, id) => structuredClone(table[id] ?? []);

module.exports = {
  seedTickets: (id) => seeded(SEED_TICKETS, id),
  seedReferrals: (id) => seeded(SEED_REFERRALS, id),
};
