#!/bin/sh
# Reruns the figures of docs/performance.md in one go (about 20 minutes on the shared 15-core
# machine) and writes the tables the document quotes: every step's output, with the command
# that made it, the commit measured and the load average before and after it.
#   bench/scripts/reproduce.sh [TABLES.md]    (default docs/performance-tables.md; needs
#   xvfb-run, python3, /usr/bin/time; f3d for the first-picture step, skipped without it)
# The raw outputs (and BenchmarkDotNet's reports) go to bench/results/, which is not committed.
# Ratios come from one run side by side (a benchmark against its baseline in the same run);
# the window and delivery figures are medians over rounds or runs, as each step says.
set -eu
root=$(cd "$(dirname "$0")/../.." && pwd)
tables=${1:-$root/docs/performance-tables.md}
raw="$root/bench/results"
rm -rf "$raw"
mkdir -p "$raw"
cd "$root"
commit=$(git rev-parse --short HEAD)
git diff --quiet HEAD -- src bench || commit="$commit with uncommitted changes"
dotnet build -c Release bench/Partwise.Bench -v q -nologo >/dev/null
dotnet build -c Release src/Partwise.Desktop -v q -nologo >/dev/null
bench="dotnet bench/Partwise.Bench/bin/Release/net10.0/Partwise.Bench.dll"
began=$(date +%s)

load() { cut -d' ' -f1-3 /proc/loadavg; }

# step NAME TITLE COMMAND…: runs the command, keeps its output, notes how it went.
step() {
    name=$1 title=$2
    shift 2
    before=$(load)
    start=$(date +%s)
    echo "== $title: $*" >&2
    if "$@" >"$raw/$name.txt" 2>&1; then status=ok; else status="failed ($?)"; fi
    printf '%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$name" "$title" "$*" "$before" "$(load)" "$(($(date +%s) - start))" "$status" >>"$raw/steps.tsv"
}

# BenchmarkDotNet: each group's reports in a folder of its own.
bdn() {
    name=$1 title=$2
    shift 2
    step "$name" "$title" $bench --artifacts "$raw/$name" "$@"
}

step frame "The host frame by step (section 1)" $bench measure frame
bdn assembly-frame "Assembly frame against bare loops (section 1)" --filter '*AssemblyFrame*'
step dispatch-1k "Dispatch of 1,000 spinners against the packed bare loop, in turns (section 1)" $bench measure dispatch 1000 21
step dispatch-10k "Dispatch of 10,000 spinners against the packed bare loop, in turns (section 1)" $bench measure dispatch 10000 21
bdn dispatch "Frames and dispatch against bare loops (section 1)" --filter '*.FrameBenchmarks.*' '*DispatchPhase*' --job short
bdn scale "Scale, teardown and finds (sections 2 and 10)" --filter '*.ScaleBenchmarks.*' '*Teardown*' '*FindAmongHidden*' --job short
bdn decode "Package decode (sections 3 and 9)" --filter '*.DecodeBenchmarks.*' '*PackageDecode*' --job short
step delivery "Delivery and frames in flight (sections 4 and 8)" $bench measure delivery 15
step scene-load-1m "Loading a million plain tagged objects (section 14)" $bench measure scene-load 1000000 3
step scene-load-100k "Loading 100,000 plain tagged objects (section 14)" $bench measure scene-load 100000 5
step window "Window: start-up, drawing, allocations, peak memory (sections 5, 6, 7)" bench/scripts/measure-window.sh 3
if command -v f3d >/dev/null; then
    step first-frame "First picture against f3d (section 8)" bench/scripts/measure-first-frame.sh 3
fi
step tracking "Camera tracking, ORB (section 11)" $bench measure tracking 100
step camera-frame "The frame loop while a camera runs (section 11)" $bench measure camera-frame 2000
step recognition "Recognition at 1,000 targets (section 12)" $bench measure recognition 1000 600
step recognition-one "Recognition with one target, the demo's database (section 12)" $bench measure recognition 0 600
step recognition-load "Recognition over loopback: the client's wait and throughput (section 12)" $bench measure recognition-load 1000 25
step window-memory "The window's peak memory by part, from smaps (section 7)" bench/scripts/measure-window-memory.sh 1 assembly

python3 - "$raw" "$tables" "$commit" "$(($(date +%s) - began))" <<'PY'
import glob, os, sys
raw, tables, commit, seconds = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
lines = [
    "# Performance tables",
    "",
    f"Written by `bench/scripts/reproduce.sh` at commit {commit}, {seconds // 60} minutes in all, on the",
    "machine of docs/performance.md. Each step gives its command, the load average (1, 5 and 15",
    "minutes) before and after it, and its output; benchmark steps give BenchmarkDotNet's tables.",
    "",
]
for row in open(os.path.join(raw, "steps.tsv")):
    name, title, command, before, after, took, status = row.rstrip("\n").split("\t")
    lines += [f"## {title}", "", f"    {command.replace(raw, 'bench/results')}", "",
              f"Load average {before} before, {after} after; {took} s; {status}.", ""]
    reports = sorted(glob.glob(os.path.join(raw, name, "results", "*-report-github.md")))
    if reports:
        for report in reports:
            body = open(report).read().strip().splitlines()
            # The environment block once per report, then the table.
            lines += [l for l in body if l.strip() and not l.startswith("```")] + [""]
    else:
        out = [l.rstrip() for l in open(os.path.join(raw, f"{name}.txt"), errors="replace")]
        # Keep the measure's own lines, not the builder's or the runtime's chatter.
        lines += ["```"] + [l for l in out if l and not l.startswith(("warn", "info:"))][-60:] + ["```", ""]
open(tables, "w").write("\n".join(lines))
print(f"wrote {tables}")
PY
