#!/usr/bin/env bash
# The program runs the start-up screen, the showcases and levels headless for ten seconds each and exits cleanly.
set -euo pipefail
cd "$(dirname "$0")/../.."
# shellcheck source=../lib/log-errors.sh
. .ci/lib/log-errors.sh
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Capra.Desktop -c Release -v quiet -nologo >/dev/null
for run in "StartUp" "Demo" "Playground" "GamePlay --level 0" "GamePlay --level 4"; do
  # shellcheck disable=SC2086 # the run names a scene and its flags
  timeout 120 dotnet run --no-build -c Release --project src/Capra.Desktop -- --headless --frames 600 --scene $run --data-dir "$data" >"$data/out.txt" 2>&1 || {
    echo "headless run of $run failed:"; cat "$data/out.txt"; exit 1; }
  errors=$(unexpected_errors "$data/out.txt")
  if [ -n "$errors" ]; then
    echo "headless run of $run logged errors:"; echo "$errors"; exit 1
  fi
done
echo "headless runs: ok"
