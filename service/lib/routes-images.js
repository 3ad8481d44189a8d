'use strict';

// The picture folders: profile pictures and avatars, the welcome image, the banners.
const express = require('express');
const clock = require('./clock');
const { FOLDERS, picture, pictureType } = require('./images');
const { takeBehaviour, sendSpoiled, delayOf, requestPath } = require('./behave');
const { logRequest } = require('./api');
const { jsonNotFound } = require('./errors');

function notFound(res) {
  jsonNotFound(null, res);
}

function sendPicture(req, res, mode) {
  if (res.destroyed || res.writableEnded) return;
  switch (mode) {
    case '404':
      return notFound(res);
    case 'not_image':
      return res.status(200).type('text/plain').send('this is not a picture');
    case 'empty':
      return res.status(200).type('image/png').send(Buffer.alloc(0));
    case 'drop':
      // Closes the connection without any HTTP reply, so the client sees a network failure rather
      // than a status code.
      return req.socket.destroy();
    default: {
      const png = picture(req.params.file);
      if (!png) return notFound(res);
      return res.status(200).type(pictureType(req.params.file)).send(png);
    }
  }
}

function showPicture(req, res) {
  logRequest(req, {});
  const behaviour = takeBehaviour(requestPath(req));
  // A truthy result means the request has been dealt with, so nothing more may be sent. An unknown
  // file is passed on as an empty buffer, not as a missing value.
  if (sendSpoiled(req, res, behaviour, 'image/png', picture(req.params.file) ?? Buffer.alloc(0))) return;
  const { mode } = behaviour;
  const wait = delayOf(mode);
  // A delayed request is answered as 'normal' once the wait is over. The client may have gone by
  // then, which the first check in sendPicture catches.
  if (wait > 0) return clock.hold(wait, () => sendPicture(req, res, 'normal'));
  sendPicture(req, res, mode);
}

function imageRoutes() {
  const router = express.Router();
  // The folder only selects the route: showPicture looks the picture up by file name alone.
  for (const folder of FOLDERS) router.get(`${folder}/:file`, showPicture);
  return router;
}

module.exports = { imageRoutes, notFound };
