#!/usr/bin/env python3
"""Compares a frame with its reference picture, within a tolerance, and draws a diff on failure.

Usage: compare-frames.py FRAME REFERENCE DIFF [--channel N] [--share F]

A pixel differs when one of its colour channels is more than N (16) apart; the frame passes when at
most the share F (0.005) of its pixels differ. On failure DIFF shows the reference, dimmed to grey,
with every differing pixel in red. Reads and writes PNG with the standard library only (zlib).
"""
import argparse
import os
import sys
import zlib

sys.dont_write_bytecode = True  # nothing of a check run lands in the tree
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png import read_png, write_png  # noqa: E402


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("frame"); ap.add_argument("reference"); ap.add_argument("diff")
    ap.add_argument("--channel", type=int, default=16); ap.add_argument("--share", type=float, default=0.005)
    args = ap.parse_args()
    try:
        fw, fh, frame = read_png(args.frame)
        rw, rh, ref = read_png(args.reference)
    except ValueError as e:
        raise ValueError(f"{args.frame} or {args.reference}: {e}") from e
    if (fw, fh) != (rw, rh):
        print(f"the frame is {fw}x{fh}, its reference {rw}x{rh}")
        return 1
    differing, worst, out = 0, 0, []
    for a, b in zip(frame, ref):
        line = bytearray(len(b))
        for x in range(0, len(b), 3):
            d = max(abs(a[x] - b[x]), abs(a[x + 1] - b[x + 1]), abs(a[x + 2] - b[x + 2]))
            if d > args.channel:
                differing += 1
                line[x:x + 3] = b"\xff\x00\x00"
            else:
                grey = (b[x] * 3 + b[x + 1] * 6 + b[x + 2]) // 30 + 64  # a dimmed reference for orientation
                line[x:x + 3] = bytes((grey, grey, grey))
            worst = max(worst, d)
        out.append(bytes(line))
    share = differing / (fw * fh)
    verdict = "within" if share <= args.share else "beyond"
    print(f"{differing} of {fw * fh} pixels differ by more than {args.channel} ({share:.3%}, {verdict} the {args.share:.3%} allowed); the largest difference is {worst}")
    if share <= args.share:
        return 0
    write_png(args.diff, fw, fh, out)
    return 1


if __name__ == "__main__":
    try:
        sys.exit(main())
    except (OSError, ValueError, zlib.error) as e:
        print(f"cannot compare: {e}")
        sys.exit(1)
