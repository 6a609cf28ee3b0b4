#!/usr/bin/env python3
"""Proposes checkpoint levels FROM..TO on the port for levels.json: checkpoints in order on its roads, on the open
lots beside them and through both boom gates, rising in count and distance with the level number, with a time
limit from a distance-over-speed estimate (the driver's own time replaces it). Prints the file's lines; they are
read, checked and committed by hand. Seeded: the same call prints the same levels."""
import json, os, random, sys
from collections import deque

HERE = os.path.dirname(os.path.abspath(__file__))
MAP = json.load(open(os.path.join(HERE, '..', 'src', 'Roadwise.Game', 'World', 'Maps', 'checkpoint.json')))
GRID = MAP['grid']
ROWS, COLS = len(GRID), len(GRID[0])
TILE = MAP['tileSize']
STEP = {'North': (0, -1), 'East': (1, 0), 'South': (0, 1), 'West': (-1, 0)}


def at(c, r):
    return GRID[r][c] if 0 <= r < ROWS and 0 <= c < COLS else ' '


def road(c, r):
    return at(c, r) in 'Ms'


def arms(c, r):
    return [h for h, (dc, dr) in STEP.items() if road(c + dc, r + dr)]


def node(c, r):
    a = arms(c, r)
    return road(c, r) and not (len(a) == 2 and set(a) in ({'North', 'South'}, {'East', 'West'}))


def tile_of(x, z):
    return round(x / TILE + COLS * 0.5 - 0.5), round(ROWS * 0.5 - 0.5 - z / TILE)


GATES = [tile_of(o['x'] + 4, o['z']) for o in MAP['objects'] if o['type'] == 'boomGate']
# Either side of each gate along its street, so a level that takes both in turn drives under the arm.
GATE_PAIRS = [((c, r - 1), (c, r + 1)) for c, r in GATES]


PARENT = {}


def bfs(start, blocked=None):
    dist = {start: 0}
    PARENT.clear()
    q = deque([start])
    while q:
        c, r = q.popleft()
        for dc, dr in STEP.values():
            n = (c + dc, r + dr)
            if road(*n) and n not in dist and n != blocked:
                dist[n] = dist[(c, r)] + 1
                PARENT[n] = (c, r)
                q.append(n)
    return dist


STRAIGHTS = [(c, r) for r in range(ROWS) for c in range(COLS) if road(c, r) and not node(c, r) and (c, r) not in GATES]
# Open lots beside a straight road tile: the checkpoint stands 4 m into the lot from its middle, towards the road.
LOTS = []
for c, r in STRAIGHTS:
    for h, (dc, dr) in STEP.items():
        lc, lr = c + dc, r + dr
        if at(lc, lr) in 'A.':
            LOTS.append(((lc, lr), (c, r), (-dc * 4.0, dr * 4.0)))


def level(n, rnd):
    f = (n - 4) / 36.0
    count = 3 + round(9 * f)
    lot_share = 0.0 if n < 8 else 0.15 + 0.25 * f
    gates = []
    if n % 3 == 0 or n >= 30:
        gates.append(GATE_PAIRS[0])
    if n % 3 == 1 or n >= 30:
        gates.append(GATE_PAIRS[1])
    starts = [(c, r, h) for r in range(ROWS) for c in range(COLS) if node(c, r) for h in arms(c, r)]
    sc, sr, sh = rnd.choice(starts)
    dc, dr = STEP[sh]
    cur = (sc + dc, sr + dr)
    used = {cur, (sc, sr)}
    cps, metres = [], 12.0
    # The tile the car comes from: closed to the next search, so no checkpoint asks for a turn on the spot.
    behind = (sc, sr)
    gate_at = sorted(rnd.sample(range(1, max(2, count - 1)), min(len(gates), max(1, count - 2)))) if gates else []
    g = 0
    while len(cps) < count:
        # The first checkpoint lies ahead of the start: the junction behind the car is closed to the search.
        dist = bfs(cur, behind)
        if g < len(gates) and len(cps) in gate_at and len(cps) + 2 <= count:
            a, b = gates[g] if rnd.random() < 0.5 else gates[g][::-1]
            g += 1
            if a not in dist:
                a, b = b, a
            if a not in dist:
                g -= 1
                gates.pop(g)
                continue
            metres += (dist[a] + 2) * TILE
            path = [a]
            while path[-1] != cur:
                path.append(PARENT[path[-1]])
            cps.append({'col': a[0], 'row': a[1]})
            cps.append({'col': b[0], 'row': b[1]})
            used.update((a, b))
            behind, cur = (a[0] + b[0]) // 2 - 0 if False else ((a[0] + b[0]) // 2, (a[1] + b[1]) // 2), b
            continue
        lo, hi = 2 + int(2 * f), 4 + int(3 * f)
        if rnd.random() < lot_share:
            options = [(lot, rd, off) for lot, rd, off in LOTS if rd in dist and lo <= dist[rd] <= hi and lot not in used]
            if options:
                lot, rd, off = rnd.choice(options)
                metres += dist[rd] * TILE + 30
                cps.append({'col': lot[0], 'row': lot[1], 'dx': off[0], 'dz': off[1]})
                used.add(lot)
                cur, behind = rd, None
                continue
        options = [p for p in STRAIGHTS if p in dist and lo <= dist[p] <= hi and p not in used]
        p = rnd.choice(options)
        metres += dist[p] * TILE
        cps.append({'col': p[0], 'row': p[1]})
        used.add(p)
        cur, behind = p, PARENT[p]
    lane = 1 if at(sc + dc, sr + dr) == 'M' else 0
    time = metres / 8.0 + 4 * count + 10
    time = int(5 * -(-time // 5))
    return {'levelName': str(n), 'levelTime': time, 'levelBonus': 200 + 25 * (n - 3),
            'start': {'col': sc, 'row': sr, 'heading': sh, 'lane': lane, 'at': 12}, 'checkpoints': cps}, metres


def fmt(cp):
    s = f'{{ "col": {cp["col"]}, "row": {cp["row"]}'
    for k in ('dx', 'dz'):
        if cp.get(k):
            s += f', "{k}": {cp[k]:g}'
    return s + ' }'


def main():
    lo, hi = int(sys.argv[1]), int(sys.argv[2])
    for n in range(lo, hi + 1):
        lv, metres = level(n, random.Random(5000 + n))
        cps = lv['checkpoints']
        lots = sum(1 for c in cps if 'dx' in c)
        gates = sum(1 for a, b in GATE_PAIRS if any(
            (cps[i]['col'], cps[i]['row']) in (a, b) and (cps[i + 1]['col'], cps[i + 1]['row']) in (a, b) for i in range(len(cps) - 1)))
        print(f'    // {n}: {len(cps)} checkpoints, about {metres:.0f} m, {lots} on lots, {gates} gates; time from {metres:.0f} m at 8 m/s and 4 s a checkpoint')
        st = lv['start']
        rows = []
        for i in range(0, len(cps), 4):
            rows.append(', '.join(fmt(c) for c in cps[i:i + 4]))
        print(f'    {{ "levelName": "{n}", "levelTime": {lv["levelTime"]}, "levelBonus": {lv["levelBonus"]},')
        print(f'      "start": {{ "col": {st["col"]}, "row": {st["row"]}, "heading": "{st["heading"]}", "lane": {st["lane"]}, "at": 12 }},')
        print('      "checkpoints": [ ' + ',\n                       '.join(rows) + ' ] }' + (',' if n < hi else ''))


if __name__ == '__main__':
    main()
