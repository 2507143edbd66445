#!/usr/bin/env bash
# Draws which of the product's projects references which (and the outside libraries each one
# takes in) from the project files themselves, so the picture in docs/architecture.md cannot
# drift from the build. (The test and bench projects reference all of them.)
# Writes docs/dependencies.dot and, with Graphviz's dot on the PATH, docs/dependencies.png.
# Usage: docs/scripts/dependency-graph.sh [--check]   (--check: only say whether the committed .dot is current)
set -euo pipefail
cd "$(dirname "$0")/../.."

out=docs/dependencies.dot
if [ "${1:-}" = "--check" ]; then
  out="$(mktemp)"
  trap 'rm -f "$out"' EXIT
fi
{
  echo 'digraph dependencies {'
  echo '  rankdir=LR; node [fontname="DejaVu Sans", fontsize=11]; edge [color="#555555"];'
  for proj in src/*/*.csproj; do
    name="$(basename "$proj" .csproj)"
    echo "  \"$name\" [shape=box, style=filled, fillcolor=\"#dbe9f6\"];"
    { grep -o 'ProjectReference Include="[^"]*"' "$proj" || true; } | sed 's/.*\\\([^\\]*\)\.csproj"/\1/' | while read -r ref; do
      echo "  \"$name\" -> \"$ref\";"
    done
    { grep -o '\(Package\|Framework\)Reference Include="[^"]*"' "$proj" || true; } | sed 's/.*Include="\([^"]*\)"/\1/' | while read -r pkg; do
      echo "  \"$pkg\" [shape=ellipse, fontsize=9, color=\"#888888\"];"
      echo "  \"$name\" -> \"$pkg\" [style=dotted];"
    done
  done
  echo '}'
} >"$out"
if [ "${1:-}" = "--check" ]; then
  if ! diff -u docs/dependencies.dot "$out"; then
    echo "docs/dependencies.dot is out of date: run docs/scripts/dependency-graph.sh" >&2
    exit 1
  fi
  exit 0
fi
echo "wrote $out"
if command -v dot >/dev/null 2>&1; then
  dot -Tpng -Gdpi=110 "$out" -o docs/dependencies.png
  echo "wrote docs/dependencies.png"
else
  echo "no Graphviz dot on the PATH: the picture was not drawn (apt-get install graphviz)" >&2
fi
