#!/usr/bin/env bash
# Reference frames: the window draws the Gallery, level 0 at its start and the model lineup under
# Xvfb on a fixed frame time (--frame-time), offline and with no ad filled and no consent form, and
# each last frame must match its reference picture in tests/reference-frames within a tolerance.
# On a mismatch the frame, the reference and a diff picture (differing pixels in red over the
# dimmed reference) are kept in a folder the check names, /tmp/capra-reference-frames.XXXXXX.
#
#   .ci/checks/reference-frames.sh            compare
#   .ci/checks/reference-frames.sh --renew    draw the frames again and replace the references
#
# Renew only after a change that is meant to alter the picture, and look at the new pictures
# before committing them. Settings (environment): REFERENCE_FRAMES_CHANNEL, how far apart a colour
# channel may be (16), REFERENCE_FRAMES_SHARE, the share of pixels that may differ (0.005),
# REFERENCE_FRAMES_TIMEOUT seconds a run (180).
set -euo pipefail
cd "$(dirname "$0")/../.."
# shellcheck source=../lib/log-errors.sh
. .ci/lib/log-errors.sh
# shellcheck source=../lib/window.sh
. .ci/lib/window.sh

renew=false
case "${1:-}" in
  "") ;;
  --renew) renew=true ;;
  *) echo "usage: $0 [--renew]" >&2; exit 2 ;;
esac
references=tests/reference-frames
channel="${REFERENCE_FRAMES_CHANNEL:-16}"
share="${REFERENCE_FRAMES_SHARE:-0.005}"
limit="${REFERENCE_FRAMES_TIMEOUT:-180}"
frames=30
frame_time=0.0166666667
width=1280
height=720

say() { echo "reference frames: $*"; }
fail() { echo "reference frames: FAIL: $*" >&2; exit 1; }
work=$(mktemp -d)
keep=""
trap 'rm -rf "$work"' EXIT

need_package xvfb-run xvfb xauth
need_package python3 python3-minimal

say "building"
dotnet build src/Capra.Desktop -c Release -v quiet -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; fail "the build failed"; }

failed=()
# Each picture: its file name and the flags that bring its scene up.
for entry in "Gallery:--scene Gallery" "Level0:--scene GamePlay --level 0" "Models:--scene Models"; do
  name=${entry%%:*}
  read -r -a scene_flags <<<"${entry#*:}"
  frame="$work/$name.png"
  status=0
  run_window "$limit" "$width" "$height" "$work/$name.txt" "${scene_flags[@]}" --frames "$frames" --frame-time "$frame_time" \
    --seed 1 --offline --ad fillRate=0 --ad consentRequired=false --data-dir "$work/data-$name" --screenshot "$frame" || status=$?
  expect_clean_run "$status" "$work/$name.txt" "$frame" "$limit" "$name: "

  if $renew; then
    mkdir -p "$references"
    cp -f "$frame" "$references/$name.png"
    say "$name: renewed $references/$name.png"
    continue
  fi
  [ -f "$references/$name.png" ] || fail "$name: there is no reference $references/$name.png (make one with --renew)"
  if result=$(python3 .ci/lib/compare-frames.py "$frame" "$references/$name.png" "$work/$name-diff.png" --channel "$channel" --share "$share"); then
    say "$name: $result"
  else
    say "$name: MISMATCH: $result"
    [ -n "$keep" ] || keep=$(mktemp -d /tmp/capra-reference-frames.XXXXXX)
    cp -f "$frame" "$keep/$name-frame.png"
    cp -f "$references/$name.png" "$keep/$name-reference.png"
    cp -f "$work/$name-diff.png" "$keep/$name-diff.png" 2>/dev/null || true
    cp -f "$work/$name.txt" "$keep/$name-output.txt"
    failed+=("$name")
  fi
done
if [ ${#failed[@]} -gt 0 ]; then
  fail "${failed[*]} differ from the references; frame, reference and diff are in $keep (renew with $0 --renew if the change is meant)"
fi
say "ok"
