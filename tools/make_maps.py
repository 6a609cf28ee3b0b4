#!/usr/bin/env python3
"""Writes the grids and object lists of the four maps to src/Roadwise.Game/World/Maps/*.json.
The JSON files are the authored data; this script is how their regular parts were laid out."""
import json, math, os, random

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Roadwise.Game", "World", "Maps")

def grid(cols, rows, roads_rows, roads_cols, signals, blocks):
    g = [[blocks(c, r) for c in range(cols)] for r in range(rows)]
    for r, kind, c0, c1 in roads_rows:
        for c in range(c0, c1 + 1): g[r][c] = kind
    for c, kind, r0, r1 in roads_cols:
        for r in range(r0, r1 + 1):
            g[r][c] = kind if g[r][c] not in "Ms" else ("M" if "M" in (g[r][c], kind) else "s")
    for c, r in signals: g[r][c] = "X"
    return ["".join(row) for row in g]

def write(name, data):
    with open(os.path.join(OUT, name + ".json"), "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")

def tile_center(cols, rows, tile, c, r):
    return ((c + 0.5 - cols / 2) * tile, (rows / 2 - r - 0.5) * tile)


def frame_lot(objs, edge, rnd, stands, containers, trees):
    """Fences, grandstands, floodlight masts, containers, trees and a distant skyline around a square lot
    whose outer edge is `edge` metres from the centre: all of it outside the walls, none on the driving area."""
    f = edge + 2
    # In 24 m lengths, so each lies in one region and the camera culls what is behind it.
    n = int(math.ceil(2 * f / 24))
    first = -12 * (n - 1)
    for side in (-1, 1):
        objs.append({"type": "fence", "x": first, "z": side * f, "yaw": 90, "count": n, "step": 24, "size": [0.1, 2.4, 24]})
        objs.append({"type": "fence", "x": side * f, "z": first, "yaw": 0, "count": n, "step": 24, "size": [0.1, 2.4, 24]})
    # Each stand looks inwards from just outside the fence; sides are "n", "s", "e", "w".
    look = {"n": (0, 1, 180), "s": (0, -1, 0), "e": (1, 0, -90), "w": (-1, 0, 90)}
    for side, offset, width in stands:
        sx, sz, yaw = look[side]
        d = f + 9
        objs.append({"type": "stand", "x": sx * d + (offset if sz else 0), "z": sz * d + (offset if sx else 0), "yaw": yaw, "size": [width, 7, 12]})
    for sx in (-1, 0, 1):
        for sz in (-1, 0, 1):
            if sx == 0 and sz == 0: continue
            d = f - 4
            objs.append({"type": "mast", "x": sx * d, "z": sz * d, "yaw": math.degrees(math.atan2(-sx, -sz)), "size": [1, 24, 1]})
    # A container stack along one side, two high in places.
    side, start, end = containers
    sx, sz, _ = look[side]
    palette = ["#c0392b", "#2e6fb7", "#d98c1f", "#2f8f5b", "#7d8a96", "#8e3b8f"]
    for i, t in enumerate(range(start, end, 7)):
        d = f + 6
        x, z = (sx * d, t) if sx else (t, sz * d)
        yaw = 0 if sx else 90
        objs.append({"type": "container", "x": x, "z": z, "yaw": yaw, "color": palette[i % 6]})
        if i % 3 == 1:
            objs.append({"type": "container", "x": x, "z": z, "y": 2.6, "yaw": yaw, "color": palette[(i + 2) % 6]})
    side, start, end = trees
    sx, sz, _ = look[side]
    for t in range(start, end, 9):
        d = f + 6 + rnd.uniform(-1.5, 1.5)
        objs.append({"type": "tree", "x": sx * d if sx else t, "z": t if sx else sz * d})
    # The skyline: blocks far beyond, grey-blue in the haze.
    for k in range(40):
        a = k * 9 + rnd.uniform(-3, 3)
        r = edge + 110 + rnd.uniform(0, 60)
        w = rnd.uniform(14, 30)
        objs.append({"type": "tower", "x": round(r * math.sin(math.radians(a)), 1), "z": round(r * math.cos(math.radians(a)), 1),
                     "yaw": round(a, 1), "size": [round(w, 1), round(rnd.uniform(18, 60), 1), round(w * rnd.uniform(0.7, 1.3), 1)],
                     "color": rnd.choice(["#8d9aa8", "#a3adb8", "#7f8c99", "#b2b8c0", "#96a0ab"])})

def break_up_ground(objs, edge, rnd, count, keep_clear):
    """Patches of darker and lighter asphalt over the lot (paint-flat, nothing to drive into), and a painted
    edge line inside the walls, so the ground shows how fast it passes."""
    for _ in range(count):
        for _try in range(20):
            x, z = rnd.uniform(-edge + 12, edge - 12), rnd.uniform(-edge + 12, edge - 12)
            if all(math.hypot(x - cx, z - cz) > cr for cx, cz, cr in keep_clear): break
        shade = rnd.choice(["#cfcfd3", "#dadade", "#e4e4e8", "#d4d4d8"])
        objs.append({"type": "patch", "x": round(x, 1), "z": round(z, 1), "yaw": rnd.choice([0, 90, rnd.uniform(0, 180)]),
                     "size": [round(rnd.uniform(5, 16), 1), 0, round(rnd.uniform(6, 24), 1)], "color": shade})
    e = edge - 6
    for side in (-1, 1):
        objs.append({"type": "line", "x": side * e, "z": 0, "yaw": 0, "size": [0.2, 0, 2 * e]})
        objs.append({"type": "line", "x": 0, "z": side * e, "yaw": 90, "size": [0.2, 0, 2 * e]})

# ---- city: a main-road ring, a main cross and side streets; 13 signalled junctions ----
rnd = random.Random(5)
def city_blocks(c, r):
    if c in (0, 20) or r in (0, 20): return "P" if (c + r) % 3 == 0 else "B"
    return "P" if rnd.random() < 0.1 else "B"
lines = [(1, "M"), (5, "s"), (10, "M"), (15, "s"), (19, "M")]
signals = [(c, 10) for c in (1, 5, 10, 15, 19)] + [(10, r) for r in (1, 5, 15, 19)] + [(5, 5), (15, 5), (5, 15), (15, 15)]
g = grid(21, 21, [(r, k, 1, 19) for r, k in lines], [(c, k, 1, 19) for c, k in lines], signals, city_blocks)
write("city", {"name": "City", "tileSize": 24, "ground": "grass", "seed": 11, "grid": g,
               "spawnPoints": [{"x": 5.25, "z": -36, "yaw": 0}, {"x": -1.75, "z": 60, "yaw": 180}]})

# ---- city variant: a tighter grid with a side street ending in T junctions ----
rnd = random.Random(9)
def city2_blocks(c, r):
    if c in (0, 16) or r in (0, 16): return "B"
    return "P" if rnd.random() < 0.15 else "B"
rows2 = [(1, "M", 1, 15), (6, "M", 1, 15), (11, "M", 1, 15), (15, "M", 1, 15), (8, "s", 1, 6)]
cols2 = [(1, "M", 1, 15), (6, "s", 1, 15), (11, "s", 1, 15), (15, "M", 1, 15)]
signals2 = [(c, r) for c in (1, 6, 11, 15) for r in (6, 11)] + [(6, 1), (11, 1), (6, 15), (11, 15)]
g2 = grid(17, 17, rows2, cols2, signals2, city2_blocks)
write("city2", {"name": "CityEast", "tileSize": 24, "ground": "grass", "seed": 21, "grid": g2,
                "buildings": {"minHeight": 12, "maxHeight": 60, "palette": ["#d6d0c4", "#a9b8c9", "#c9a98f", "#e6e1d3", "#8fa1b3"]},
                "spawnPoints": [{"x": -168 + 5.25, "z": -36, "yaw": 0}]})

# ---- checkpoint: a port and industrial district, open roads, no lights ----
rnd = random.Random(3)
def port_blocks(c, r):
    if r >= 19: return "~"
    if r == 18: return "A"
    return rnd.choice("WWCCA.")
rows3 = [(2, "M", 1, 19), (7, "s", 1, 19), (12, "M", 1, 19), (17, "M", 1, 19)]
cols3 = [(1, "M", 2, 17), (6, "s", 2, 17), (10, "M", 2, 17), (14, "s", 2, 17), (19, "M", 2, 17)]
g3 = grid(21, 21, rows3, cols3, [], port_blocks)
objs3 = []
cols, rows, tile = 21, 21, 24
# Bollards along the quay and gates into the container district.
for c in range(0, 21):
    x, z = tile_center(cols, rows, tile, c, 18)
    objs3.append({"type": "bollard", "x": x, "z": z - 10})
for c, r in ((6, 4), (14, 9)):
    x, z = tile_center(cols, rows, tile, c, r)
    objs3.append({"type": "boomGate", "x": x - 4.5, "z": z, "yaw": 0, "size": [8, 1, 0.2]})
objs3 += [{"type": "barrier", "x": 40, "z": 150, "yaw": 90}, {"type": "barrier", "x": -160, "z": -30},
          {"type": "cone", "x": 118, "z": -15, "count": 6, "step": 3}]
for r in range(rows):
    for c in range(cols):
        if g3[r][c] == "A" and rnd.random() < 0.5:
            x, z = tile_center(cols, rows, tile, c, r)
            objs3.append({"type": "patch", "x": round(x + rnd.uniform(-5, 5), 1), "z": round(z + rnd.uniform(-5, 5), 1), "yaw": rnd.choice([0, 90]),
                          "size": [round(rnd.uniform(5, 12), 1), 0, round(rnd.uniform(6, 14), 1)], "color": rnd.choice(["#d2d2d6", "#e2e2e6"])})
write("checkpoint", {"name": "Port", "tileSize": 24, "ground": "concrete", "seed": 4, "grid": g3, "streetProps": True,
                     "objects": objs3, "spawnPoints": [{"x": -216 + 5.25, "z": 0, "yaw": 0}]})

# ---- drift: a walled lot with cone lines and islands ----
n = 14
g4 = ["".join("P" if c in (0, n - 1) or r in (0, n - 1) else "A" for c in range(n)) for r in range(n)]
half = (n - 2) * 24 / 2
objs4 = []
for side in (-1, 1):
    objs4.append({"type": "wall", "x": side * half, "z": -half + 6, "yaw": 0, "count": 24, "step": 12, "size": [0.6, 1.2, 12]})
    objs4.append({"type": "wall", "x": -half + 6, "z": side * half, "yaw": 90, "count": 24, "step": 12, "size": [0.6, 1.2, 12]})
# Two islands of barriers to drift around, and cone gates between them.
for cx in (-50, 50):
    for a in range(0, 360, 30):
        r = 14
        objs4.append({"type": "barrier", "x": cx + r * math.sin(math.radians(a)), "z": r * math.cos(math.radians(a)), "yaw": a + 90})
for a in range(0, 360, 12):
    objs4.append({"type": "cone", "x": 95 * math.sin(math.radians(a)), "z": 95 * math.cos(math.radians(a))})
objs4 += [{"type": "cone", "x": -6, "z": -70 + i * 6} for i in range(0, 24, 2)]
objs4 += [{"type": "checker", "x": 0, "z": -110, "size": [24, 0, 3]}, {"type": "pad", "x": 0, "z": 110, "size": [10, 0, 10]}]
rnd = random.Random(41)
frame_lot(objs4, half + 24, rnd, stands=[("n", 0, 80), ("e", 30, 50)], containers=("w", -120, 120), trees=("s", -160, 160))
break_up_ground(objs4, half, rnd, 40, [(-50, 0, 20), (50, 0, 20), (0, -110, 16), (0, 110, 10)])
# Bay lines along the south wall: a painted car park gives the lot scale.
objs4 += [{"type": "line", "x": -60 + i * 5, "z": -half + 9, "yaw": 0, "size": [0.15, 0, 5]} for i in range(25)]
# Rumble kerbs ringing both islands, red and white.
for cx in (-50, 50):
    for k in range(48):
        a = k * 7.5
        objs4.append({"type": "line", "x": round(cx + 17.5 * math.sin(math.radians(a)), 2), "z": round(17.5 * math.cos(math.radians(a)), 2),
                      "yaw": a + 90, "size": [1.0, 0, 2.3], "color": "#d23c32" if k % 2 == 0 else "#f0f0ea"})
spawns4 = [{"x": 0, "z": -120, "yaw": 0}, {"x": -120, "z": 0, "yaw": 90}, {"x": 120, "z": 0, "yaw": -90}, {"x": 0, "z": 120, "yaw": 180}]
write("drift", {"name": "DriftLot", "tileSize": 24, "ground": "grass", "seed": 8, "grid": g4, "streetProps": False,
                "objects": objs4, "spawnPoints": spawns4})

# ---- stunt: ramps, jumps, containers, a banked turn and a half-pipe ----
n = 16
g5 = ["".join("P" if c in (0, n - 1) or r in (0, n - 1) else "A" for c in range(n)) for r in range(n)]
half = (n - 2) * 24 / 2
objs5 = []
for side in (-1, 1):
    objs5.append({"type": "wall", "x": side * half, "z": -half + 6, "yaw": 0, "count": 28, "step": 12, "size": [0.6, 1.5, 12]})
    objs5.append({"type": "wall", "x": -half + 6, "z": side * half, "yaw": 90, "count": 28, "step": 12, "size": [0.6, 1.5, 12]})
pickups = []
# A jump: take-off ramp, a gap, and a long landing ramp facing back whose slope runs from z = -37 down to
# -15: a car leaving the lip (z = -55) at 21 m/s comes down near its top, at 27 m/s near its foot.
for x in (-100, -60):
    objs5 += [{"type": "ramp", "x": x, "z": -60, "yaw": 0, "size": [6, 2.2, 10]},
              {"type": "ramp", "x": x, "z": -26, "yaw": 180, "size": [8, 2.2, 22]}]
    # 4.2 m: a car's roof reaches it off the ramp at about 25 m/s; at 5 m only a lucky jump touched it.
    pickups.append({"x": x, "y": 4.2, "z": -40})
# A big kicker onto a row of containers.
objs5.append({"type": "ramp", "x": 0, "z": -90, "yaw": 0, "size": [7, 2.6, 12]})
for i in range(5):
    objs5.append({"type": "container", "x": -3 + (i % 2) * 3.1, "z": -70 + (i // 2) * 6.4, "yaw": 0})
    pickups.append({"x": -3 + (i % 2) * 3.1, "y": 3.6, "z": -70 + (i // 2) * 6.4})
# A banked turn: a quarter circle round (36, 40), solid wedges rising from the ground at radius 29 to 3.6 m
# at radius 39, high side outwards. Each piece is as long as its outer edge, so the outer edges meet.
BANK_IN, BANK_W, BANK_TILT = 29, 10, 20
for k in range(9):
    a = math.radians(k * 90 / 8)
    chord = 2 * (BANK_IN + BANK_W) * math.tan(math.radians(90 / 16))
    objs5.append({"type": "bank", "x": round(36 + BANK_IN * math.sin(a), 3), "z": round(40 + BANK_IN * math.cos(a), 3),
                  "yaw": k * 90 / 8 - 90, "tilt": BANK_TILT, "size": [BANK_W, 0, round(chord + 0.02, 3)]})
    if k % 2 == 0: pickups.append({"x": 70 + 33 * math.sin(a) - 34, "y": 2.2, "z": 40 + 33 * math.cos(a)})
# A run-in at each end, 12 m long, from the end's edge down to the ground, so a car rides onto the bank.
half_chord = (BANK_IN + BANK_W) * math.tan(math.radians(90 / 16))
for k, d in ((0, 12), (8, -12)):
    a = math.radians(k * 90 / 8)
    yaw = k * 90 / 8 - 90
    fx, fz = math.sin(math.radians(yaw)), math.cos(math.radians(yaw))
    end = half_chord if d > 0 else -half_chord
    objs5.append({"type": "bankEnd", "x": round(36 + BANK_IN * math.sin(a) + fx * end, 3), "z": round(40 + BANK_IN * math.cos(a) + fz * end, 3),
                  "yaw": yaw, "tilt": BANK_TILT, "size": [BANK_W, 0, d]})
# A half-pipe along x.
objs5.append({"type": "pipe", "x": -70, "z": 80, "yaw": 90, "size": [14, 0.4, 40]})
# The wall pickups sit low on the walls, 3 m off the floor's centre line: a car turning in the pipe climbs that far.
pickups += [{"x": -80, "y": 2, "z": 83}, {"x": -60, "y": 2, "z": 77}, {"x": -70, "y": 1, "z": 80}]
# A launch ramp in the open and a stack of containers to land on.
objs5 += [{"type": "ramp", "x": 80, "z": -80, "yaw": 45, "size": [6, 3, 10]}]
for i in range(3):
    objs5.append({"type": "container", "x": 105 + i * 3, "z": -55, "yaw": 45, "size": [2.5, 2.6 * (i + 1), 6]})
pickups += [{"x": 80, "y": 6, "z": -80}, {"x": 105, "y": 3.5, "z": -55}, {"x": 0, "y": 1, "z": 0}, {"x": 40, "y": 1, "z": 120}]
objs5 += [{"type": "cone", "x": 20 + i * 5, "z": 0} for i in range(8)]
objs5 += [{"type": "pad", "x": 0, "z": 0, "size": [8, 0, 8]}]
rnd = random.Random(51)
frame_lot(objs5, half + 24, rnd, stands=[("s", 40, 70), ("w", -60, 60)], containers=("e", -150, 150), trees=("n", -180, 180))
break_up_ground(objs5, half, rnd, 40, [])
# Run-up lanes painted to each take-off ramp.
for x, z, yaw in ((-100, -60, 0), (-60, -60, 0), (0, -90, 0)):
    for side in (-1, 1):
        objs5.append({"type": "line", "x": x + side * 4, "z": z - 22, "yaw": yaw, "size": [0.25, 0, 30], "color": "#ecc436"})
# The middle: a painted roundabout of red and white kerb round the pad, dashed lines out to the jumps, the
# half-pipe and the banked turn, and arrows on the run-up lanes; props only in the corners, off every route.
for k in range(40):
    a = k * 9
    objs5.append({"type": "line", "x": round(13 * math.sin(math.radians(a)), 2), "z": round(13 * math.cos(math.radians(a)), 2),
                  "yaw": a + 90, "size": [0.9, 0, 2.1], "color": "#d23c32" if k % 2 == 0 else "#f0f0ea"})
for tx, tz in ((-60, -8), (-100, -8), (-70, 66), (36, 62)):
    d = math.hypot(tx, tz)
    ux, uz = tx / d, tz / d
    for t in range(18, int(d) - 8, 6):
        objs5.append({"type": "line", "x": round(ux * t, 2), "z": round(uz * t, 2), "yaw": round(math.degrees(math.atan2(ux, uz)), 1), "size": [0.2, 0, 3], "color": "#ecc436"})
for x, z in ((-100, -96), (-60, -96), (0, -120)):
    for dz in (0, 8):
        objs5.append({"type": "line", "x": x, "z": z + dz, "yaw": 45, "size": [0.3, 0, 2.4], "color": "#f0f0ea"})
        objs5.append({"type": "line", "x": x, "z": z + dz, "yaw": -45, "size": [0.3, 0, 2.4], "color": "#f0f0ea"})
objs5 += [{"type": "checker", "x": x, "z": -12, "size": [8, 0, 2]} for x in (-100, -60)]
for cx, cz in ((130, 130), (-130, -130), (130, -135)):
    objs5 += [{"type": "bench", "x": cx, "z": cz, "yaw": 45}, {"type": "bin", "x": cx + 3, "z": cz},
              {"type": "tree", "x": cx - 6, "z": cz + 4}, {"type": "tree", "x": cx + 5, "z": cz - 6},
              {"type": "lamp", "x": cx - 2, "z": cz - 3, "yaw": 45}]
spawns5 = [{"x": 0, "z": -140, "yaw": 0}, {"x": -140, "z": 0, "yaw": 90}, {"x": 140, "z": 0, "yaw": -90}, {"x": 0, "z": 140, "yaw": 180}]
write("stunt", {"name": "StuntPark", "tileSize": 24, "ground": "grass", "seed": 6, "grid": g5, "streetProps": False,
                "objects": objs5, "spawnPoints": spawns5, "pickupPoints": pickups})
