#!/usr/bin/env bash
# The program runs every scene of the build list headless for a few seconds and exits cleanly.
set -euo pipefail
cd "$(dirname "$0")/../.."
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Capra.Desktop -c Release -v quiet -nologo >/dev/null
for scene in StartUp Demo; do
  timeout 120 dotnet run --no-build -c Release --project src/Capra.Desktop -- --headless --frames 180 --scene "$scene" --data-dir "$data" >"$data/out.txt" 2>&1 || {
    echo "headless run of $scene failed:"; cat "$data/out.txt"; exit 1; }
  if grep -q '^\[error\]' "$data/out.txt"; then
    echo "headless run of $scene logged errors:"; grep '^\[error\]' "$data/out.txt"; exit 1
  fi
done
echo "headless runs: ok"
