# Sourced by the measuring scripts: sets runs, root, a work folder removed on exit, and app,
# the program measured (PARTWISE_APP, or the Release build, built first).
set -eu
runs=${1:-5}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
app=${PARTWISE_APP:-}
if [ -z "$app" ]; then
    dotnet build -c Release "$root/src/Partwise.Desktop" -v q -nologo >/dev/null
    app="$root/src/Partwise.Desktop/bin/Release/net10.0/partwise.dll"
fi
