#!/usr/bin/env python3
"""Draws the shop's item and pool icons (content/sprites/items/*.png) and the menu's stars, lock and map
pictures (content/sprites/menu/*.png): flat shapes, supersampled 4x for smooth edges. Run from the repository root; needs only the standard library."""
import math, struct, zlib, os

SIZE, SS = 128, 4
OUT = "content/sprites/items"

def hexc(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)

class Canvas:
    def __init__(self):
        n = SIZE * SS
        self.n = n
        self.px = [(0, 0, 0, 0)] * (n * n)

    def put(self, x, y, c):
        if 0 <= x < self.n and 0 <= y < self.n:
            a = c[3] / 255.0
            o = self.px[y * self.n + x]
            oa = o[3] / 255.0
            na = a + oa * (1 - a)
            if na <= 0: return
            mix = lambda i: int((c[i] * a + o[i] * oa * (1 - a)) / na)
            self.px[y * self.n + x] = (mix(0), mix(1), mix(2), int(na * 255))

    def shape(self, inside, c, box=None):
        x0, y0, x1, y1 = box or (0, 0, 1, 1)
        for y in range(int(y0 * self.n), min(self.n, int(y1 * self.n) + 1)):
            v = (y + 0.5) / self.n
            for x in range(int(x0 * self.n), min(self.n, int(x1 * self.n) + 1)):
                if inside((x + 0.5) / self.n, v): self.put(x, y, c)

    def rect(self, x0, y0, x1, y1, c, r=0.0):
        def inside(u, v):
            if not (x0 <= u <= x1 and y0 <= v <= y1): return False
            if r <= 0: return True
            cx = min(max(u, x0 + r), x1 - r); cy = min(max(v, y0 + r), y1 - r)
            return (u - cx) ** 2 + (v - cy) ** 2 <= r * r
        self.shape(inside, c, (x0, y0, x1, y1))

    def circle(self, cx, cy, r, c, inner=0.0):
        self.shape(lambda u, v: inner * inner <= (u - cx) ** 2 + (v - cy) ** 2 <= r * r, c, (cx - r, cy - r, cx + r, cy + r))

    def poly(self, pts, c):
        xs = [p[0] for p in pts]; ys = [p[1] for p in pts]
        def inside(u, v):
            hit = False
            for i in range(len(pts)):
                (ax, ay), (bx, by) = pts[i], pts[i - 1]
                if (ay > v) != (by > v) and u < (bx - ax) * (v - ay) / (by - ay) + ax: hit = not hit
            return hit
        self.shape(inside, c, (min(xs), min(ys), max(xs), max(ys)))

    def save(self, name, folder=None):
        n, s = SIZE, SS
        rows = []
        for y in range(n):
            row = bytearray([0])
            for x in range(n):
                acc = [0, 0, 0, 0]
                for dy in range(s):
                    for dx in range(s):
                        p = self.px[(y * s + dy) * self.n + x * s + dx]
                        a = p[3]
                        acc[0] += p[0] * a; acc[1] += p[1] * a; acc[2] += p[2] * a; acc[3] += a
                a = acc[3]
                row += bytes([acc[0] // a, acc[1] // a, acc[2] // a, a // (s * s)] if a else [0, 0, 0, 0])
            rows.append(bytes(row))
        raw = zlib.compress(b"".join(rows), 9)
        def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", n, n, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
        folder = folder or OUT
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, name + ".png"), "wb") as f: f.write(png)

def tile(bg):
    c = Canvas()
    c.rect(0.03, 0.03, 0.97, 0.97, hexc(bg), 0.14)
    c.rect(0.03, 0.03, 0.97, 0.12, hexc("#ffffff", 28), 0.0)
    return c

def person(c, x, y, s, body, head="#e8c39e"):
    c.circle(x, y - 0.16 * s, 0.09 * s, hexc(head))
    c.rect(x - 0.12 * s, y - 0.05 * s, x + 0.12 * s, y + 0.26 * s, hexc(body), 0.05 * s)

def barracks():
    c = tile("#3b4a3a")
    c.poly([(0.14, 0.46), (0.5, 0.2), (0.86, 0.46)], hexc("#8f3b2c"))
    c.rect(0.2, 0.45, 0.8, 0.82, hexc("#c9b48a"))
    c.rect(0.42, 0.58, 0.58, 0.82, hexc("#5a4128"))
    c.rect(0.26, 0.52, 0.36, 0.62, hexc("#9fc3d6")); c.rect(0.64, 0.52, 0.74, 0.62, hexc("#9fc3d6"))
    c.save("Barracks")

def garage():
    c = tile("#3a4250")
    c.rect(0.12, 0.3, 0.88, 0.82, hexc("#8d949c"))
    c.rect(0.08, 0.24, 0.92, 0.34, hexc("#5b6168"))
    c.rect(0.24, 0.44, 0.76, 0.82, hexc("#3d4248"))
    for i in range(5): c.rect(0.24, 0.47 + i * 0.07, 0.76, 0.49 + i * 0.07, hexc("#6a7078"))
    c.save("Garage")

def rifleman():
    c = tile("#2f4057")
    person(c, 0.36, 0.48, 1.2, "#4f7fbf"); person(c, 0.64, 0.48, 1.2, "#4f7fbf")
    person(c, 0.5, 0.56, 1.4, "#5d92d6")
    c.rect(0.52, 0.6, 0.86, 0.64, hexc("#2a2a2a"))
    c.save("Rifleman")

def heavy():
    c = tile("#3a3550")
    person(c, 0.5, 0.5, 2.0, "#3c5f8f")
    c.rect(0.5, 0.58, 0.92, 0.66, hexc("#222222")); c.rect(0.56, 0.66, 0.66, 0.74, hexc("#444444"))
    c.rect(0.3, 0.5, 0.7, 0.56, hexc("#b08a3c"))
    c.save("Heavy")

def barricade():
    c = tile("#4a4232")
    for row, y in enumerate((0.7, 0.56, 0.42)):
        off = 0.08 if row % 2 else 0.0
        for i in range(3 if row < 2 else 2):
            x = 0.14 + off + i * 0.25 + (0.12 if row == 2 else 0)
            c.rect(x, y, x + 0.23, y + 0.13, hexc("#c8b27e"), 0.05)
    c.save("Barricade")

def medkit():
    c = tile("#4a2f33")
    c.rect(0.2, 0.3, 0.8, 0.8, hexc("#f2f2f2"), 0.08)
    c.rect(0.38, 0.2, 0.62, 0.3, hexc("#d6d6d6"), 0.03)
    c.rect(0.44, 0.4, 0.56, 0.7, hexc("#d63a3a")); c.rect(0.35, 0.49, 0.65, 0.61, hexc("#d63a3a"))
    c.save("MedKit")

def ammo():
    c = tile("#3e4530")
    c.rect(0.14, 0.5, 0.86, 0.84, hexc("#6b7a3c"), 0.04)
    c.rect(0.14, 0.5, 0.86, 0.56, hexc("#55612f"))
    for i in range(4):
        x = 0.22 + i * 0.15
        c.rect(x, 0.22, x + 0.09, 0.5, hexc("#d9a93a"), 0.02)
        c.poly([(x, 0.24), (x + 0.045, 0.13), (x + 0.09, 0.24)], hexc("#b9793a"))
    c.save("AmmoDrop")

def rally():
    c = tile("#503232")
    c.circle(0.5, 0.8, 0.3, hexc("#ffd24a", 70), 0.26)
    c.rect(0.3, 0.16, 0.35, 0.86, hexc("#d0d0d0"))
    c.poly([(0.35, 0.18), (0.82, 0.3), (0.35, 0.44)], hexc("#e0483a"))
    c.rect(0.22, 0.84, 0.44, 0.9, hexc("#8a8a8a"))
    c.save("RallyFlag")

def command_post():
    c = tile("#33404a")
    c.rect(0.2, 0.48, 0.8, 0.84, hexc("#7c8a6a"))
    c.rect(0.16, 0.42, 0.84, 0.5, hexc("#5a6650"))
    c.rect(0.62, 0.14, 0.66, 0.44, hexc("#bdbdbd"))
    c.circle(0.64, 0.14, 0.05, hexc("#e0483a"))
    c.poly([(0.3, 0.62), (0.5, 0.56), (0.7, 0.62), (0.5, 0.68)], hexc("#ffd24a"))
    c.save("CommandPost")

def pool(name, bg, draw):
    c = tile(bg); draw(c); c.save(name)

def pools():
    pool("PoolBarracks", "#3b4a3a", lambda c: (person(c, 0.5, 0.5, 1.8, "#c9b48a")))
    pool("PoolGarage", "#3a4250", lambda c: (c.rect(0.18, 0.42, 0.82, 0.68, hexc("#8d949c"), 0.05), c.circle(0.32, 0.72, 0.1, hexc("#2a2a2a")), c.circle(0.68, 0.72, 0.1, hexc("#2a2a2a"))))
    pool("PoolWall", "#4a4232", lambda c: (c.rect(0.14, 0.56, 0.86, 0.72, hexc("#c8b27e"), 0.05), c.rect(0.24, 0.38, 0.76, 0.54, hexc("#c8b27e"), 0.05)))
    pool("Dollar", "#2f4a34", lambda c: (c.circle(0.5, 0.5, 0.34, hexc("#e8c84a")), c.circle(0.5, 0.5, 0.27, hexc("#c9a82e")), c.rect(0.46, 0.3, 0.54, 0.7, hexc("#fff3b0"))))

def frame():
    c = Canvas()
    outer, inner = 0.14, 0.1
    def inside(u, v):
        def rr(x0, y0, x1, y1, r):
            if not (x0 <= u <= x1 and y0 <= v <= y1): return False
            cx = min(max(u, x0 + r), x1 - r); cy = min(max(v, y0 + r), y1 - r)
            return (u - cx) ** 2 + (v - cy) ** 2 <= r * r
        return rr(0.0, 0.0, 1.0, 1.0, outer) and not rr(0.05, 0.05, 0.95, 0.95, inner)
    c.shape(inside, hexc("#ffffff"))
    c.save("TileFrame")

MENU = "content/sprites/menu"

def star_points(cx, cy, r_out, r_in):
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = r_out if i % 2 == 0 else r_in
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts

def stars():
    c = Canvas(); c.poly(star_points(0.5, 0.53, 0.46, 0.2), hexc("#ffd24a")); c.poly(star_points(0.5, 0.53, 0.3, 0.13), hexc("#ffe88f")); c.save("Star", MENU)
    c = Canvas(); c.poly(star_points(0.5, 0.53, 0.46, 0.2), hexc("#ffffff", 70)); c.poly(star_points(0.5, 0.53, 0.36, 0.155), hexc("#1c232b", 200)); c.save("StarEmpty", MENU)

def lock():
    c = Canvas()
    c.circle(0.5, 0.38, 0.2, hexc("#c9ced4"), 0.13)
    c.rect(0.3, 0.38, 0.7, 0.4, hexc("#c9ced4"))
    c.rect(0.24, 0.44, 0.76, 0.86, hexc("#e0b44a"), 0.06)
    c.circle(0.5, 0.6, 0.06, hexc("#5a4128")); c.rect(0.475, 0.6, 0.525, 0.74, hexc("#5a4128"))
    c.save("Lock", MENU)

def map_outpost():
    c = Canvas()
    c.rect(0, 0, 1, 1, hexc("#6f8a5a"))
    c.rect(0.2, 0.25, 0.8, 0.85, hexc("#a9a08a"))
    c.rect(0.24, 0.29, 0.76, 0.81, hexc("#c8bf9f"))
    c.rect(0.44, 0.22, 0.56, 0.3, hexc("#6f8a5a"))
    for x, y in ((0.32, 0.4), (0.6, 0.4), (0.32, 0.64), (0.6, 0.64)): c.rect(x, y, x + 0.1, y + 0.1, hexc("#8f3b2c"), 0.02)
    c.rect(0.44, 0.5, 0.56, 0.62, hexc("#5b6168"), 0.02)
    for x in (0.1, 0.5, 0.9): c.circle(x, 0.08, 0.04, hexc("#d04a3a"))
    c.save("MapOutpost", MENU)

def map_quarry():
    c = Canvas()
    c.rect(0, 0, 1, 1, hexc("#8c7b62"))
    c.poly([(0, 0), (0.42, 0), (0.3, 0.5), (0, 0.62)], hexc("#6d604d"))
    c.poly([(1, 0), (0.58, 0), (0.7, 0.5), (1, 0.62)], hexc("#6d604d"))
    c.rect(0.22, 0.55, 0.78, 0.92, hexc("#b3a488"), 0.03)
    c.rect(0.26, 0.59, 0.74, 0.88, hexc("#cdbf9f"), 0.02)
    for x, y in ((0.32, 0.64), (0.6, 0.64), (0.46, 0.76)): c.rect(x, y, x + 0.1, y + 0.08, hexc("#8f3b2c"), 0.02)
    for x in (0.5, 0.2, 0.8): c.circle(x, 0.1, 0.04, hexc("#d04a3a"))
    c.save("MapQuarry", MENU)

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for f in (barracks, garage, rifleman, heavy, barricade, medkit, ammo, rally, command_post, pools, frame, stars, lock, map_outpost, map_quarry): f()
