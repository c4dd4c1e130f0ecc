// Times earcut on the piece outlines that the geometry benchmark exported, the same way the C# side times
// its ear clipping (warm-up, then many runs over all polygons, median), and prints both figures side by side.
import { readFileSync } from 'node:fs';
import earcut from 'earcut';

const file = process.argv[2];
const runs = Number(process.argv[3] ?? 200);
const data = JSON.parse(readFileSync(file, 'utf8'));
const polygons = data.polygons.map((p) => Float64Array.from(p));

let triangles = 0;
function cutAll() {
  triangles = 0;
  for (const flat of polygons) triangles += earcut(flat).length / 3;
}

for (let i = 0; i < 30; i++) cutAll();
const samples = [];
for (let i = 0; i < runs; i++) {
  const start = process.hrtime.bigint();
  cutAll();
  samples.push(Number(process.hrtime.bigint() - start) / 1e6);
}
samples.sort((a, b) => a - b);
const median = samples[Math.floor(runs / 2)];
const perPolygonUs = (median * 1000) / polygons.length;
const ours = data.oursPerPolygonUs;

console.log(`earcut ${process.env.EARCUT_VERSION ?? ''} on node ${process.version}: ${polygons.length} outlines, ${triangles} triangles`);
console.log(`    earcut ${median.toFixed(3)} ms for all, ${perPolygonUs.toFixed(2)} us per polygon (min ${samples[0].toFixed(3)} ms)`);
console.log(`    ours   ${((ours * polygons.length) / 1000).toFixed(3)} ms for all, ${ours.toFixed(2)} us per polygon, ${data.oursTriangles} triangles`);
console.log(`    ratio  earcut / ours = ${(perPolygonUs / ours).toFixed(2)} (above 1: ours is faster) -> ${ours <= perPolygonUs ? 'ours no slower' : 'OURS SLOWER'}`);
