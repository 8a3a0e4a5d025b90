// Starts ganache on loopback with the game's test token and writes the wallet settings the desktop reads from its data
// folder (wallet-chain.json, owner-only: it holds the wallet's and the treasury's keys of this development chain).
// Usage: node .ci/wallet-chain.js DATA_DIR [PORT]; Ctrl+C stops the chain.
const { spawn } = require('child_process');
const fs = require('fs');
const os = require('os');
const path = require('path');

const dataDir = process.argv[2];
const port = Number(process.argv[3] || 8545);
if (!dataDir) {
  console.error('usage: node .ci/wallet-chain.js DATA_DIR [PORT]');
  process.exit(2);
}
const ganache = path.join(__dirname, 'node_modules', '.bin', 'ganache');
const keysFile = path.join(fs.mkdtempSync(path.join(os.tmpdir(), 'zephyrdune-chain-')), 'keys.json');
const node = spawn(ganache, ['--server.host', '127.0.0.1', '--server.port', String(port), '--chain.chainId', '1337',
  '--wallet.deterministic', '--wallet.accountKeysPath', keysFile, '--logging.quiet'],
  // ganache prints the accounts' keys at start: its output is not shown.
  { stdio: ['ignore', 'ignore', 'inherit'] });
const url = `http://127.0.0.1:${port}/`;

async function rpc(method, params) {
  const reply = await fetch(url, { method: 'POST', headers: { 'content-type': 'application/json' },
    body: JSON.stringify({ jsonrpc: '2.0', id: 1, method, params }) });
  const body = await reply.json();
  if (body.error) throw new Error(body.error.message);
  return body.result;
}

async function main() {
  for (let i = 0; ; i++) {
    try {
      await rpc('eth_chainId', []);
      if (fs.existsSync(keysFile) && fs.statSync(keysFile).size > 0) break;
    } catch (e) {
      if (i > 300) throw e;
    }
    await new Promise(r => setTimeout(r, 100));
  }
  const keys = JSON.parse(fs.readFileSync(keysFile, 'utf8'));
  const accounts = Object.keys(keys.private_keys);
  const [treasury, player] = accounts;
  const bytecode = fs.readFileSync(path.join(__dirname, '..', 'content', 'wallet', 'ZephyrToken.bin'), 'utf8').trim();
  const supply = (10n ** 24n).toString(16).padStart(64, '0');
  const deploy = await rpc('eth_sendTransaction', [{ from: treasury, data: '0x' + bytecode + supply, gas: '0x2dc6c0' }]);
  const token = (await rpc('eth_getTransactionReceipt', [deploy])).contractAddress;
  // The player's wallet starts with 100 tokens.
  const amount = (100n * 10n ** 18n).toString(16).padStart(64, '0');
  await rpc('eth_sendTransaction', [{ from: treasury, to: token, gas: '0x2dc6c0',
    data: '0xa9059cbb' + player.slice(2).padStart(64, '0') + amount }]);
  fs.mkdirSync(dataDir, { recursive: true });
  const file = path.join(dataDir, 'wallet-chain.json');
  fs.writeFileSync(file, JSON.stringify({ rpcUrl: url, chainId: '0x539', tokenContract: token,
    walletKey: keys.private_keys[player], treasuryKey: keys.private_keys[treasury] }, null, 2), { mode: 0o600 });
  fs.chmodSync(file, 0o600);
  fs.rmSync(path.dirname(keysFile), { recursive: true, force: true });
  console.log(`Chain on ${url}, token ${token}; wallet settings in ${file}. Ctrl+C stops the chain.`);
}

main().catch(e => { console.error(e.message); node.kill(); process.exit(1); });
process.on('SIGINT', () => { node.kill(); process.exit(0); });
process.on('SIGTERM', () => { node.kill(); process.exit(0); });
