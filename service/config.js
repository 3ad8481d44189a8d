'use strict';

// Settings of the local service. The API token is the one place the development
// token lives; deployments and tests may override it with SERVICE_API_TOKEN.
const DEV_API_TOKEN = '0123456789abcdef'.repeat(8);

function apiToken() {
  return process.env.SERVICE_API_TOKEN || DEV_API_TOKEN;
}

// Address the service listens on: loopback only, it is local test equipment.
const HOST = '127.0.0.1';

module.exports = { DEV_API_TOKEN, apiToken, HOST };
