// Prints what `Game --midi-notes` prints, read with @tonejs/midi: "# FILE", then one line per note in start order
// (track, channel, note, start s, duration s). Usage: node notes.mjs FILE...
import { readFileSync, writeSync } from "node:fs";
import tonejs from "@tonejs/midi";
const { Midi } = tonejs;

const out = [];
let size = 0;
const flush = () => { writeSync(1, out.join("")); out.length = 0; size = 0; };
for (const path of process.argv.slice(2)) {
  out.push(`# ${path}\n`);
  try {
    const midi = new Midi(readFileSync(path));
    const notes = [];
    midi.tracks.forEach((track, t) => track.notes.forEach((n, i) => notes.push([n.time, t, i, track.channel, n])));
    notes.sort((a, b) => a[0] - b[0] || a[1] - b[1] || a[2] - b[2]);
    for (const [, t, , channel, n] of notes) {
      const line = `${t}\t${channel}\t${n.midi}\t${n.time.toFixed(6)}\t${n.duration.toFixed(6)}\n`;
      out.push(line);
      size += line.length;
      if (size > 1 << 16) flush();
    }
  } catch (e) {
    out.push(`# ${path}: ${e.message}\n`);
  }
}
flush();
