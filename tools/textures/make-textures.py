#!/usr/bin/env python3
"""Draws the trainer's surface textures and writes them as PNG files into content/textures/.

Everything is made here from numbers: periodic noise for the resin floor, brushed steel and the
cloth's weave, drawn seams and grooves for wall and ceiling panels, and a small pixel font for the
key card's print and the room grade signs. Only the Python 3 standard library is used.

Run from the repository root:   python3 tools/textures/make-textures.py [OUT_DIR]

The same run always writes the same bytes (fixed seeds). Sizes are powers of two, so the GPU
builds a full chain of mipmaps; textures that repeat over a surface wrap without a seam.
"""

import math
import os
import random
import struct
import sys
import zlib

# ---------------------------------------------------------------------------------------------
# PNG writing


def write_png(path, width, height, pixels):
    """pixels: a bytearray of width*height*4 (RGBA, rows from the top)."""
    raw = bytearray()
    stride = width * 4
    for y in range(height):
        raw.append(0)  # no filter
        raw += pixels[y * stride:(y + 1) * stride]

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


class Image:
    def __init__(self, width, height, fill=(0, 0, 0, 255)):
        self.width = width
        self.height = height
        self.px = bytearray(bytes(fill) * (width * height))

    def set(self, x, y, c):
        x %= self.width
        y %= self.height
        i = (y * self.width + x) * 4
        self.px[i:i + 4] = bytes(clamp_colour(c))

    def get(self, x, y):
        x %= self.width
        y %= self.height
        i = (y * self.width + x) * 4
        return tuple(self.px[i:i + 4])

    def fill_rect(self, x0, y0, x1, y1, c):
        for y in range(max(0, y0), min(self.height, y1)):
            for x in range(max(0, x0), min(self.width, x1)):
                self.set(x, y, c)

    def save(self, path):
        write_png(path, self.width, self.height, self.px)


def clamp_colour(c):
    return tuple(max(0, min(255, int(round(v)))) for v in (c if len(c) == 4 else (*c, 255)))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def smooth(t):
    return t * t * (3 - 2 * t)


# ---------------------------------------------------------------------------------------------
# Periodic value noise: a lattice that wraps, so the texture tiles without a seam.


class Noise:
    def __init__(self, seed, cells_x, cells_y=None):
        rng = random.Random(seed)
        self.cx = cells_x
        self.cy = cells_y or cells_x
        self.v = [[rng.random() for _ in range(self.cx)] for _ in range(self.cy)]

    def at(self, u, v):
        """u, v in [0, 1): one period of the lattice over the texture."""
        x = u * self.cx
        y = v * self.cy
        x0 = int(math.floor(x))
        y0 = int(math.floor(y))
        fx = smooth(x - x0)
        fy = smooth(y - y0)
        a = self.v[y0 % self.cy][x0 % self.cx]
        b = self.v[y0 % self.cy][(x0 + 1) % self.cx]
        c = self.v[(y0 + 1) % self.cy][x0 % self.cx]
        d = self.v[(y0 + 1) % self.cy][(x0 + 1) % self.cx]
        return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy


def fractal(seed, octaves, base_cells):
    layers = [Noise(seed + i, base_cells * (2 ** i)) for i in range(octaves)]
    weights = [0.5 ** i for i in range(octaves)]
    total = sum(weights)

    def at(u, v):
        return sum(w * n.at(u, v) for n, w in zip(layers, weights)) / total

    return at


def normal_from_height(height, width, size_y, strength):
    """A tangent-space normal map (x right, y up the texture, z out) from a wrapping height field."""
    img = Image(width, size_y)
    for y in range(size_y):
        for x in range(width):
            dx = (height[y][(x + 1) % width] - height[y][(x - 1) % width]) * strength
            dy = (height[(y - 1) % size_y][x] - height[(y + 1) % size_y][x]) * strength
            nx, ny, nz = -dx, -dy, 1.0
            length = math.sqrt(nx * nx + ny * ny + nz * nz)
            img.set(x, y, ((nx / length * 0.5 + 0.5) * 255, (ny / length * 0.5 + 0.5) * 255, (nz / length * 0.5 + 0.5) * 255, 255))
    return img


# ---------------------------------------------------------------------------------------------
# A 5 x 7 pixel font for the print on cards and signs.

FONT = {
    "A": ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    "B": ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
    "C": ["01111", "10000", "10000", "10000", "10000", "10000", "01111"],
    "D": ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
    "E": ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    "F": ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
    "G": ["01111", "10000", "10000", "10011", "10001", "10001", "01111"],
    "H": ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
    "I": ["11111", "00100", "00100", "00100", "00100", "00100", "11111"],
    "K": ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
    "L": ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
    "M": ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
    "N": ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
    "O": ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    "P": ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
    "R": ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    "S": ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
    "T": ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
    "U": ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
    "V": ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
    "W": ["10001", "10001", "10001", "10101", "10101", "11011", "10001"],
    "Y": ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
    "0": ["01110", "10011", "10101", "10101", "10101", "11001", "01110"],
    "1": ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    "2": ["01110", "10001", "00001", "00110", "01000", "10000", "11111"],
    "3": ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    "4": ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    "5": ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    "7": ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    "-": ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
    " ": ["00000"] * 7,
}


def text_width(text, scale):
    return len(text) * 6 * scale - scale


def draw_text(img, text, x, y, scale, colour):
    for ch in text.upper():
        rows = FONT.get(ch, FONT[" "])
        for ry, row in enumerate(rows):
            for rx, bit in enumerate(row):
                if bit == "1":
                    img.fill_rect(x + rx * scale, y + ry * scale, x + (rx + 1) * scale, y + (ry + 1) * scale, colour)
        x += 6 * scale


# ---------------------------------------------------------------------------------------------
# The textures


def wall_panel(out):
    """One 1.2 m x 1.2 m wall panel (texture repeats per panel): a smooth pale coating with faint
    mottling, a dark sealed seam round the edge shared with the next panel, and its normal map."""
    size = 512
    mottle = fractal(11, 4, 4)
    img = Image(size, size)
    height = [[0.0] * size for _ in range(size)]
    seam = 5  # pixels each side of the edge: 2.3 cm seam between panels
    for y in range(size):
        for x in range(size):
            m = mottle(x / size, y / size)
            edge = min(x, size - 1 - x, y, size - 1 - y)
            base = mix((214, 224, 227), (232, 238, 240), m)
            h = 1.0
            if edge < seam:
                t = edge / seam
                base = mix((120, 132, 138), base, smooth(t))
                h = smooth(t)
            img.set(x, y, base)
            height[y][x] = h
    img.save(os.path.join(out, "wall-panel.png"))
    normal_from_height(height, size, size, 2.5).save(os.path.join(out, "wall-panel-normal.png"))


def floor_resin(out):
    """Seamless speckled resin: a soft grey-green ground with fine light and dark flecks."""
    size = 512
    ground = fractal(21, 4, 4)
    rng = random.Random(22)
    img = Image(size, size)
    for y in range(size):
        for x in range(size):
            g = ground(x / size, y / size)
            img.set(x, y, mix((132, 146, 146), (152, 166, 164), g))
    for _ in range(9000):
        x, y = rng.randrange(size), rng.randrange(size)
        dark = rng.random() < 0.5
        c = img.get(x, y)
        shade = 0.78 if dark else 1.16
        img.set(x, y, tuple(v * shade for v in c[:3]))
    img.save(os.path.join(out, "floor-resin.png"))


def floor_cove(out):
    """The coved edge where the resin floor curves up into the wall: the resin's tone shading
    from the floor (bottom row) through the curve (darker in the hollow) to a light top edge."""
    w, h = 256, 64
    ground = fractal(23, 3, 8)
    img = Image(w, h)
    for y in range(h):
        t = 1 - y / (h - 1)  # 0 at the floor, 1 at the wall
        shade = 0.86 + 0.14 * math.cos(t * math.pi * 0.5 + 0.6) ** 2
        for x in range(w):
            g = ground(x / w, y / h)
            c = mix((132, 146, 146), (152, 166, 164), g)
            img.set(x, y, tuple(v * shade for v in c))
    img.fill_rect(0, 0, w, 3, (200, 208, 208))
    img.save(os.path.join(out, "floor-cove.png"))


def ceiling_panel(out):
    """One 0.6 m ceiling tile: a white panel framed by the grid's aluminium T-bar, with a filter
    grille in the middle (a perforated square of holes); and its normal map."""
    size = 512
    img = Image(size, size)
    height = [[1.0] * size for _ in range(size)]
    frame = 12
    grille0, grille1 = 120, 392
    for y in range(size):
        for x in range(size):
            edge = min(x, size - 1 - x, y, size - 1 - y)
            c = (236, 238, 238)
            h = 1.0
            if edge < frame:
                c = (186, 192, 196)
                h = 0.6 + 0.4 * (1 if edge in (0, frame - 1) else 0.5)
            elif grille0 <= x < grille1 and grille0 <= y < grille1:
                gx, gy = (x - grille0) % 16, (y - grille0) % 16
                if min(x - grille0, grille1 - 1 - x, y - grille0, grille1 - 1 - y) < 6:
                    c, h = (205, 210, 213), 1.15
                elif (gx - 8) ** 2 + (gy - 8) ** 2 < 20:
                    c, h = (150, 156, 160), 0.3
                else:
                    c, h = (222, 226, 228), 1.0
            img.set(x, y, c)
            height[y][x] = h
    img.save(os.path.join(out, "ceiling-panel.png"))
    normal_from_height(height, size, size, 1.5).save(os.path.join(out, "ceiling-panel-normal.png"))


def ceiling_lamp(out):
    """The flat lamp's diffuser: bright, slightly warm in the middle, a thin frame round it."""
    size = 256
    img = Image(size, size)
    for y in range(size):
        for x in range(size):
            edge = min(x, size - 1 - x, y, size - 1 - y)
            if edge < 8:
                img.set(x, y, (170, 176, 180))
                continue
            dx, dy = (x - size / 2) / size, (y - size / 2) / size
            glow = 1 - min(1, (dx * dx + dy * dy) * 2.2)
            prism = 0.97 + 0.03 * ((x // 4 + y // 4) % 2)
            img.set(x, y, tuple(v * prism for v in mix((236, 240, 242), (255, 252, 240), glow)))
    img.save(os.path.join(out, "ceiling-lamp.png"))


def brushed_steel(out):
    """Brushed stainless steel: fine streaks along the texture's width that wrap both ways."""
    w, h = 256, 256
    rng = random.Random(31)
    # Long along the width (few lattice cells), fine across it (many).
    rows = [Noise(32 + i, 2 * 2 ** i, 32 * 2 ** i) for i in range(3)]
    streaks = [rng.random() for _ in range(h)]
    img = Image(w, h)
    for y in range(h):
        for x in range(w):
            r = sum(n.at(x / w, y / h) * 0.5 ** i for i, n in enumerate(rows)) / 1.75
            s = 0.5 * streaks[y] + 0.5 * r
            v = 176 + 44 * s
            img.set(x, y, (v, v + 4, v + 7))
    img.save(os.path.join(out, "brushed-steel.png"))


def glass(out):
    """Window glass: a faint blue-green tint, clearer in the middle, with two soft diagonal
    reflections; alpha is how much of the glass itself shows."""
    size = 256
    img = Image(size, size)
    for y in range(size):
        for x in range(size):
            u, v = x / size, y / size
            d = (u + v) % 1.0
            shine = math.exp(-((d - 0.35) / 0.03) ** 2) * 0.7 + math.exp(-((d - 0.45) / 0.012) ** 2) * 0.5
            edge = min(u, 1 - u, v, 1 - v)
            rim = math.exp(-edge / 0.04) * 0.4
            a = 0.18 + 0.5 * shine + rim
            c = mix((186, 214, 220), (255, 255, 255), min(1, shine))
            img.set(x, y, (*c, min(255, a * 255)))
    img.save(os.path.join(out, "glass.png"))


def key_card(out):
    """The key card's front, 86 x 54 mm at 512 x 320 (drawn at 512 x 512, the card's UV square):
    white card, an orange band with the site's name, a photo box, the gold chip and a bar code."""
    w, h = 512, 512
    img = Image(w, h, (248, 246, 240, 255))
    img.fill_rect(0, 0, w, 150, (232, 110, 32))
    draw_text(img, "ACCESS", 24, 30, 9, (255, 255, 255))
    draw_text(img, "CLEANROOM", 26, 106, 4, (255, 236, 214))
    # The photo.
    img.fill_rect(24, 186, 184, 396, (196, 204, 212))
    for y in range(220, 300):
        for x in range(64, 144):
            if (x - 104) ** 2 + (y - 258) ** 2 < 34 ** 2:
                img.set(x, y, (120, 132, 150))
    for y in range(300, 396):
        for x in range(40, 168):
            if (x - 104) ** 2 / 64 ** 2 + (y - 396) ** 2 / 82 ** 2 < 1:
                img.set(x, y, (120, 132, 150))
    # The chip.
    img.fill_rect(226, 200, 310, 266, (214, 176, 74))
    for y in (222, 244):
        img.fill_rect(226, y, 310, y + 3, (160, 124, 40))
    img.fill_rect(266, 200, 270, 266, (160, 124, 40))
    draw_text(img, "TRAINEE", 226, 300, 4, (40, 48, 56))
    draw_text(img, "GRADE B", 226, 346, 4, (40, 48, 56))
    # A bar code along the foot.
    rng = random.Random(41)
    x = 24
    while x < w - 24:
        bar = rng.choice((3, 3, 6, 9))
        if rng.random() < 0.55:
            img.fill_rect(x, 430, x + bar, 490, (30, 34, 40))
        x += bar + 3
    img.save(os.path.join(out, "key-card.png"))


def cloth_weave(out):
    """The cleaning cloth's weave: off-white threads over and under, with a slight fluff; wraps."""
    size = 256
    fluff = fractal(51, 3, 8)
    img = Image(size, size)
    period = 8
    for y in range(size):
        for x in range(size):
            cx, cy = x % period, y % period
            over = ((x // period) + (y // period)) % 2 == 0
            across = math.sin(cy / period * math.pi)
            along = math.sin(cx / period * math.pi)
            thread = across if over else along
            base = mix((196, 198, 188), (250, 250, 244), 0.3 + 0.7 * thread)
            f = fluff(x / size, y / size)
            img.set(x, y, tuple(v * (0.92 + 0.12 * f) for v in base))
    img.save(os.path.join(out, "cloth-weave.png"))


def grade_sign(out, grade, colour):
    """A door sign: the room's grade in large letters on a colour band, "CLEANROOM" above."""
    w, h = 512, 128
    img = Image(w, h, (246, 248, 248, 255))
    img.fill_rect(0, 0, w, h, colour)
    img.fill_rect(6, 6, w - 6, h - 6, (246, 248, 248))
    img.fill_rect(6, 6, 150, h - 6, colour)
    letter = grade
    sx = 6 + (144 - text_width(letter, 14)) // 2
    draw_text(img, letter, sx, (h - 7 * 14) // 2, 14, (255, 255, 255))
    draw_text(img, "GRADE " + grade, 178, 22, 6, (30, 40, 48))
    draw_text(img, "CLEANROOM", 180, 84, 3, (90, 100, 108))
    img.save(os.path.join(out, f"sign-grade-{grade.lower()}.png"))


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "content", "textures")
    os.makedirs(out, exist_ok=True)
    wall_panel(out)
    floor_resin(out)
    floor_cove(out)
    ceiling_panel(out)
    ceiling_lamp(out)
    brushed_steel(out)
    glass(out)
    key_card(out)
    cloth_weave(out)
    for grade, colour in (("A", (196, 44, 52)), ("B", (230, 132, 30)), ("C", (40, 120, 190)), ("D", (60, 150, 90))):
        grade_sign(out, grade, colour)
    print("textures written to", os.path.normpath(out))


if __name__ == "__main__":
    main()
