#!/bin/sh
# Process start to the first picture with the model, ours against a plain glTF viewer (f3d,
# Debian's package) on the same file, under Xvfb at 1280 x 720; medians over several runs, the
# two programs alternating within each run. Both write the picture and quit: f3d with --output,
# ours with --screenshot after the frame in which the downloads, waited for by the script before
# frame 2, are attached. The clock starts inside the display server's session, just before the
# process is started, and stops at the picture file's modification time.
#   bench/scripts/measure-first-frame.sh [runs]    (needs xvfb-run, f3d, python3)
# PARTWISE_APP=path/partwise.dll measures another build instead.
. "$(dirname "$0")/app.sh"
dotnet run -c Release --project "$root/bench/Partwise.Bench" -- measure write-spheres "$work/site" >/dev/null
echo '{"frame": 2, "waitForDownloads": 60}' > "$work/wait.jsonl"

# Prints the milliseconds from process start to the picture's modification time.
picture() {
    out=$1; shift
    rm -f "$out"
    xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'a=$(date +%s%3N); "$@" >/dev/null 2>&1; m=$(stat -c %.3Y "$0" | tr -d .); echo $((m - a))' "$out" "$@"
}

i=0
while [ "$i" -lt "$runs" ]; do
    i=$((i + 1))
    for case in "one-sphere sphere.glb" "twenty-spheres spheres-20.glb"; do
        set -- $case
        picture "$work/f3d.png" f3d --resolution 1280,720 --output "$work/f3d.png" "$work/site/packages/$2" >> "$work/$1.f3d"
        picture "$work/ours.png" dotnet "$app" run "$1" --content "$work/site" --frames 2 --fps 1000 --quiet --script "$work/wait.jsonl" --screenshot "$work/ours.png" >> "$work/$1.ours"
    done
done

python3 - "$work" "$runs" <<'PY'
import statistics, sys
work, runs = sys.argv[1], int(sys.argv[2])
print(f"runs: {runs} (process start to the picture written, ms)")
for case, what in (("one-sphere", "one loader, one small GLB (25 KB)"), ("twenty-spheres", "twenty loaders of one 7.4 MB GLB of 20 spheres")):
    f3d = [int(l) for l in open(f"{work}/{case}.f3d")]
    ours = [int(l) for l in open(f"{work}/{case}.ours")]
    ratios = [o / f for o, f in zip(ours, f3d)]
    print(f"{what}: ours median {statistics.median(ours):.0f} (all {ours}), f3d median {statistics.median(f3d):.0f} (all {f3d}), "
          f"ours / f3d: median of per-run ratios {statistics.median(ratios):.2f}")
PY
