#!/bin/sh
# Window figures that a benchmark harness cannot host: start-up, drawing and peak memory of
# `partwise run` under Xvfb's software renderer at 1280 x 720. Medians over several runs. The
# bytes allocated per frame are also read from a paced run of 20 s whose packages all fail at
# once (a closed port): their rows stay on screen for 11 s and the list keeps them for 12 s, so
# frames from 1 to 10 s have the list shown and frames from 13 s on have it gone.
#   bench/scripts/measure-window.sh [runs]    (needs xvfb-run, python3, /usr/bin/time)
# PARTWISE_APP=path/partwise.dll measures another build (a ReadyToRun publish, say) instead.
. "$(dirname "$0")/app.sh"
cd "$root" # the content folder is found from here
echo '{"frame": 3, "click": "#trainers-assembly"}' > "$work/start.jsonl" # the start scene's button for the assembly trainer

# The clock starts inside the display server's session, just before the process is started.
window() {
    xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'date +%s%3N > "$0/t0"; exec "$@"' "$work" "$@"
}

i=0
while [ "$i" -lt "$runs" ]; do
    i=$((i + 1))
    window dotnet "$app" run start --frames 4 --fps 1000 --quiet --script "$work/start.jsonl" --timings "$work/start-$i.csv"
    cp "$work/t0" "$work/start-$i.t0"
    window /usr/bin/time -v -o "$work/time-$i.txt" dotnet "$app" run assembly --frames 720 --fps 1000 --quiet --timings "$work/draw-$i.csv"
    window dotnet "$app" run assembly --frames 1200 --fps 60 --quiet --packages http://127.0.0.1:9 --timings "$work/fade-$i.csv"
    # Headless, as a whole process: start, load the assembly scene, one frame, exit.
    a=$(date +%s%3N); dotnet "$app" run assembly --headless --frames 1 --quiet; b=$(date +%s%3N)
    echo $((b - a)) > "$work/headless-$i.ms"
done

python3 - "$work" "$runs" <<'PY'
import csv, statistics, sys, re
work, runs = sys.argv[1], int(sys.argv[2])
first_start, first_assembly, medians, p99s, peaks, headless, allocated = [], [], [], [], [], [], []
inside, inside_mean, after, after_mean = [], [], [], []
for i in range(1, runs + 1):
    headless.append(int(open(f"{work}/headless-{i}.ms").read()))
    t0 = int(open(f"{work}/start-{i}.t0").read())
    rows = list(csv.DictReader(open(f"{work}/start-{i}.csv")))
    first_start.append(int(rows[0]["at_unix_ms"]) - t0)
    first_assembly.append(next(int(r["at_unix_ms"]) for r in rows if r["scene"] == "assembly") - t0)
    # Frames 121 to 720: every package attached and the target seen, as the screenshot shows.
    drawn = [r for r in csv.DictReader(open(f"{work}/draw-{i}.csv")) if int(r["frame"]) > 120]
    frames = sorted(float(r["frame_ms"]) for r in drawn)
    allocated.append(statistics.median(int(r.get("allocated") or 0) for r in drawn))
    # The paced run, by time from its first frame; means too: an allocation now and then shows there.
    paced = list(csv.DictReader(open(f"{work}/fade-{i}.csv")))
    start = int(paced[0]["at_unix_ms"])
    early = [int(r["allocated"]) for r in paced if 1_000 <= int(r["at_unix_ms"]) - start < 10_000]
    late = [int(r["allocated"]) for r in paced if int(r["at_unix_ms"]) - start >= 13_000]
    inside.append(statistics.median(early)); inside_mean.append(statistics.mean(early))
    after.append(statistics.median(late) if late else float("nan")); after_mean.append(statistics.mean(late) if late else float("nan"))
    medians.append(statistics.median(frames))
    p99s.append(frames[int(len(frames) * 0.99) - 1])
    # time -v's "kbytes" are KiB: the figure in MiB is that / 1024, in MB (10^6 bytes) that * 1.024 / 1000.
    peaks.append(int(re.search(r"Maximum resident set size \(kbytes\): (\d+)", open(f"{work}/time-{i}.txt").read()).group(1)))
med = statistics.median
print(f"runs: {runs}")
print(f"process start to first drawn frame of the start scene: median {med(first_start):.0f} ms  (all: {first_start})")
print(f"process start to first frame of the assembly scene after Start: median {med(first_assembly):.0f} ms  (all: {first_assembly})")
print(f"headless process: start, load the assembly scene, one frame, exit: median {med(headless):.0f} ms  (all: {headless})")
print(f"assembly drawing, 600 frames: frame median {med(medians):.2f} ms, 99th percentile {med(p99s):.2f} ms  (per run medians {[round(m, 2) for m in medians]}, p99 {[round(p, 2) for p in p99s]})")
print(f"bytes allocated per drawn frame (window thread): median {med(allocated):.0f}  (per run {allocated})")
print(f"bytes allocated per frame at 60 fps, 1 to 10 s, the download list shown (every package failed): median {med(inside):.0f}, mean {med(inside_mean):.1f}  (per run {inside}, means {[round(m, 1) for m in inside_mean]})")
print(f"bytes allocated per frame at 60 fps, from 13 s, the list gone: median {med(after):.0f}, mean {med(after_mean):.1f}  (per run {after}, means {[round(m, 1) for m in after_mean]})")
print(f"peak resident memory, assembly scene with every package: median {med(peaks) / 1024:.1f} MiB = {med(peaks) * 1.024 / 1000:.1f} MB  "
      f"(time -v, KiB: {peaks})")
PY
