#!/usr/bin/env bash
# Render smoke check: the real window draws a scene for a few frames under Xvfb, saves the last
# frame with the game's own PNG encoder, and the picture must be 1280x720 and not blank: enough
# distinct colours, no single colour covering nearly all of it, and something drawn below the
# horizon (a frame with only the sky fails).
#
#   .ci/checks/render-smoke.sh [SCENE]     SCENE defaults to Gallery; a build without it falls back to Demo.
#
# Settings (environment): RENDER_SMOKE_FRAMES (60), RENDER_SMOKE_TIMEOUT seconds (240),
# RENDER_SMOKE_MIN_COLOURS (16), RENDER_SMOKE_MIN_GROUND_COLOURS (6), RENDER_SMOKE_KEEP (a folder
# to keep the frame and the program's output in; by default they are kept only on failure).
set -euo pipefail
cd "$(dirname "$0")/../.."
# shellcheck source=../lib/log-errors.sh
. .ci/lib/log-errors.sh
# shellcheck source=../lib/window.sh
. .ci/lib/window.sh

scene="${1:-Gallery}"
fallback="Demo"
frames="${RENDER_SMOKE_FRAMES:-60}"
limit="${RENDER_SMOKE_TIMEOUT:-240}"
min_colours="${RENDER_SMOKE_MIN_COLOURS:-16}"
min_ground="${RENDER_SMOKE_MIN_GROUND_COLOURS:-6}"
width=1280
height=720

say() { echo "render smoke: $*"; }
work=$(mktemp -d)
keep="${RENDER_SMOKE_KEEP:-}"
finish() {
  local code=$?
  if [ $code -ne 0 ] && [ -z "$keep" ]; then keep=$(mktemp -d /tmp/capra-render-smoke.XXXXXX); fi
  if [ -n "$keep" ]; then
    mkdir -p "$keep"
    cp -f "$work"/frame.png "$work"/out.txt "$keep"/ 2>/dev/null || true
    say "frame and output kept in $keep"
  fi
  rm -rf "$work"
}
trap finish EXIT
fail() { echo "render smoke: FAIL: $*" >&2; exit 1; }

need_package xvfb-run xvfb xauth
need_package python3 python3-minimal

say "building"
dotnet build src/Capra.Desktop -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; fail "the build failed"; }

run_scene() {
  rm -f "$work/frame.png"
  run_window "$limit" "$width" "$height" "$work/out.txt" --scene "$1" --frames "$frames" --offline \
    --data-dir "$work/data" --screenshot "$work/frame.png"
}

status=0
run_scene "$scene" || status=$?
if [ $status -eq 2 ] && grep -q "There is no scene '$scene'" "$work/out.txt" && [ "$scene" != "$fallback" ]; then
  say "this build has no scene $scene; drawing $fallback instead"
  scene="$fallback"
  status=0
  run_scene "$scene" || status=$?
fi
say "drew $frames frames of $scene"
expect_clean_run "$status" "$work/out.txt" "$work/frame.png" "$limit"

# An independent reader (the standard library's zlib, not the game's decoder) checks the file.
python3 - "$work/frame.png" "$width" "$height" "$min_colours" "$min_ground" <<'PY' || fail "the frame is wrong (see above)"
import collections, sys
sys.dont_write_bytecode = True
sys.path.insert(0, ".ci/lib")
from png import read_png

path, want_w, want_h, min_colours, min_ground = sys.argv[1], *map(int, sys.argv[2:])

def problem():
    try:
        w, h, rows = read_png(path)
    except (OSError, ValueError) as e:
        return str(e)
    if (w, h) != (want_w, want_h):
        return f"the frame is {w}x{h}, not {want_w}x{want_h}"
    whole, ground = collections.Counter(), collections.Counter()
    for y in range(0, h, 3):
        line = rows[y]
        sample = [line[i:i + 3] for i in range(0, len(line), 6)]
        whole.update(sample)
        if y >= h // 2:
            ground.update(sample)

    share = whole.most_common(1)[0][1] / sum(whole.values())
    print(f"render smoke: {w}x{h}; {len(whole)} colours in the frame, {len(ground)} in its lower half; "
          f"the commonest colour covers {share:.0%}")
    if len(whole) < min_colours:
        return f"only {len(whole)} distinct colours (at least {min_colours} expected): the frame looks blank"
    if share > 0.9:
        return f"one colour covers {share:.0%} of the frame: it looks blank"
    if len(ground) < min_ground:
        return f"only {len(ground)} colours below the horizon (at least {min_ground} expected): nothing seems drawn in 3D"
    return None

message = problem()
if message:
    print(f"render smoke: {message}")
    sys.exit(1)
PY
say "ok ($scene)"
