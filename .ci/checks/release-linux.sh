#!/usr/bin/env bash
# Release check: tools/publish.sh builds the Linux release; unpacked into an empty folder and run
# with no .NET on the path and no build outputs near it, it prints its version, runs 600 headless
# frames without errors, and opens its window under Xvfb and draws a frame.
set -euo pipefail
cd "$(dirname "$0")/../.."
# shellcheck source=../lib/log-errors.sh
. .ci/lib/log-errors.sh

say() { echo "release check: $*"; }
fail() { echo "release check: FAIL: $*" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

command -v xvfb-run >/dev/null 2>&1 || fail "xvfb-run is missing (the render smoke check installs it)"
CAPRA_RELEASE_DIR="$work/release" tools/publish.sh linux-x64 >"$work/publish.txt" 2>&1 || { cat "$work/publish.txt"; fail "the release build failed"; }
archive=$(ls "$work"/release/capra-*-linux-x64.tar.gz)
say "built $(basename "$archive") ($(du -h "$archive" | cut -f1))"

mkdir "$work/empty"
tar -C "$work/empty" -xzf "$archive"
game=$(ls -d "$work"/empty/capra-*-linux-x64)
for file in Capra.Desktop capra.png capra.desktop install-desktop-entry.sh; do
  [ -e "$game/$file" ] || fail "the archive has no $file"
done
grep -q '^Exec=Capra.Desktop$' "$game/capra.desktop" || fail "the desktop entry does not start the game"

# A bare environment: no dotnet on the path, no DOTNET_ROOT, a home of its own.
mkdir -p "$work/home"
version=$(env -i PATH=/usr/bin:/bin HOME="$work/home" "$game/Capra.Desktop" --version) || fail "--version failed"
want=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Capra.Desktop/Capra.Desktop.csproj | head -n 1)
case "$version" in "$want"*) say "version $version" ;; *) fail "--version printed '$version', not $want" ;; esac

check_run() { # what, output file
  local errors
  errors=$(unexpected_errors "$2")
  if [ -n "$errors" ]; then echo "$errors"; fail "$1 logged errors"; fi
}
bare_env=(env -i PATH=/usr/bin:/bin HOME="$work/home" LANG=C.UTF-8)
for run in "StartUp" "GamePlay --level 4"; do
  # shellcheck disable=SC2086 # the run names a scene and its flags
  (cd "$work/empty" && timeout 120 "${bare_env[@]}" "$game/Capra.Desktop" --headless --frames 600 \
    --scene $run --data-dir "$work/data") >"$work/out.txt" 2>&1 || { tail -n 30 "$work/out.txt"; fail "the headless run of $run failed"; }
  check_run "the headless run of $run" "$work/out.txt"
done
say "600 headless frames of the start-up screen and level 4: ok"

# xvfb-run hands the display to its command through DISPLAY and XAUTHORITY; only those pass.
(cd "$work/empty" && timeout --kill-after=15 120 xvfb-run -a -s "-screen 0 1280x720x24" \
  bash -c 'exec env -i PATH=/usr/bin:/bin HOME="$0" LANG=C.UTF-8 DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" "$@"' "$work/home" \
  "$game/Capra.Desktop" --frames 120 --data-dir "$work/data" --screenshot "$work/frame.png") >"$work/window.txt" 2>&1 ||
  { tail -n 30 "$work/window.txt"; fail "the windowed run failed"; }
check_run "the windowed run" "$work/window.txt"
grep -q 'First frame presented' "$work/window.txt" || { tail -n 30 "$work/window.txt"; fail "the window drew no frame"; }
[ -s "$work/frame.png" ] || fail "the windowed run saved no frame"
say "window under Xvfb: $(grep -o 'First frame presented [0-9]* ms' "$work/window.txt")"
echo "release check: ok"
