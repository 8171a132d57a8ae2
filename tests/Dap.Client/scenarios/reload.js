// A breakpoint survives a live reload of its file: set, the file is written again (as an editor saves
// it) with a new local on the line before it, and the breakpoint stops in the new code. Arguments: port, path, line.
'use strict';
const fs = require('fs');
const c = require('./client');

c.run(async (dc, [path, line]) => {
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [{ line: Number(line) }] });
  await dc.configurationDoneRequest();
  let stop = await c.stopped(dc, 'breakpoint');
  let frames = await c.top(dc, stop.threadId);
  c.say('before', Object.keys(await c.scope(dc, frames[0].id, 'Locals')).sort());
  // The edit: the same lines, the tick's first line gains a local.
  const text = fs.readFileSync(path, 'utf8').replace('local doubled = n * 2', 'local doubled, edited = n * 2, "yes"');
  fs.writeFileSync(path, text);
  c.say('reload', true);
  await dc.continueRequest({ threadId: stop.threadId });
  // The game reloads the file; stops of the old code may come first.
  for (let i = 0; ; i++) {
    stop = await c.stopped(dc, 'breakpoint');
    frames = await c.top(dc, stop.threadId);
    const locals = await c.scope(dc, frames[0].id, 'Locals');
    if (locals.edited) {
      c.say('after', locals.edited.value);
      break;
    }
    if (i === 200) c.fail('the new code never stopped at the breakpoint');
    await dc.continueRequest({ threadId: stop.threadId });
  }
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [] });
  await dc.continueRequest({ threadId: stop.threadId });
});
