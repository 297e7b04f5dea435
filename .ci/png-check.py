#!/usr/bin/env python3
"""Checks that a screenshot of the game is WIDTH x HEIGHT and shows a level, not an empty scene.

Reads the PNG with the standard library alone (a fresh machine has no imaging package). A level
shows its pegs and the rope's end in strong colours over the dark blue backdrop: the picture must
hold many colours, and a share of its pixels must be bright and saturated.
Usage: png-check.py FILE WIDTH HEIGHT
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tools"))
from pngread import read_png  # noqa: E402


def main():
    path, want_w, want_h = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
    try:
        width, height, step, rows = read_png(path)
    except ValueError as e:
        sys.exit(f"png-check: {e}")
    pixels = [tuple(row[x * step:x * step + 3]) for row in rows for x in range(width)]
    if (width, height) != (want_w, want_h):
        sys.exit(f"png-check: {path} is {width}x{height}, not {want_w}x{want_h}")
    colours = len(set(pixels))
    vivid = sum(1 for r, g, b in pixels if max(r, g, b) > 150 and max(r, g, b) - min(r, g, b) > 80)
    share = vivid / len(pixels)
    print(f"png-check: {path}: {width}x{height}, {colours} colours, {share:.2%} vivid pixels", file=sys.stderr)
    if colours < 1000 or share < 0.002:
        sys.exit(f"png-check: {path} looks empty (a level's pegs and rope are not on it)")


main()
