#!/usr/bin/env python3
"""Checks that a screenshot of the game is WIDTH x HEIGHT and shows a level, not an empty scene.

Reads the PNG with the standard library alone (a fresh machine has no imaging package). A level
shows its pegs and the rope's end in strong colours over the dark blue backdrop: the picture must
hold many colours, and a share of its pixels must be bright and saturated.
Usage: png-check.py FILE WIDTH HEIGHT
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"png-check: {path} is not a PNG")
    pos, idat, header = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in (2, 6) or interlace:
        sys.exit(f"png-check: {path}: only 8-bit RGB or RGBA without interlacing is read here")
    step = 4 if colour == 6 else 3
    raw = zlib.decompress(idat)
    stride = width * step
    rows, previous, pos = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[pos], bytearray(raw[pos + 1:pos + 1 + stride])
        pos += 1 + stride
        for i in range(stride):
            a = line[i - step] if i >= step else 0
            b = previous[i]
            c = previous[i - step] if i >= step else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        previous = line
    pixels = [tuple(row[x * step:x * step + 3]) for row in rows for x in range(width)]
    return width, height, pixels


def main():
    path, want_w, want_h = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
    width, height, pixels = read_png(path)
    if (width, height) != (want_w, want_h):
        sys.exit(f"png-check: {path} is {width}x{height}, not {want_w}x{want_h}")
    colours = len(set(pixels))
    vivid = sum(1 for r, g, b in pixels if max(r, g, b) > 150 and max(r, g, b) - min(r, g, b) > 80)
    share = vivid / len(pixels)
    print(f"png-check: {path}: {width}x{height}, {colours} colours, {share:.2%} vivid pixels", file=sys.stderr)
    if colours < 1000 or share < 0.002:
        sys.exit(f"png-check: {path} looks empty (a level's pegs and rope are not on it)")


main()
