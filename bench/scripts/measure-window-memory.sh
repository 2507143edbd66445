#!/bin/sh
# What the window's resident memory is made of at its peak, read from /proc/PID/smaps every
# 100 ms while `partwise run SCENE` draws 720 frames under Xvfb: the whole, and the parts that
# the libraries, the runtime and the managed heap hold (anonymous memory), by mapping name.
# Both scenes have a CloudRecognition whose sheet the run's own service finds by its signature: the
# picture library and the recognition index are not loaded (an "opencv" part means they were). Under
# Xvfb the window draws with Mesa's software renderer, reported as its own part.
#   bench/scripts/measure-window-memory.sh [runs] [scenes…]   (needs xvfb-run, python3)
. "$(dirname "$0")/app.sh"
shift $(( $# > 0 ? 1 : 0 ))
scenes=${*:-assembly start}
cd "$root"
for scene in $scenes; do
    i=0
    while [ "$i" -lt "$runs" ]; do
        i=$((i + 1))
        python3 - "$scene" "$app" <<'PY'
import re, subprocess, sys, time
scene, app = sys.argv[1], sys.argv[2]
proc = subprocess.Popen(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "run", scene,
                         "--frames", "720", "--fps", "1000", "--quiet"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
def child():
    out = subprocess.run(["pgrep", "-n", "-f", f"{app} run {scene} --frames 720"], capture_output=True, text=True).stdout.split()
    return out[0] if out else None
def rollup(pid):
    with open(f"/proc/{pid}/smaps_rollup") as f:
        return next(int(l.split()[1]) for l in f if l.startswith("Rss:"))
def parts(pid):
    sizes, name = {}, None
    try:
        before = rollup(pid)
        with open(f"/proc/{pid}/smaps") as f:
            for line in f:
                head = re.match(r"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$", line)
                if head:
                    path = head.group(1)
                    base = path.rsplit("/", 1)[-1] if path else "[anonymous]"
                    name = ("opencv" if "OpenCv" in base or "opencv" in base else "raylib" if "raylib" in base
                            else "software renderer (Mesa, LLVM)" if "_dri" in base or "LLVM" in base or "libz3" in base
                            else "runtime (coreclr, jit, system libs)" if base.endswith(".so") or ".so." in base
                            else "managed assemblies" if base.endswith(".dll") else base)
                elif line.startswith("Rss:"):
                    sizes[name] = sizes.get(name, 0) + int(line.split()[1])
        after = rollup(pid)
    except (FileNotFoundError, ProcessLookupError, PermissionError, StopIteration):
        return None
    # The walk over the mappings is not one instant: memory that moves from one mapping to another
    # meanwhile is counted twice. Such a sample, above the whole read before and after it, is left out.
    if sum(sizes.values()) > max(before, after) + 1024:
        global torn
        torn += 1
        return None
    return sizes
torn = 0
def high_water(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            return next((int(l.split()[1]) for l in f if l.startswith("VmHWM:")), 0)
    except (FileNotFoundError, ProcessLookupError, PermissionError):
        return 0
peak, at, hwm = 0, {}, 0
while proc.poll() is None:
    pid = child()
    if pid and (s := parts(pid)) and sum(s.values()) > peak:
        peak, at = sum(s.values()), s
    if pid: hwm = max(hwm, high_water(pid))
    time.sleep(0.1)
# The kernel's high-water mark catches what lasts less than a sample.
print(f"{scene}: peak resident {hwm / 1024:.1f} MiB ({hwm} KiB, kernel high-water mark); largest sample {peak / 1024:.1f} MiB"
      + (f" ({torn} samples left out, counted twice while memory moved)" if torn else "") + ": "
      + ", ".join(f"{k} {v / 1024:.1f} MiB" for k, v in sorted(at.items(), key=lambda kv: -kv[1]) if v >= 1024))
PY
    done
done
