#!/usr/bin/env python3
"""Compares two screenshots pixel by pixel: how many pixels differ, by how much at most, and where.

    bench/power/pngdiff.py before.png after.png [--out diff.png]

Reads the 8-bit, non-interlaced RGB and RGBA files the game writes, with nothing but the standard
library. With --out, writes a picture of the differences (white where a pixel differs).
"""
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "tools"))
from pngread import read_png  # noqa: E402


def main():
    args = sys.argv[1:]
    out = None
    if "--out" in args:
        i = args.index("--out")
        out = args[i + 1]
        del args[i:i + 2]
    (w1, h1, c1, a), (w2, h2, c2, b) = read_png(args[0]), read_png(args[1])
    if (w1, h1) != (w2, h2):
        print(f"sizes differ: {w1}x{h1} and {w2}x{h2}")
        return 1
    differ, largest, steps = 0, 0, {}
    box = [w1, h1, -1, -1]
    mask = []
    for y in range(h1):
        row = bytearray(w1 * 3)
        for x in range(w1):
            d = max(abs(a[y][x * c1 + k] - b[y][x * c2 + k]) for k in range(3))
            if d:
                differ += 1
                largest = max(largest, d)
                steps[d] = steps.get(d, 0) + 1
                box = [min(box[0], x), min(box[1], y), max(box[2], x), max(box[3], y)]
                row[x * 3:x * 3 + 3] = b"\xff\xff\xff"
        mask.append(bytes(row))
    share = 100.0 * differ / (w1 * h1)
    where = f", within x {box[0]}-{box[2]}, y {box[1]}-{box[3]}" if differ else ""
    print(f"{differ} of {w1 * h1} pixels differ ({share:.3f} %), by at most {largest} of 255{where}; by step: "
          + ", ".join(f"{k}: {v}" for k, v in sorted(steps.items())))
    if out:
        raw = b"".join(b"\x00" + r for r in mask)
        chunk = lambda kind, body: struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body))
        open(out, "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w1, h1, 8, 2, 0, 0, 0))
                              + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b""))
    return 0


if __name__ == "__main__":
    sys.exit(main())
