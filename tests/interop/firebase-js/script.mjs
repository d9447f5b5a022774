// Runs the Firebase JavaScript client, in its emulator mode, against a Cadence online server:
//   node script.mjs <serverUrl> <customToken> <customUid>
// Prints one "ok <step>" line per step that behaved, "FAIL <step>: <why>" and exits 1 on the first
// that did not. The caller re-reads the server afterwards to see what was stored.
import { initializeApp } from 'firebase/app';
import { getAuth, connectAuthEmulator, signInAnonymously, signInWithCustomToken, signOut } from 'firebase/auth';
import {
  getStorage, connectStorageEmulator, ref, uploadBytes, uploadBytesResumable, getMetadata,
  updateMetadata, getDownloadURL, getBytes, deleteObject,
} from 'firebase/storage';

/**
 * The first two entries of argv are the node program and the script path, so the script's own
 * arguments start at index 2.
 */
const [serverUrl, customToken, customUid] = process.argv.slice(2);
if (!serverUrl || !customToken || !customUid) {
  console.log('FAIL arguments: node script.mjs <serverUrl> <customToken> <customUid>');
  // Code 2 marks a wrong call, apart from the 1 used when a step fails.
  process.exit(2);
}
const server = new URL(serverUrl);
const app = initializeApp({ apiKey: 'local', projectId: 'cadence-local', storageBucket: 'cadence-local.appspot.com' });
const auth = getAuth(app);
// Has to run before the first auth request, since the client must know the emulator's address
// before it talks to a server.
connectAuthEmulator(auth, serverUrl, { disableWarnings: true });
const storage = getStorage(app);
// The storage client takes host and port separately, so the server URL has to spell out its port.
connectStorageEmulator(storage, server.hostname, Number(server.port));

/**
 * Names the step in progress for the failure line at the end.
 */
let step = 'start';
function check(condition, why) { if (!condition) throw new Error(why); }
/**
 * The name is stored before the body runs and the ok line is printed after it finishes. An error
 * passes through to the outer catch and ends the run, so later steps can build on what earlier
 * ones created.
 */
async function run(name, body) {
  step = name;
  await body();
  console.log('ok ' + name);
}
/** Expects the promise to fail with the storage error code. */
async function refused(promise, code) {
  // A wrong code throws out of the catch block, and the right one returns. The throw below stands
  // outside the try, so an unexpected success cannot be mistaken for a refusal.
  try { await promise; } catch (e) { check(e.code === code, `failed with ${e.code} (${e.message}), not ${code}`); return; }
  throw new Error('was not refused');
}
/**
 * The same length and seed give the same bytes, so contents can be compared without a file. With
 * seed 1 the first values are 1 and 32, and index 9 gives 280, which wraps to 24.
 */
function bytes(n, seed) { const b = new Uint8Array(n); for (let i = 0; i < n; i++) b[i] = (i * 31 + seed) & 0xff; return b; }
/** n bytes that are MP3 audio as far as the server can tell: an MPEG frame header first. */
function mp3(n) { const b = bytes(n, 5); b.set([0xff, 0xfb, 0x90, 0x64]); return b; }
function same(a, b) { return a.length === b.length && a.every((x, i) => x === b[i]); }
/**
 * Decodes the middle part of the token, its payload, as JSON. The signature is not checked here.
 */
function claims(token) { return JSON.parse(Buffer.from(token.split('.')[1], 'base64url').toString()); }

try {
  // Declared outside the steps because later paths are built from the id that sign-up assigns.
  let uid;
  await run('sign-up', async () => {
    const cred = await signInAnonymously(auth);
    uid = cred.user.uid;
    check(uid && claims(await cred.user.getIdToken()).sub === uid, 'the ID token is not the new account\'s');
  });
  await run('token refresh', async () => {
    const before = await auth.currentUser.getIdTokenResult();
    // Token times are whole seconds, so a token issued within the same second could come out
    // identical; 1.1 s guarantees a new second.
    await new Promise(r => setTimeout(r, 1100));
    // The argument true forces a refresh; without it the client may return its cached token while
    // that is still valid.
    const after = await auth.currentUser.getIdTokenResult(true);
    check(after.token !== before.token, 'the refreshed token is the old one');
    check(claims(after.token).sub === uid, 'the refreshed token is another account\'s');
  });

  const small = bytes(1000, 1);
  const notes = ref(storage, `UserSongs/${uid}/song1.bin`);
  await run('small upload with metadata', async () => {
    const r = await uploadBytes(notes, small, { contentType: 'application/octet-stream', customMetadata: { songId: 'song1' } });
    check(r.metadata.size === small.length, `size ${r.metadata.size}`);
    check(r.metadata.contentType === 'application/octet-stream', `type ${r.metadata.contentType}`);
    check(r.metadata.customMetadata?.songId === 'song1', 'custom metadata lost');
    // Reads the file back in a separate request, so the check covers what was stored and not only
    // the upload's reply.
    check(same(new Uint8Array(await getBytes(notes)), small), 'the stored bytes differ');
  });

  // These 716,800 bytes exceed the client's first chunk of 256 KiB, so the upload needs several
  // requests.
  const large = mp3(700 * 1024);
  const audio = ref(storage, `UserSongs/${uid}/song1.mp3`);
  await run('large upload', async () => {
    const task = uploadBytesResumable(audio, large, { contentType: 'audio/mpeg' });
    const seen = [];
    task.on('state_changed', s => seen.push(s.bytesTransferred));
    const done = await task;
    check(done.metadata.size === large.length, `size ${done.metadata.size}`);
    // Zero and the full size are left out: only a value between them shows that progress was
    // reported between chunks.
    check(seen.some(n => n > 0 && n < large.length), 'no progress between chunks');
  });
  await run('download URL', async () => {
    const url = await getDownloadURL(audio);
    check(url.startsWith(serverUrl + '/v0/b/'), `URL ${url}`);
    // A plain fetch sends none of the client's credentials, so the URL alone must be enough to
    // download the file.
    const got = await fetch(url);
    check(got.status === 200, `status ${got.status}`);
    check(same(new Uint8Array(await got.arrayBuffer()), large), 'the downloaded bytes differ');
  });
  await run('metadata update', async () => {
    const m = await updateMetadata(notes, { customMetadata: { songId: 'song1', level: '2' } });
    check(m.customMetadata?.level === '2', 'the update was not kept');
    // Asks again because the reply to the update does not prove it was stored; the size shows that
    // the file itself was left alone.
    const again = await getMetadata(notes);
    check(again.customMetadata?.level === '2' && again.size === small.length, 'the stored metadata differs');
  });
  await run('refusals of the rules', async () => {
    // The refusals cover another user's folder, an upload of 6 MiB, an HTML type on a new file,
    // and changing a stored file's type to HTML. The first three use fresh paths, so only the last
    // touches an existing file.
    await refused(uploadBytes(ref(storage, `UserSongs/someone-else/song1.bin`), small), 'storage/unauthorized');
    await refused(uploadBytesResumable(ref(storage, `UserSongs/${uid}/big.bin`), bytes(6 * 1024 * 1024, 2)), 'storage/unauthorized');
    await refused(uploadBytes(ref(storage, `UserSongs/${uid}/page.mp3`), small, { contentType: 'text/html' }), 'storage/unauthorized');
    await refused(updateMetadata(audio, { contentType: 'text/html' }), 'storage/unauthorized');
  });
  await run('delete', async () => {
    await deleteObject(notes);
    // The user is still signed in, so the error has to say that the file is gone, not that access
    // is denied.
    await refused(getMetadata(notes), 'storage/object-not-found');
  });
  await run('signed out', async () => {
    await signOut(auth);
    await refused(uploadBytes(ref(storage, `UserSongs/${uid}/song2.bin`), small), 'storage/unauthorized');
    // The audio file was not deleted, so this refusal comes from the missing sign-in and not from
    // a missing file.
    await refused(getMetadata(audio), 'storage/unauthorized');
  });
  await run('custom token', async () => {
    const cred = await signInWithCustomToken(auth, customToken);
    // The token and the id come in as separate arguments and must belong together, as the upload
    // path below uses that id.
    check(cred.user.uid === customUid, `uid ${cred.user.uid}`);
    const r = await uploadBytes(ref(storage, `UserSongs/${customUid}/song9.bin`), small, { customMetadata: { by: 'custom' } });
    check(r.metadata.customMetadata?.by === 'custom', 'custom metadata lost');
  });
  console.log('done ' + uid);
  // Exits explicitly, so timers or connections the client still holds cannot keep the process
  // running.
  process.exit(0);
} catch (e) {
  // Errors thrown by check carry no code, so that part stays blank for them; errors from the
  // client show theirs.
  console.log(`FAIL ${step}: ${e.code ?? ''} ${e.message}`);
  process.exit(1);
}
