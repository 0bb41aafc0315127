#!/usr/bin/env python3
"""Draws the player condition HUD's pictures: the heart icon (content/sprites/heart.png) and the full-screen blood
overlay (content/sprites/blood.png, red at the edges and clear in the middle). Run from the repository root; needs
only the standard library."""
import math, os, random, struct, zlib

def save(path, w, h, pixel):
    rows = []
    for y in range(h):
        row = bytearray([0])
        for x in range(w):
            row += bytes(pixel(x, y))
        rows.append(bytes(row))
    def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    png = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
           + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b""))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f: f.write(png)

def heart(x, y, n=64, ss=4):
    # Supersampled implicit heart: (u^2 + v^2 - 1)^3 - u^2 v^3 <= 0, white so that the HUD colours it.
    inside = 0
    for dy in range(ss):
        for dx in range(ss):
            u = ((x + (dx + 0.5) / ss) / n - 0.5) * 2.6
            v = -((y + (dy + 0.5) / ss) / n - 0.5) * 2.6 + 0.15
            if (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0: inside += 1
    return (255, 255, 255, round(255 * inside / (ss * ss)))

random.seed(7)
BW, BH = 320, 180
# Value noise on a few octaves: ragged edges and streaks instead of a smooth frame.
GRID = {}
def lattice(i, j, o):
    k = (i, j, o)
    if k not in GRID: GRID[k] = random.random()
    return GRID[k]
def noise(x, y):
    total, amp, norm = 0.0, 1.0, 0.0
    for o in range(4):
        f = 2 ** o / 24.0
        u, v = x * f, y * f
        i, j = int(math.floor(u)), int(math.floor(v))
        fu, fv = u - i, v - j
        fu, fv = fu * fu * (3 - 2 * fu), fv * fv * (3 - 2 * fv)
        a = lattice(i, j, o) + (lattice(i + 1, j, o) - lattice(i, j, o)) * fu
        b = lattice(i, j + 1, o) + (lattice(i + 1, j + 1, o) - lattice(i, j + 1, o)) * fu
        total += amp * (a + (b - a) * fv); norm += amp; amp *= 0.5
    return total / norm

def blood(x, y):
    u = (x + 0.5) / BW * 2 - 1; v = (y + 0.5) / BH * 2 - 1
    d = math.sqrt((u * u) ** 1.6 + (v * v) ** 1.6) ** (1 / 1.6)   # a rounded rectangle of distance
    n = noise(x, y)
    a = min(1.0, max(0.0, (d - 0.64 + (n - 0.5) * 0.5) / 0.36)) ** 1.4
    shade = 0.55 + 0.45 * noise(x * 2.3 + 50, y * 2.3 + 50)
    return (round(150 * shade + 15), round(8 * shade), round(10 * shade), round(255 * a))

save("content/sprites/heart.png", 64, 64, heart)
save("content/sprites/blood.png", BW, BH, blood)
