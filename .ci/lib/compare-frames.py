#!/usr/bin/env python3
"""Compares a frame with its reference picture, within a tolerance, and draws a diff on failure.

Usage: compare-frames.py FRAME REFERENCE DIFF [--channel N] [--share F]

A pixel differs when one of its colour channels is more than N (16) apart; the frame passes when at
most the share F (0.005) of its pixels differ. On failure DIFF shows the reference, dimmed to grey,
with every differing pixel in red. Reads and writes PNG with the standard library only (zlib).
"""
import argparse, struct, sys, zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path} is not a PNG file")
    pos, idat, header = 8, [], None
    while pos + 12 <= len(data):
        n, = struct.unpack(">I", data[pos:pos + 4])
        kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
        pos += 12 + n
    if header is None:
        raise ValueError(f"{path} has no PNG header")
    w, h, depth, colour_type, _, _, interlace = header
    if depth != 8 or colour_type not in (2, 6) or interlace:
        raise ValueError(f"{path}: unsupported PNG format (depth {depth}, colour type {colour_type}, interlace {interlace})")
    bpp = 3 if colour_type == 2 else 4
    stride = w * bpp
    raw = zlib.decompress(b"".join(idat))
    if len(raw) != h * (stride + 1):
        raise ValueError(f"{path}: the image data has the wrong length")
    rows, prev = [], bytearray(stride)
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
            raise ValueError(f"{path}: row {y} names an unknown filter ({kind})")
        rows.append(bytes(line[i] for i in range(stride) if bpp == 3 or i % 4 != 3))
        prev = line
    return w, h, rows


def write_png(path, w, h, rows):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + row for row in rows)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("frame"); ap.add_argument("reference"); ap.add_argument("diff")
    ap.add_argument("--channel", type=int, default=16); ap.add_argument("--share", type=float, default=0.005)
    args = ap.parse_args()
    fw, fh, frame = read_png(args.frame)
    rw, rh, ref = read_png(args.reference)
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
