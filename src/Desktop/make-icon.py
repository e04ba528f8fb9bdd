"""Draws the window icon (icon.png beside this script): the splash screen's droplet logo on its sky gradient.

A rounded square shaded from sky blue to lilac, a white disc with a soft shadow, a blue water drop with a
shine, and a gold sparkle; 4 x 4 samples a pixel. Plain Python: python3 make-icon.py
"""
import math
import struct
import zlib
from pathlib import Path

SIZE = 256
SAMPLES = 4
SKY_TOP, SKY_BOTTOM = (0.36, 0.72, 0.98), (0.62, 0.50, 0.98)
DROP_LIGHT, DROP_DARK = (0.45, 0.80, 1.00), (0.16, 0.50, 0.95)
GOLD = (1.00, 0.78, 0.20)
WHITE = (1.0, 1.0, 1.0)


def rounded_square(x, y, half, radius):
    """Signed distance to a square of the given half size with rounded corners (negative inside)."""
    qx, qy = abs(x) - half + radius, abs(y) - half + radius
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


def in_drop(x, y, cx, cy, r, tip):
    """A drop: a disc of radius r at (cx, cy) and a point at distance tip above its centre (y grows downward)."""
    dx, dy = x - cx, y - cy
    if dx * dx + dy * dy <= r * r:
        return True
    if dy >= 0 or -dy > tip:
        return False
    # Between the tip and the tangent points the sides are tangent to the disc.
    sin_half = r / tip
    depth = tip + dy  # distance below the tip
    tangent_depth = tip - r * sin_half
    return depth <= tangent_depth and abs(dx) <= depth * sin_half / math.sqrt(1 - sin_half * sin_half)


def in_star(x, y, cx, cy, outer, inner):
    """A four-pointed sparkle: two thin crossed diamonds and a small disc at their centre."""
    dx, dy = abs(x - cx), abs(y - cy)
    return dx / inner + dy / outer <= 1 or dx / outer + dy / inner <= 1 or math.hypot(dx, dy) <= inner * 0.9


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def over(dst, color, alpha):
    """Source-over compositing of a straight-alpha colour on a straight-alpha pixel."""
    r, g, b, a = dst
    out_a = alpha + a * (1 - alpha)
    if out_a == 0:
        return (0.0, 0.0, 0.0, 0.0)
    blend = lambda s, d: (s * alpha + d * a * (1 - alpha)) / out_a
    return (blend(color[0], r), blend(color[1], g), blend(color[2], b), out_a)


def sample(x, y):
    """The icon's colour at a point of the unit square (0..1, y downward), straight alpha."""
    p = (0.0, 0.0, 0.0, 0.0)
    u, v = x - 0.5, y - 0.5
    if rounded_square(u, v, 0.47, 0.12) <= 0:
        p = over(p, mix(SKY_TOP, SKY_BOTTOM, y), 1.0)
    else:
        return p
    # Soft shadow under the plate, then the plate.
    shadow = math.hypot(u, v - 0.035) - 0.34
    if shadow < 0.05:
        p = over(p, (0.10, 0.20, 0.50), 0.28 * min(1.0, (0.05 - shadow) / 0.05))
    if math.hypot(u, v) <= 0.34:
        p = over(p, WHITE, 1.0)
    # The drop, darker towards its lower right, with a shine.
    if in_drop(x, y, 0.5, 0.58, 0.175, 0.36):
        shade = min(1.0, max(0.0, (x - 0.32) * 1.1 + (y - 0.3) * 0.9))
        p = over(p, mix(DROP_LIGHT, DROP_DARK, shade), 1.0)
        if ((x - 0.44) / 0.04) ** 2 + ((y - 0.57) / 0.07) ** 2 <= 1:
            p = over(p, WHITE, 0.85)
    if in_star(x, y, 0.76, 0.25, 0.12, 0.03):
        p = over(p, GOLD, 1.0)
    return p


def render():
    rows = bytearray()
    for py in range(SIZE):
        rows.append(0)  # filter: none
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    r, g, b, a = sample((px + (sx + 0.5) / SAMPLES) / SIZE, (py + (sy + 0.5) / SAMPLES) / SIZE)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SAMPLES * SAMPLES
            alpha = acc[3] / n
            color = [c / acc[3] if acc[3] > 0 else 0.0 for c in acc[:3]]
            rows.extend(round(max(0.0, min(1.0, c)) * 255) for c in color + [alpha])
    return bytes(rows)


def png(width, height, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)  # 8-bit RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rgba, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    target = Path(__file__).with_name("icon.png")
    target.write_bytes(png(SIZE, SIZE, render()))
    print("wrote", target)
