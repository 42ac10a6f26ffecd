#!/usr/bin/env python3
"""Writes content/Scenery/<Level>Scenery.json for each campaign level: trees, rocks, banners and the enemy's
camp on the grass beside the road and beyond, themed per level so each is known at a glance. Placement is
seeded by the level's name, so running it again gives the same files. Run it after a level's length or width
changes; the files are committed."""
import json, math, random, re
from pathlib import Path

content = Path(__file__).resolve().parent.parent / "content"

# Per level: the scenery kinds and how many of each side of the road, and whether the enemy camps near his castle.
themes = {
    "Level1":   {"Oak": 14, "Rock": 3},
    "Level2":   {"Birch": 14, "Oak": 4, "Rock": 3},
    "Circles":  {"Pine": 16, "Rock": 2},
    "Keys":     {"Rock": 10, "Pine": 8},
    "Spikes":   {"DeadTree": 12, "Rock": 8},
    "Archers":  {"Oak": 10, "Banner": 6},
    "Towers":   {"Pine": 12, "Rock": 6, "Banner": 2},
    "Machines": {"Tent": 6, "Banner": 6, "DeadTree": 4},
    "Warlord":  {"Tent": 5, "Banner": 5, "Rock": 6},
    "Dragons":  {"Rock": 12, "Pine": 8, "DeadTree": 3},
    "Siege":    {"Tent": 6, "Banner": 8, "Birch": 6},
}
# Ground colour per level (the default grass for the rest).
grounds = {"Spikes": "Materials/GroundDry", "Warlord": "Materials/GroundDry", "Dragons": "Materials/GroundDark"}


def strip(text):
    return re.sub(r"//[^\n]*", "", text)


def closing_bracket(text, start):
    """The index of the bracket that closes the one at start, skipping strings and // comments."""
    depth, i = 0, start
    while i < len(text):
        c = text[i]
        if c == '"':
            i += 1
            while text[i] != '"':
                i += 2 if text[i] == "\\" else 1
        elif text.startswith("//", i):
            i = text.index("\n", i)
        elif c in "[{":
            depth += 1
        elif c in "]}":
            depth -= 1
            if depth == 0:
                return i
        i += 1
    raise ValueError("unbalanced brackets")


def level_extent(doc):
    """The walkable area's centre x and half-width, the z of the castle, and the road's pieces as (z0, x0, z1, x1)."""
    centre, half, castle, road = 0.0, 20.0, -150.0, []
    for child in doc.get("children", []):
        for comp in child.get("components", []):
            if comp.get("type") == "NavMeshSurface":
                half = comp["fields"]["size"][0] / 2
                centre = child["transform"]["position"][0]
        if child.get("template") == "Zones/Castle":
            castle = child["transform"]["position"][2]
        if child.get("name") == "Road":
            for part in child.get("children", []):
                (x, _, z), angle, length = part["transform"]["position"], part["transform"].get("rotation", [0, 0, 0])[1], part["transform"]["scale"][2]
                dx, dz = math.sin(math.radians(angle)) * length / 2, math.cos(math.radians(angle)) * length / 2
                road.append((z + dz, x + dx, z - dz, x - dx))
    return centre, half, castle, road


def road_x(road, z, side):
    """The middle of the road's outermost piece at z on that side (a fork has two): x = 0 for a straight road."""
    xs = [x0 + (x1 - x0) * (z - z0) / (z1 - z0) for z0, x0, z1, x1 in road if min(z0, z1) <= z <= max(z0, z1) and z0 != z1]
    return (max(xs) if side > 0 else min(xs)) if xs else 0.0


def scenery(name, centre, half, castle, road):
    rnd = random.Random(name)
    # How far the bends take the road sideways: the walkable area is that much wider than a straight road's.
    xs = [x for z0, x0, z1, x1 in road for x in (x0, x1)] or [0.0]
    spread = max(xs) - min(xs)
    children = []
    for kind, count in themes[name].items():
        for side in (-1, 1):
            for i in range(count):
                camp = kind in ("Tent", "Banner")
                # The camp stands near the castle; the rest spreads along the whole road. About a third of the trees
                # and rocks stand on the grass beside the road, where the camera sees them (soldiers walk round
                # them), the rest beyond the walkable area.
                z = rnd.uniform(castle + 10, castle + 60) if camp else rnd.uniform(castle - 30, 35)
                # Nothing beside the road where the fight for the castle is, nor the camp (it stands round that fight).
                near = rnd.random() < 0.35 and not camp and z > castle + 70
                # Beside a bent road the pieces keep their distance from its middle, inside the walkable area.
                if near:
                    x = min(max(road_x(road, z, side) + side * rnd.uniform(9, half - spread / 2 - 2), centre - half + 2), centre + half - 2)
                else:
                    x = centre + side * rnd.uniform(half + 3, half + (14 if camp else 45))
                s = round(rnd.uniform(0.8, 1.4), 2)
                children.append({
                    "template": f"Scenery/{kind}",
                    "name": f"{kind}{'L' if side < 0 else 'R'}{i + 1}",
                    "transform": {"position": [round(x, 1), 0, round(z, 1)], "rotation": [0, rnd.randrange(0, 360, 15), 0], "scale": [s, s, s]},
                })
    return {"name": f"{name}Scenery", "children": children}


for name in themes:
    path = content / "Levels" / f"{name}.json"
    text = path.read_text()
    centre, half, castle, road = level_extent(json.loads(strip(text)))
    out = content / "Scenery" / f"{name}Scenery.json"
    body = scenery(name, centre, half, castle, road)
    lines = [f'  // {name}\'s scenery beside the road and beyond, written by tools/make-scenery.py.',
             '  "name": ' + json.dumps(body["name"]) + ",", '  "children": [']
    lines += ["    " + json.dumps(c) + ("," if i < len(body["children"]) - 1 else "") for i, c in enumerate(body["children"])]
    out.write_text("{\n" + "\n".join(lines) + "\n  ]\n}\n")
    # The level holds its scenery as its last child, once (so the places of its other children stay as they were).
    if f'"Scenery/{name}Scenery"' not in text:
        m = re.search(r'"children":\s*\[', text)
        end = closing_bracket(text, m.end() - 1)
        text = text[:end].rstrip() + f',\n    {{ "template": "Scenery/{name}Scenery", "name": "Scenery" }}\n  ' + text[end:]
    if name in grounds:
        i = text.index('"name": "Ground"')
        j = text.index('"sharedMaterial"', i)
        k = text.index('"', text.index(':', j) + 1)
        end = text.index('"', k + 1)
        text = text[:k + 1] + grounds[name] + text[end:]
    path.write_text(text)
    print(out.relative_to(content.parent), len(body["children"]), "pieces")
