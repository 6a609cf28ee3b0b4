#!/usr/bin/env python3
"""Draws the game's icon (a road running into the distance on the accent orange) as a PNG.

Plain python3, no imaging library: the pixels are worked out here, four samples each for smooth edges.
Usage: tools/make_icon.py [OUT.png] [SIZE]   (defaults: assets/icons/roadwise.png, 256)
"""
import struct
import sys
import zlib

ACCENT = (245, 160, 32)
ROAD = (52, 58, 72)
MARK = (250, 250, 245)
KERB = (236, 236, 230)


def rounded_square(x, y, r):
    # x, y in 0..1; corners rounded with radius r.
    cx = min(max(x, r), 1 - r)
    cy = min(max(y, r), 1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def colour_at(x, y):
    if not rounded_square(x, y, 0.2):
        return None
    # The road narrows towards a horizon at y = 0.22 (y grows downwards).
    if y > 0.22:
        t = (y - 0.22) / 0.78
        half = 0.04 + 0.40 * t
        d = abs(x - 0.5)
        if d <= half:
            if d >= half - 0.035 * (0.3 + t):
                return KERB
            # Dashes that grow longer as they come nearer.
            phase = (t ** 0.5 * 6.0) % 1.0
            if d <= 0.012 + 0.03 * t and phase < 0.55:
                return MARK
            return ROAD
    return ACCENT


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "assets/icons/roadwise.png"
    size = int(sys.argv[2]) if len(sys.argv) > 2 else 256
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            acc = [0, 0, 0, 0]
            for sx, sy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)):
                c = colour_at((px + sx) / size, (py + sy) / size)
                if c is not None:
                    acc[0] += c[0]
                    acc[1] += c[1]
                    acc[2] += c[2]
                    acc[3] += 255
            n = acc[3] // 255
            if n == 0:
                row += bytes(4)
            else:
                row += bytes((acc[0] // n, acc[1] // n, acc[2] // n, acc[3] // 4))
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
    with open(out, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main()
