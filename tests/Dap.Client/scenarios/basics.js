// A breakpoint, the stack, a local, a host object's property, step over, step in, evaluate, continue.
// Arguments: port, script path, breakpoint line, step-in line target function name.
'use strict';
const c = require('./client');

c.run(async (dc, [path, line]) => {
  const set = await dc.setBreakpointsRequest({ source: { path }, breakpoints: [{ line: Number(line) }] });
  c.say('verified', set.body.breakpoints[0].verified);
  await dc.configurationDoneRequest();
  const stop = await c.stopped(dc, 'breakpoint');
  c.say('thread', stop.threadId);
  let frames = await c.top(dc, stop.threadId);
  c.say('frame', { name: frames[0].name, line: frames[0].line, path: frames[0].source && frames[0].source.path });
  c.say('frames', frames.map(f => f.name));
  const locals = await c.scope(dc, frames[0].id, 'Locals');
  c.say('local.n', locals.n && locals.n.value);
  if (locals.doubled) c.say('local.doubled', locals.doubled.value);
  const upvalues = await c.scope(dc, frames[0].id, 'Upvalues');
  c.say('upvalues', Object.keys(upvalues).sort());
  // The module table M, expanded lazily, holds a host object whose exported property is read.
  const m = await c.children(dc, upvalues.M.variablesReference);
  c.say('M.keys', Object.keys(m).sort());
  const widget = await c.children(dc, m.Widget.variablesReference);
  c.say('widget.Name', widget.Name && widget.Name.value);
  try { c.say('evaluate', (await c.evaluate(dc, 'n * 10 + doubled', frames[0].id)).result); }
  catch (e) { c.say('evaluate.error', String(e.message || e)); }
  c.say('evaluate.host', (await c.evaluate(dc, 'M.Widget.Name .. "!"', frames[0].id)).result);
  // An expression that never ends is cut off; the game stays held and answers.
  try { c.say('evaluate.loop', (await c.evaluate(dc, 'while true do end', frames[0].id)).result); }
  catch (e) { c.say('evaluate.loop.error', String(e.message || e)); }

  await dc.nextRequest({ threadId: stop.threadId });
  await c.stopped(dc, 'step');
  frames = await c.top(dc, stop.threadId);
  c.say('next.line', frames[0].line);

  // Into the helper: the next lines until its call, then one step in.
  for (let i = 0; i < 5 && frames[0].name !== 'Helper'; i++) {
    await dc.stepInRequest({ threadId: stop.threadId });
    await c.stopped(dc, 'step');
    frames = await c.top(dc, stop.threadId);
  }
  c.say('stepIn.frame', { name: frames[0].name, line: frames[0].line });
  c.say('stepIn.x', (await c.scope(dc, frames[0].id, 'Locals')).x.value);
  await dc.stepOutRequest({ threadId: stop.threadId });
  await c.stopped(dc, 'step');
  frames = await c.top(dc, stop.threadId);
  c.say('stepOut.frame', { name: frames[0].name, line: frames[0].line });

  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [] });
  await dc.continueRequest({ threadId: stop.threadId });
  c.say('continued', true);
});
