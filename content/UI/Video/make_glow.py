#!/usr/bin/env python3
"""Draws the glow clip: an image sequence (clip.json + PNG frames) in glow/.

Films (intro.mp4, ending.webm from scripts/make_movies.sh) play as they are; an image sequence can also be
cut from a film with ffmpeg:
  ffmpeg -i film.mp4 -vf fps=12,scale=640:-1 glow/f%03d.png   (then list the frames in clip.json)
"""
import json, math, os, struct, zlib

W, H, FPS, COUNT = 192, 108, 12, 24
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "glow")


def png(path, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def frame(i):
    t = i / (COUNT - 1)
    fade = min(1.0, t * 4, (1 - t) * 4)
    glow_x = W * (0.15 + 0.7 * t)
    rows = []
    for y in range(H):
        row = []
        for x in range(W):
            base = 0.08 + 0.10 * y / H
            d = math.exp(-((x - glow_x) ** 2) / (2 * 24.0 ** 2) - ((y - H * 0.5) ** 2) / (2 * 15.0 ** 2))
            r = (base + 0.75 * d) * fade
            g = (base + 0.55 * d) * fade
            b = (base * 1.8 + 0.35 * d) * fade
            row += [min(255, int(r * 255)), min(255, int(g * 255)), min(255, int(b * 255))]
        rows.append(row)
    return rows


os.makedirs(OUT, exist_ok=True)
names = []
for i in range(COUNT):
    name = "f%03d.png" % i
    png(os.path.join(OUT, name), frame(i))
    names.append(name)
with open(os.path.join(OUT, "clip.json"), "w") as f:
    json.dump({"frameRate": FPS, "frames": names}, f, indent=1)
