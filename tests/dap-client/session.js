// Drives tessel's Lua debugger with the published DAP test client: node session.js PORT SCRIPT
// Attach, stop at a breakpoint in add(), read the stack and a local, step, evaluate, set a local, continue to the end.
'use strict';
const assert = require('assert');
const path = require('path');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

/**
 * Each step waits for the reply before it, and a failed assertion or a timed-out wait rejects the
 * whole run, so the "ok" lines printed so far show how far it got.
 */
async function main() {
  const port = Number(process.argv[2]);
  const script = path.resolve(process.argv[3]);
  // The command and script arguments go unused: given a port, `start` connects to an adapter
  // already listening there instead of launching one.
  const dc = new DebugClient('node', 'unused', 'tessel');
  dc.defaultTimeout = 20000;
  await dc.start(port);
  // Registered before the handshake so the event cannot slip by; its 60 seconds therefore cover
  // the whole session, not just the final wait.
  const terminated = dc.waitForEvent('terminated', 60000);
  // The listener comes first in the array, so it is in place before the request that triggers the
  // event goes out.
  await Promise.all([dc.waitForEvent('initialized'), dc.initializeRequest({ adapterID: 'tessel', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' })]);
  await dc.attachRequest({});
  const set = await dc.setBreakpointsRequest({ source: { path: script }, breakpoints: [{ line: 2 }] });
  assert.strictEqual(set.body.breakpoints[0].verified, true);
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
  // Listening must begin before `configurationDone`, which lets the script run and may bring the
  // stop at once.
  const stopped = dc.waitForEvent('stopped');
  await dc.configurationDoneRequest();
  const stop = await stopped;
  assert.strictEqual(stop.body.reason, 'breakpoint');
  const threadId = stop.body.threadId;
  const threads = await dc.threadsRequest();
  assert.ok(threads.body.threads.some(t => t.id === threadId), 'the stopped thread is listed');

  const stack = await dc.stackTraceRequest({ threadId });
  const top = stack.body.stackFrames[0];
  assert.strictEqual(top.name, 'add');
  assert.strictEqual(top.line, 2);
  assert.strictEqual(path.resolve(top.source.path), script);
  assert.strictEqual(stack.body.stackFrames[1].line, 8, 'the caller stands at its call');
  console.log('ok stack', stack.body.stackFrames.map(f => f.name + ':' + f.line).join(' '));

  const scopes = await dc.scopesRequest({ frameId: top.id });
  const locals = scopes.body.scopes.find(s => s.name === 'Locals');
  const vars = await dc.variablesRequest({ variablesReference: locals.variablesReference });
  const byName = Object.fromEntries(vars.body.variables.map(v => [v.name, v.value]));
  assert.deepStrictEqual([byName.a, byName.b], ['0', '1']);
  console.log('ok locals', JSON.stringify(byName));

  let next = dc.waitForEvent('stopped');
  await dc.nextRequest({ threadId });
  const stepped = await next;
  assert.strictEqual(stepped.body.reason, 'step');
  // Frame ids and variable references hold only while execution stays suspended, so the step calls
  // for a fresh stack and, below, fresh scopes.
  const after = await dc.stackTraceRequest({ threadId });
  assert.strictEqual(after.body.stackFrames[0].line, 3);
  const frameId = after.body.stackFrames[0].id;
  // With b = 1 and sum = 1 this is 1 * 10 + 1, the last term being the length of "1".
  const ev = await dc.evaluateRequest({ expression: 'sum * 10 + #tostring(b)', frameId, context: 'repl' });
  assert.strictEqual(ev.body.result, '11');
  console.log('ok evaluate', ev.body.result);

  const scopes2 = await dc.scopesRequest({ frameId });
  const locals2 = scopes2.body.scopes.find(s => s.name === 'Locals');
  // The new value is sent as an expression, so the reply must hold the evaluated 41.
  const setv = await dc.setVariableRequest({ variablesReference: locals2.variablesReference, name: 'sum', value: '40 + 1' });
  assert.strictEqual(setv.body.value, '41');

  // The breakpoint goes; the script runs to its end with the changed local.
  await dc.setBreakpointsRequest({ source: { path: script }, breakpoints: [] });
  await dc.continueRequest({ threadId });
  await terminated;
  console.log('ok terminated');
  await dc.stop();
}

// The explicit exit ends the process even if a socket or timer is still open, as after a failure
// that skips `dc.stop`.
main().then(() => process.exit(0), e => { console.error('FAILED', e && e.stack || e); process.exit(1); });
