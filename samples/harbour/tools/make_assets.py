#!/usr/bin/env python3
"""Makes every picture and sound of the harbour sample from code: run it from anywhere, it writes
into app/Data/Resources/ beside it. Deterministic, standard library only."""
import json, math, os, struct, wave, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
RES = os.path.join(HERE, "..", "app", "Data", "Resources")
RATE = 22050


def write_wav(name, samples):
    path = os.path.join(RES, "Sounds", name + ".wav")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))


def tone(freq, seconds, volume=0.5, decay=8.0):
    n = int(RATE * seconds)
    return [volume * math.sin(2 * math.pi * freq * i / RATE) * math.exp(-decay * i / n) for i in range(n)]


def music(notes, beat):
    out = []
    for f in notes:
        n = int(RATE * beat)
        for i in range(n):
            env = min(1.0, i / 400) * (1 - i / n) ** 0.5
            s = math.sin(2 * math.pi * f * i / RATE) + 0.3 * math.sin(4 * math.pi * f * i / RATE)
            out.append(0.25 * env * s)
    return out


def write_png(name, w, h, pixel, folder="Art"):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, h - 1 - y)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    path = os.path.join(RES, folder, name + ".png")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def building(body, roof):
    # a house 64x64: walls, a triangular roof and a door, transparent around
    def px(x, y):
        if 8 <= x < 56 and y < 34:
            if 26 <= x < 38 and y < 18:
                return (70, 45, 30, 255)
            return body + (255,)
        if y >= 34 and abs(x - 32) <= (62 - y) * 1.2 and y < 62:
            return roof + (255,)
        return (0, 0, 0, 0)
    return px


def tile(x, y):
    edge = x < 3 or y < 3 or x > 96 or y > 96
    return (60, 120, 60, 255) if edge else (96, 168, 88, 255)


def glow(x, y):
    edge = x < 6 or y < 6 or x > 93 or y > 93
    return (255, 230, 90, 255) if edge else (150, 200, 110, 255)


def white(x, y):
    return (255, 255, 255, 255)


# The puff's quad ends where its alpha is under 5 %: the texture shows the central 7/8 of a disc of
# radius 16 (the smoke's sizes are 7/8 of what they were with the whole disc), so no pixel is shaded
# for a faint rim and four empty corners.
PUFF_CROP = 0.875


def puff(x, y):
    d = math.hypot(x - 15.5, y - 15.5) / 16 * PUFF_CROP
    return (255, 255, 255, int(255 * max(0.0, 1 - d) ** 1.5))


def gull(lift):
    # a gull 24x12 seen from above: a body and two wings, their tips raised by lift pixels
    def px(x, y):
        if 10 <= x < 14 and 3 <= y < 8:
            return (250, 250, 250, 255)
        d = abs(x - 11.5)
        if d < 12 and abs(y - (5 + lift * d / 12)) < 1.2:
            return (235, 235, 240, 255) if d < 9 else (60, 60, 70, 255)
        return (0, 0, 0, 0)
    return px


def boat(x, y):
    # a hull 48 wide, a mast and a sail, transparent around
    if y < 10 and abs(x - 23.5) <= 22 - (10 - y) * 0.8:
        return (120, 70, 40, 255)
    if 23 <= x < 25 and 10 <= y < 44:
        return (80, 50, 30, 255)
    if 26 <= x < 44 and 14 <= y < 42 and (x - 26) < (42 - y) * 0.7:
        return (245, 240, 225, 255)
    return (0, 0, 0, 0)


# The harbour master: five parts packed into one 128x64 atlas (pixels, bottom-left origin), a skeleton
# of root, body, head and a right arm, an idle (breathing, a nod) and a wave of the arm.
MASTER_REGIONS = {
    "body": (0, 0, 40, 60), "head": (40, 0, 32, 32), "hat": (72, 0, 40, 14),
    "arm": (40, 32, 40, 12), "legs": (80, 16, 30, 36),
}
NAVY, SKIN, GOLD, DARK = (40, 60, 110), (230, 190, 150), (230, 190, 60), (35, 35, 50)


def master_atlas(x, y):
    def inside(name):
        rx, ry, rw, rh = MASTER_REGIONS[name]
        return rx <= x < rx + rw and ry <= y < ry + rh, x - rx, y - ry
    hit, u, v = inside("body")
    if hit:
        if u in (19, 20) and v % 12 == 6:
            return GOLD + (255,)
        return NAVY + (255,) if 3 <= u < 37 or v > 40 else (0, 0, 0, 0)
    hit, u, v = inside("head")
    if hit:
        d = math.hypot(u - 15.5, v - 15.5)
        if d > 15:
            return (0, 0, 0, 0)
        if v in (18, 19) and u in (10, 11, 20, 21):
            return DARK + (255,)
        return SKIN + (255,)
    hit, u, v = inside("hat")
    if hit:
        return DARK + (255,) if v < 4 or 6 <= u < 34 else (0, 0, 0, 0)
    hit, u, v = inside("arm")
    if hit:
        return (SKIN if u >= 32 else NAVY) + (255,)
    hit, u, v = inside("legs")
    if hit:
        return DARK + (255,) if u < 13 or u >= 17 else (0, 0, 0, 0)
    return (0, 0, 0, 0)


def write_json(path, value):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(value, f, indent=1, ensure_ascii=False)
        f.write("\n")


def write_master():
    write_png("master", 128, 64, master_atlas, folder="Skeletons")
    write_json(os.path.join(RES, "Skeletons", "master.atlas.json"), {
        "texture": "Skeletons/master", "pixelsPerUnit": 100,
        "regions": [{"name": n, "rect": list(r)} for n, r in MASTER_REGIONS.items()],
    })
    def region(name, x, y, rotation=0):
        w, h = MASTER_REGIONS[name][2:]
        return {"type": "region", "path": name, "x": x, "y": y, "rotation": rotation, "width": w, "height": h}
    # the arm bone hangs down from the shoulder (270°); the wave turns it up over the head and back
    wave = [(0, 0), (0.25, 90), (0.5, 170), (0.75, 130), (1.0, 175), (1.25, 130), (1.5, 170), (1.75, 90), (2.0, 0)]
    write_json(os.path.join(RES, "Skeletons", "master.skeleton.json"), {
        "bones": [
            {"name": "root"},
            {"name": "body", "parent": "root", "y": 36},
            {"name": "head", "parent": "body", "y": 60},
            {"name": "arm", "parent": "body", "x": 20, "y": 54, "rotation": 270, "length": 40},
        ],
        "slots": [
            {"name": "legs", "bone": "root", "attachment": "legs"},
            {"name": "body", "bone": "body", "attachment": "body"},
            {"name": "head", "bone": "head", "attachment": "head"},
            {"name": "hat", "bone": "head", "attachment": "hat"},
            {"name": "arm", "bone": "arm", "attachment": "arm"},
        ],
        "skins": {"default": {
            "legs": {"legs": region("legs", 0, 18)},
            "body": {"body": region("body", 0, 30)},
            "head": {"head": region("head", 0, 14)},
            "hat": {"hat": region("hat", 0, 33)},
            "arm": {"arm": region("arm", 20, 0)},
        }},
        "animations": {
            "idle": {"bones": {
                "body": {"translate": [{"time": t, "x": 0, "y": y} for t, y in ((0, 0), (1, 2), (2, 0))]},
                "head": {"rotate": [{"time": t, "angle": a} for t, a in ((0, 0), (1, 4), (2, 0))]},
            }},
            "wave": {"bones": {
                "arm": {"rotate": [{"time": t, "angle": a} for t, a in wave]},
                "head": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": -6}, {"time": 2, "angle": 0}]},
            }},
        },
    })


if __name__ == "__main__":
    write_master()
    write_wav("tap", tone(880, 0.08, 0.6, 6))
    write_wav("build", tone(440, 0.25, 0.6, 4) + tone(660, 0.2, 0.5, 4))
    write_wav("produce", tone(1320, 0.12, 0.4, 5))
    write_wav("title_music", music([262, 330, 392, 523, 392, 330] * 2, 0.35))
    write_wav("harbour_music", music([196, 247, 294, 247, 220, 262, 330, 262] * 2, 0.3))
    write_png("ground", 100, 100, tile)
    write_png("highlight", 100, 100, glow)
    write_png("white", 4, 4, white)
    write_png("smoke", 32, 32, puff)
    write_png("fishery", 64, 64, building((80, 130, 200), (200, 60, 50)))
    write_png("sawmill", 64, 64, building((150, 110, 70), (90, 60, 40)))
    write_png("warehouse", 64, 64, building((190, 180, 150), (70, 90, 120)))
    write_png("lighthouse", 32, 96, lambda x, y: (240, 240, 240, 255) if 8 <= x < 24 and (y // 16) % 2 == 0 and y < 80
              else (210, 40, 40, 255) if 8 <= x < 24 and y < 80 else (255, 230, 120, 255) if 10 <= x < 22 and y < 92 else (0, 0, 0, 0))
    for i, lift in enumerate((-4, 0, 4, 0)):
        write_png("gull%d" % i, 24, 12, gull(lift))
    write_png("boat", 48, 48, boat)
