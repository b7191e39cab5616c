#!/usr/bin/env python3
"""Draws the window and desktop icon, packaging/brimvale.png (256 x 256): a rounded tile with the
valley's sky, sun, two hills and a cottage. The same bytes on every run: python3 packaging/make-icon.py"""
import math
import os
import struct
import zlib

SIZE = 256
SAMPLES = 3  # per side, for smooth edges


def rounded_square(x, y, radius):
    dx = max(radius - x, 0, x - (SIZE - radius))
    dy = max(radius - y, 0, y - (SIZE - radius))
    return dx * dx + dy * dy <= radius * radius


def colour_at(x, y):
    """The colour (r, g, b) at a point, or None outside the tile."""
    if not rounded_square(x, y, 44):
        return None
    # Sky: light blue at the top to warm cream near the hills.
    t = y / SIZE
    colour = (int(150 + 95 * t), int(205 + 30 * t), int(240 - 50 * t))
    if (x - 178) ** 2 + (y - 78) ** 2 <= 30 ** 2:
        colour = (255, 204, 77)
    far_hill = 150 - 34 * math.cos((x - 40) / SIZE * 2 * math.pi)
    if y >= far_hill:
        colour = (112, 176, 92)
    near_hill = 178 + 28 * math.sin((x + 30) / SIZE * 1.6 * math.pi)
    if y >= near_hill:
        colour = (74, 142, 70)
    # The cottage: cream walls, a red roof, a brown door.
    if 72 <= x <= 132 and 150 <= y <= 196:
        colour = (250, 238, 210)
        if 94 <= x <= 110 and 170 <= y <= 196:
            colour = (128, 84, 52)
    if 112 + abs(x - 102) <= y < 152:
        colour = (200, 72, 56)
    return colour


def pixel(px, py):
    r = g = b = a = 0
    n = SAMPLES * SAMPLES
    for sy in range(SAMPLES):
        for sx in range(SAMPLES):
            c = colour_at(px + (sx + 0.5) / SAMPLES, py + (sy + 0.5) / SAMPLES)
            if c is not None:
                r += c[0]
                g += c[1]
                b += c[2]
                a += 1
    if a == 0:
        return (0, 0, 0, 0)
    return (r // a, g // a, b // a, 255 * a // n)


def png(width, height, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(row) for row in rows)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    rows = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            row.extend(pixel(x, y))
        rows.append(row)
    path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "brimvale.png")
    with open(path, "wb") as f:
        f.write(png(SIZE, SIZE, rows))
    print(path)


if __name__ == "__main__":
    main()
