// Runs every shipped package through the glTF validator; exits non-zero on any error.
// Usage: node validate-packages.mjs VALIDATOR_DIR PACKAGE_DIR
import { createRequire } from 'node:module';
import { readdirSync, readFileSync } from 'node:fs';
import { join } from 'node:path';

const [validatorDir, packageDir] = process.argv.slice(2);
const validator = createRequire(join(validatorDir, 'package.json'))('gltf-validator');
const files = readdirSync(packageDir).filter(f => f.endsWith('.glb')).sort();
if (files.length === 0) { console.error(`no .glb files in ${packageDir}`); process.exit(1); }
let failed = 0;
for (const file of files) {
  const bytes = new Uint8Array(readFileSync(join(packageDir, file)));
  // External resources are refused: a package must be self-contained.
  const report = await validator.validateBytes(bytes, {
    uri: file,
    externalResourceFunction: uri => Promise.reject(new Error(`external resource ${uri} refused`)),
  });
  const { numErrors, numWarnings, numInfos, messages } = report.issues;
  console.log(`${file}: ${numErrors} errors, ${numWarnings} warnings, ${numInfos} infos`);
  for (const m of messages.filter(m => m.severity <= 1)) console.log(`  ${m.severity === 0 ? 'error' : 'warning'} ${m.code} ${m.pointer ?? ''}: ${m.message}`);
  if (numErrors > 0) failed++;
}
process.exit(failed > 0 ? 1 : 0);
