# Sourced by the measuring scripts: sets runs, root, a work folder removed on exit, and app,
# the program measured (PARTWISE_APP, or the Release build, built first; PARTWISE_APP=tool packs
# the tool and installs it into the work folder, as a user gets it: compiled ahead of time).
set -eu
runs=${1:-5}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
app=${PARTWISE_APP:-}
if [ "$app" = tool ]; then
    dotnet pack -c Release "$root/src/Partwise.Desktop" -o "$work/feed" -v q -nologo >/dev/null
    printf '<configuration><packageSources><clear /><add key="local" value="%s" /></packageSources></configuration>\n' "$work/feed" >"$work/nuget.config"
    NUGET_PACKAGES="$work/packages" dotnet tool install --tool-path "$work/tool" --configfile "$work/nuget.config" partwise >/dev/null
    app=$(find "$work/tool/.store" -name partwise.dll | head -n 1)
elif [ -z "$app" ]; then
    dotnet build -c Release "$root/src/Partwise.Desktop" -v q -nologo >/dev/null
    app="$root/src/Partwise.Desktop/bin/Release/net10.0/partwise.dll"
fi
