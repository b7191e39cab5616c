#!/usr/bin/env python3
"""Draws the home map's art: ground tiles and the garden's objects, in the board's palette.

Deterministic (a fixed seed, no library beyond Python's own): every run writes the same bytes.
Run from the repository root:  python3 scripts/make-garden-art.py
It writes content/Assets/Res/UI/HomeMap/Art/*.png.
"""
import os
import struct
import zlib

OUT = os.path.join("content", "Assets", "Res", "UI", "HomeMap", "Art")
SCALE = 4  # drawn at four times the size, then averaged down: smooth edges

# The board's palette: its greens, sand, navy, cream and the warm accents.
GRASS, GRASS_DARK, GRASS_LIGHT = (110, 170, 72), (92, 150, 60), (140, 196, 92)
SAND, SAND_DARK = (214, 186, 134), (192, 162, 112)
SOIL, SOIL_DARK = (124, 84, 52), (98, 64, 40)
WATER, WATER_LIGHT, WATER_DARK = (84, 150, 204), (150, 200, 236), (64, 122, 178)
WOOD, WOOD_DARK = (150, 104, 64), (112, 76, 46)
STONE, STONE_DARK, STONE_LIGHT = (150, 156, 164), (112, 118, 128), (190, 196, 202)
NAVY = (47, 74, 102)
CREAM = (255, 248, 236)
ROSE, ROSE_DARK = (222, 92, 128), (180, 64, 100)
MARIGOLD, VIOLET = (240, 190, 70), (170, 110, 214)
ROOF, ROOF_DARK = (200, 96, 70), (160, 70, 52)
DOG, DOG_DARK = (214, 150, 84), (150, 96, 50)
LEAF, LEAF_DARK = (76, 140, 64), (56, 112, 50)
SHADOW = (30, 50, 30)


class Rng:
    """A small linear congruential generator, so the art does not depend on Python's random."""

    def __init__(self, seed):
        self.state = seed

    def next(self, n):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state % n


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w * SCALE, h * SCALE
        self.px = [(0, 0, 0, 0)] * (self.w * self.h)

    def put(self, x, y, c, a=255):
        if 0 <= x < self.w and 0 <= y < self.h:
            self.px[y * self.w + x] = (c[0], c[1], c[2], a)

    def rect(self, x, y, w, h, c):
        for yy in range(int(y * SCALE), int((y + h) * SCALE)):
            for xx in range(int(x * SCALE), int((x + w) * SCALE)):
                self.put(xx, yy, c)

    def ellipse(self, cx, cy, rx, ry, c, a=255):
        cx, cy, rx, ry = cx * SCALE, cy * SCALE, rx * SCALE, ry * SCALE
        for yy in range(int(cy - ry), int(cy + ry) + 1):
            for xx in range(int(cx - rx), int(cx + rx) + 1):
                if ((xx + 0.5 - cx) / rx) ** 2 + ((yy + 0.5 - cy) / ry) ** 2 <= 1:
                    self.put(xx, yy, c, a)

    def circle(self, cx, cy, r, c):
        self.ellipse(cx, cy, r, r, c)

    def triangle(self, a, b, c, col):
        pts = [(p[0] * SCALE, p[1] * SCALE) for p in (a, b, c)]
        xs, ys = [p[0] for p in pts], [p[1] for p in pts]

        def side(p, q, x, y):
            return (q[0] - p[0]) * (y - p[1]) - (q[1] - p[1]) * (x - p[0])

        for yy in range(int(min(ys)), int(max(ys)) + 1):
            for xx in range(int(min(xs)), int(max(xs)) + 1):
                x, y = xx + 0.5, yy + 0.5
                s1, s2, s3 = side(pts[0], pts[1], x, y), side(pts[1], pts[2], x, y), side(pts[2], pts[0], x, y)
                if (s1 >= 0 and s2 >= 0 and s3 >= 0) or (s1 <= 0 and s2 <= 0 and s3 <= 0):
                    self.put(xx, yy, col)

    def png(self, name):
        w, h = self.w // SCALE, self.h // SCALE
        rows = []
        for y in range(h):
            row = bytearray([0])
            for x in range(w):
                acc = [0, 0, 0, 0]
                for dy in range(SCALE):
                    for dx in range(SCALE):
                        r, g, b, a = self.px[(y * SCALE + dy) * self.w + x * SCALE + dx]
                        acc[0] += r * a
                        acc[1] += g * a
                        acc[2] += b * a
                        acc[3] += a
                alpha = acc[3]
                if alpha == 0:
                    row += bytes(4)
                else:
                    row += bytes([acc[0] // alpha, acc[1] // alpha, acc[2] // alpha, alpha // (SCALE * SCALE)])
            rows.append(bytes(row))
        raw = zlib.compress(b"".join(rows), 9)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
        with open(os.path.join(OUT, name + ".png"), "wb") as f:
            f.write(data)


TILE = 32


def speckle(c, rng, colours, count, size):
    for _ in range(count):
        c.rect(rng.next(TILE), rng.next(TILE), size, size, colours[rng.next(len(colours))])


def grass(name, seed):
    c, rng = Canvas(TILE, TILE), Rng(seed)
    c.rect(0, 0, TILE, TILE, GRASS)
    for _ in range(22):
        x, y = rng.next(TILE - 2), rng.next(TILE - 4) + 2
        col = GRASS_DARK if rng.next(2) else GRASS_LIGHT
        c.triangle((x, y + 4), (x + 2, y + 4), (x + 1, y), col)
    c.png(name)


def path(name, seed):
    c, rng = Canvas(TILE, TILE), Rng(seed)
    c.rect(0, 0, TILE, TILE, SAND)
    for _ in range(9):
        c.ellipse(rng.next(TILE), rng.next(TILE), 1.6, 1.1, SAND_DARK)
    speckle(c, rng, [CREAM], 6, 1)
    c.png(name)


def bed(name, seed):
    c, rng = Canvas(TILE, TILE), Rng(seed)
    c.rect(0, 0, TILE, TILE, SOIL)
    for y in (5, 13, 21, 29):
        c.rect(0, y, TILE, 2, SOIL_DARK)
    speckle(c, rng, [SOIL_DARK], 8, 1)
    c.png(name)


def flowers(name, seed, colour):
    c, rng = Canvas(TILE, TILE), Rng(seed)
    c.rect(0, 0, TILE, TILE, SOIL)
    for y in (5, 13, 21, 29):
        c.rect(0, y, TILE, 2, SOIL_DARK)
    for i in range(6):
        x, y = 4 + (i % 3) * 12 + rng.next(3), 6 + (i // 3) * 15 + rng.next(3)
        c.circle(x, y + 3, 3, LEAF)
        for dx, dy in ((-1.6, 0), (1.6, 0), (0, -1.6), (0, 1.6)):
            c.circle(x + dx, y + dy, 1.6, colour)
        c.circle(x, y, 1.1, MARIGOLD if colour != MARIGOLD else CREAM)
    c.png(name)


def water(name, seed):
    c, rng = Canvas(TILE, TILE), Rng(seed)
    c.rect(0, 0, TILE, TILE, WATER)
    for _ in range(5):
        x, y = rng.next(TILE - 8), rng.next(TILE - 2)
        c.rect(x, y, 8, 1, WATER_LIGHT)
        c.rect(x + 2, y + 1, 5, 1, WATER_DARK)
    c.png(name)


def fence(name):
    c = Canvas(TILE, TILE)
    c.rect(0, 0, TILE, TILE, GRASS)
    c.rect(0, 11, TILE, 3, WOOD_DARK)
    c.rect(0, 20, TILE, 3, WOOD_DARK)
    for x in (3, 19):
        c.rect(x, 4, 6, 24, WOOD)
        c.triangle((x, 4), (x + 6, 4), (x + 3, 1), WOOD)
        c.rect(x + 5, 4, 1, 24, WOOD_DARK)
    c.png(name)


def well():
    c = Canvas(64, 64)
    c.ellipse(32, 50, 24, 10, STONE_DARK)
    c.rect(8, 30, 48, 20, STONE)
    c.ellipse(32, 30, 24, 10, STONE_LIGHT)
    c.ellipse(32, 30, 18, 7, WATER_DARK)
    for x in (12, 24, 36, 48):
        c.rect(x, 36, 1, 12, STONE_DARK)
    c.rect(9, 6, 4, 26, WOOD_DARK)
    c.rect(51, 6, 4, 26, WOOD_DARK)
    c.triangle((2, 10), (62, 10), (32, 0), ROOF)
    c.rect(4, 9, 56, 3, ROOF_DARK)
    c.rect(13, 17, 38, 2, WOOD)
    c.png("well")


def roses():
    c, rng = Canvas(64, 48), Rng(7)
    c.ellipse(32, 40, 30, 8, SOIL_DARK)
    c.ellipse(32, 28, 28, 16, LEAF_DARK)
    c.ellipse(30, 24, 22, 13, LEAF)
    for _ in range(11):
        x, y = 10 + rng.next(44), 14 + rng.next(22)
        c.circle(x, y, 3.6, ROSE_DARK)
        c.circle(x - 0.5, y - 0.5, 2.6, ROSE)
        c.circle(x - 0.8, y - 0.8, 1.0, CREAM)
    c.png("roses")


def dog():
    c = Canvas(48, 32)
    c.ellipse(24, 29, 16, 3, SHADOW, 70)
    c.ellipse(22, 17, 13, 7, DOG)
    for x in (12, 17, 27, 32):
        c.rect(x, 20, 3, 9, DOG)
    c.triangle((9, 14), (2, 8), (4, 15), DOG_DARK)
    c.circle(36, 11, 6, DOG)
    c.ellipse(41, 13, 4, 3, DOG)
    c.ellipse(33, 9, 2.5, 5, DOG_DARK)
    c.circle(38, 9, 1.1, NAVY)
    c.circle(44.5, 12.5, 1.2, NAVY)
    c.rect(30, 15, 3, 6, ROSE)
    c.png("dog")


def house():
    c = Canvas(96, 96)
    c.rect(12, 40, 72, 50, CREAM)
    c.rect(12, 86, 72, 4, SAND_DARK)
    c.triangle((4, 44), (92, 44), (48, 6), ROOF)
    c.triangle((10, 44), (86, 44), (48, 12), ROOF_DARK)
    c.triangle((16, 44), (80, 44), (48, 18), ROOF)
    c.rect(64, 14, 8, 16, STONE_DARK)
    c.rect(40, 58, 16, 32, WOOD)
    c.circle(52, 75, 1.2, MARIGOLD)
    for x in (18, 62):
        c.rect(x, 52, 16, 14, NAVY)
        c.rect(x + 1.5, 53.5, 13, 11, WATER_LIGHT)
        c.rect(x + 7.5, 53.5, 1, 11, NAVY)
        c.rect(x, 66, 16, 2, WOOD)
    c.png("house")


def oak():
    c = Canvas(64, 80)
    c.ellipse(32, 74, 20, 5, SHADOW, 70)
    c.rect(27, 44, 10, 30, WOOD)
    c.rect(33, 44, 4, 30, WOOD_DARK)
    for x, y, r, col in ((22, 34, 16, LEAF_DARK), (42, 34, 16, LEAF_DARK), (32, 22, 20, LEAF), (20, 28, 12, LEAF), (44, 28, 12, LEAF)):
        c.circle(x, y, r, col)
    c.circle(26, 16, 5, GRASS_LIGHT)
    c.png("oak")


def bench():
    c = Canvas(64, 24)
    c.rect(4, 2, 56, 5, WOOD)
    c.rect(4, 10, 56, 5, WOOD)
    c.rect(4, 14, 56, 1, WOOD_DARK)
    for x in (8, 52):
        c.rect(x, 2, 4, 21, WOOD_DARK)
    c.png("bench")


def main():
    os.makedirs(OUT, exist_ok=True)
    grass("grass", 11)
    grass("grass2", 12)
    path("path", 21)
    path("path2", 22)
    bed("bed", 31)
    flowers("rose", 41, ROSE)
    flowers("marigold", 42, MARIGOLD)
    flowers("violet", 43, VIOLET)
    water("pond", 51)
    water("pond2", 52)
    fence("fence")
    well()
    roses()
    dog()
    house()
    oak()
    bench()


if __name__ == "__main__":
    main()
