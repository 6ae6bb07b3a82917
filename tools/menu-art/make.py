#!/usr/bin/env python3
"""Draws the menu background's layers into content/textures/menu/ (RGBA PNG, pure Python):
a vignette and its lightning flash, reaching hands at the bottom edge (dark, and lit by the flash),
branch silhouettes for the top corners, and the glow behind the title (ember red, and flash white)."""
import math, os, random, struct, zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'textures', 'menu')

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x, y)
            rows += bytes((max(0, min(255, int(r))), max(0, min(255, int(g))), max(0, min(255, int(b))), max(0, min(255, int(a)))))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(bytes(rows), 9)) + chunk(b'IEND', b'')
    open(os.path.join(OUT, path), 'wb').write(data)

def vignette(x, y, w, h):
    dx = (x / (w - 1) - 0.5) * 2; dy = (y / (h - 1) - 0.5) * 2
    return min(1.0, max(0.0, (math.sqrt(dx * dx * 0.8 + dy * dy) - 0.55) / 0.7))

os.makedirs(OUT, exist_ok=True)
W, H = 320, 180
png('vignette.png', W, H, lambda x, y: (4, 5, 10, 235 * vignette(x, y, W, H)))
png('vignette_flash.png', W, H, lambda x, y: (190, 205, 255, 28 + 40 * vignette(x, y, W, H)))

# Hands: tapered fingers rising from the bottom, two hands reaching up from the lower corners.
random.seed(5)
HW, HH = 512, 200
fingers = []
for cx, lean in ((70, 0.25), (440, -0.25)):
    for i in range(5):
        fingers.append((cx + (i - 2) * 26 + random.uniform(-4, 4), 40 + abs(i - 2) * 22 + random.uniform(0, 10), 11 - abs(i - 2), lean + (i - 2) * 0.12))
def hand_mask(x, y):
    yy = HH - y
    best = 0.0
    for cx, top, width, lean in fingers:
        # a finger from the bottom up to height HH - top, bending with its lean
        length = HH - top
        if yy > length: continue
        t = yy / length
        fx = cx + lean * yy * 0.6 + math.sin(t * 3.0) * 4
        wd = width * (1.2 - 0.7 * t) + (10 if yy < 60 else 0) * (1 - yy / 60)
        d = abs(x - fx) - wd
        if d < 1.5: best = max(best, min(1.0, 1.5 - d))
    # the palms
    for cx in (70, 440):
        d = math.hypot((x - cx) * 0.8, max(0, 60 - yy)) - 55
        if yy < 70 and d < 1.5: best = max(best, min(1.0, 1.5 - d))
    return best
mask = [[hand_mask(x, y) for x in range(HW)] for y in range(HH)]
png('hands.png', HW, HH, lambda x, y: (6, 6, 9, 255 * mask[y][x]))
def lit(x, y):
    m = mask[y][x]
    rim = m * (1 - min(1.0, mask[max(0, y - 3)][x] + 0.0)) if y >= 3 else 0
    return (60 + 150 * rim, 66 + 160 * rim, 90 + 150 * rim, 255 * m)
png('hands_flash.png', HW, HH, lit)

# Branches: a few bare crooked twigs from one edge.
BW, BH = 300, 200
segs = []
def branch(x, y, ang, length, width, depth):
    if depth == 0 or length < 6: return
    x2, y2 = x + math.cos(ang) * length, y + math.sin(ang) * length
    segs.append((x, y, x2, y2, width))
    for k in (-1, 1):
        branch(x2, y2, ang + k * random.uniform(0.3, 0.7), length * random.uniform(0.55, 0.75), width * 0.65, depth - 1)
random.seed(8)
branch(0, 20, 0.35, 120, 9, 6)
branch(0, 90, -0.1, 90, 6, 5)
def branch_px(x, y):
    a = 0.0
    for x1, y1, x2, y2, w in segs:
        vx, vy = x2 - x1, y2 - y1
        t = max(0, min(1, ((x - x1) * vx + (y - y1) * vy) / (vx * vx + vy * vy)))
        d = math.hypot(x - (x1 + vx * t), y - (y1 + vy * t)) - w * (1 - 0.5 * t) / 2
        if d < 1: a = max(a, min(1, 1 - d))
    # Twigs thin out before the picture's inner edges (right and bottom), so none ends in a cut line;
    # the left and top edges sit against the corner of the screen.
    a *= min(1.0, (BW - 1 - x) / 60.0) * min(1.0, (BH - 1 - y) / 50.0)
    return (5, 6, 8, 255 * a)
png('branches.png', BW, BH, branch_px)

G = 128
def glow(c, strength):
    def px(x, y):
        d = math.hypot(x - G / 2, y - G / 2) / (G / 2)
        return (*c, 255 * strength * max(0.0, 1 - d) ** 2)
    return px
png('title_glow.png', G, G, glow((170, 40, 20), 0.55))
png('title_glow_flash.png', G, G, glow((230, 235, 255), 0.8))
# Not the menu's: the bands of light that climb an altar's magic column in the Boss scene (scrolled by a TextureScroller).
def bands(x, y):
    v = 0.5 + 0.5 * math.sin((x / 64.0) * 2 * math.pi * 3 + math.sin(y / 40.0) * 1.5)
    return (255, 255, 255, 255 * (0.25 + 0.75 * v ** 3))
png('magic_bands.png', 64, 64, bands)
print('wrote', sorted(os.listdir(OUT)))
