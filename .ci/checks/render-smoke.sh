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
case $status in
  0) ;;
  124|137) tail -n 30 "$work/out.txt"; fail "the program did not finish within ${limit}s" ;;
  *) tail -n 30 "$work/out.txt"; fail "the program exited with code $status" ;;
esac
errors=$(unexpected_errors "$work/out.txt")
if [ -n "$errors" ]; then echo "$errors"; fail "the program logged errors"; fi
[ -s "$work/frame.png" ] || { tail -n 30 "$work/out.txt"; fail "no screenshot was written"; }

# An independent reader (the standard library's zlib, not the game's decoder) checks the file.
python3 - "$work/frame.png" "$width" "$height" "$min_colours" "$min_ground" <<'PY' || fail "the frame is wrong (see above)"
import collections, struct, sys, zlib

path, want_w, want_h, min_colours, min_ground = sys.argv[1], *map(int, sys.argv[2:])

def problem():
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        return "the screenshot is not a PNG file"
    pos, idat, header = 8, [], None
    while pos + 12 <= len(data):
        n, = struct.unpack(">I", data[pos:pos + 4])
        kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + n]
        if zlib.crc32(kind + body) & 0xFFFFFFFF != struct.unpack(">I", data[pos + 8 + n:pos + 12 + n])[0]:
            return f"the {kind.decode(errors='replace')} chunk fails its checksum"
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
        pos += 12 + n
    if header is None:
        return "the PNG has no header"
    w, h, depth, colour_type, _, _, interlace = header
    if (w, h) != (want_w, want_h):
        return f"the frame is {w}x{h}, not {want_w}x{want_h}"
    if depth != 8 or colour_type not in (2, 6) or interlace:
        return f"unexpected PNG format (depth {depth}, colour type {colour_type}, interlace {interlace})"
    bpp = 3 if colour_type == 2 else 4
    stride = w * bpp
    raw = zlib.decompress(b"".join(idat))
    if len(raw) != h * (stride + 1):
        return "the image data has the wrong length"

    whole, ground = collections.Counter(), collections.Counter()
    prev = bytearray(stride)
    for y in range(h):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        if kind == 1:
            for i in range(bpp, stride):
                line[i] = (line[i] + line[i - bpp]) & 255
        elif kind == 2:
            line = bytearray((a + b) & 255 for a, b in zip(line, prev))
        elif kind == 3:
            for i in range(stride):
                line[i] = (line[i] + (((line[i - bpp] if i >= bpp else 0) + prev[i]) >> 1)) & 255
        elif kind == 4:
            for i in range(stride):
                a, b, c = (line[i - bpp] if i >= bpp else 0), prev[i], (prev[i - bpp] if i >= bpp else 0)
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        elif kind != 0:
            return f"row {y} names an unknown filter ({kind})"
        if y % 3 == 0:
            sample = [bytes(line[i:i + 3]) for i in range(0, stride, bpp * 2)]
            whole.update(sample)
            if y >= h // 2:
                ground.update(sample)
        prev = line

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
