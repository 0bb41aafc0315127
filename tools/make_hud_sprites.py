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
blots = [(random.uniform(0, BW), random.uniform(0, BH), random.uniform(8, 34)) for _ in range(70)]
blots = [b for b in blots if min(b[0], BW - b[0]) / BW < 0.18 or min(b[1], BH - b[1]) / BH < 0.2]

def blood(x, y):
    u = (x + 0.5) / BW * 2 - 1; v = (y + 0.5) / BH * 2 - 1
    d = math.sqrt((u * u) ** 1.6 + (v * v) ** 1.6) ** (1 / 1.6)   # a rounded rectangle of distance
    a = min(1.0, max(0.0, (d - 0.55) / 0.45)) ** 1.4
    for bx, by, r in blots:
        k = math.hypot(x - bx, y - by) / r
        if k < 1: a = max(a, (1 - k * k) * 0.85)
    shade = 0.75 + 0.25 * math.sin(x * 0.13 + y * 0.07) * math.cos(y * 0.11)
    return (round(120 * shade + 20), round(6 * shade), round(8 * shade), round(255 * min(1.0, a)))

save("content/sprites/heart.png", 64, 64, heart)
save("content/sprites/blood.png", BW, BH, blood)
