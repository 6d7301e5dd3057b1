#!/usr/bin/env python3
"""Writes the ground decor of each tree plate (grass patches, rocks, bushes, flowers) as one model per plate kind and
world: content/assets/models/Decor<Plate>.json for the first island, Decor<Plate>Level2.json for the second, in its
autumn tints with fallen leaves, pumpkins and haystacks. Pieces keep clear of the plate's trees, its edge, the path and
every building site that world's island puts on a plate of that kind, and the same seed gives the same layout, so a
rerun changes nothing unless trees or sites moved."""
import json, math, random, re, sys
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
TEMPLATES = ROOT / "content/templates"
MODELS = ROOT / "content/assets/models"
# plate kind -> half width of the path band to keep clear (0 = no path)
PLATES = {"PlateTrees2": 0, "PlateTrees3": 0, "PlateTrees4": 0, "PlatePath2": 1.5, "PlatePath3": 1.5, "PlateStart": 1.5}


SITE_CLEAR = 3.2  # radius kept free around a building site's centre (its outline and its board)

# world -> (island template, model name suffix, tints); the first world's keeps the layout it always had.
WORLDS = [
    ("Island1", "", {"patches": ("GrassDark", "GrassLight"), "bush": "Bush",
                     "flowers": ["FlowerRed", "FlowerYellow", "FlowerLilac"], "autumn": False}),
    ("Island2", "Level2", {"patches": ("GrassDarkLevel2", "Straw"), "bush": "BushLevel2",
                           "flowers": ["AutumnOrange", "FlowerYellow", "FlowerPlum"], "autumn": True}),
]
FALLEN_LEAVES = ["LeavesLevel2", "LeavesLightLevel2", "BushLevel2"]


def strip_comments(text):
    return re.sub(r"^\s*//.*$", "", text, flags=re.M)


def sites_by_plate(island_name):
    """Local positions of the building sites by the kind of plate they stand on, and of the trees one plate of a kind
    moves elsewhere (the others of that kind keep theirs, so the decor keeps clear of both)."""
    island = json.loads(re.sub(r",(\s*[\]}])", r"\1", strip_comments((TEMPLATES / f"{island_name}.json").read_text())))
    plates, sites = [], []
    for child in island["children"]:
        x, _, z = child.get("position", [0, 0, 0])
        kind = child.get("template", "")
        (plates if kind.startswith("Plate") else sites).append((kind, x, z))
    found, moved = {}, {}
    for child in island["children"]:
        for path, value in child.get("overrides", {}).items():
            if path.startswith("Model/Trees/") and "position" in value:
                moved.setdefault(child["template"], []).append((value["position"][0], value["position"][2]))
    for _, sx, sz in sites:
        for kind, px, pz in plates:
            if abs(sx - px) <= 5 and abs(sz - pz) <= 5:
                found.setdefault(kind, []).append((sx - px, sz - pz))
    return found, moved


def trees_of(name):
    text = (TEMPLATES / f"{name}.json").read_text()
    return [tuple(float(v) for v in m.groups()) for m in re.finditer(r'"position": \[([-\d.]+), 0, ([-\d.]+)\]', text)]


def place(rng, taken, trees, path, clear):
    for _ in range(400):
        x, z = rng.uniform(-4.2, 4.2), rng.uniform(-4.2, 4.2)
        if path and abs(x) < path + clear: continue
        if any(math.hypot(x - tx, z - tz) < 1.2 + clear for tx, tz in trees): continue
        if any(math.hypot(x - px, z - pz) < r + clear for px, pz, r in taken): continue
        taken.append((x, z, clear))
        return x, z
    return None


def r2(v): return round(v, 2)


def tufts(rng, centre, d, depth, turn, materials, trees):
    """Three or four clumps of grass where a patch lies, each three thin blades fanning out of one spot (one upright, two
    leaning apart), alternately in the patch's tint and in the other: their faces each take the light, so the patch
    reads as grass standing on the ground and not as a polygon laid on it."""
    parts, a = [], math.radians(turn)
    for i in range(rng.randint(3, 4)):
        r, ang = math.sqrt(rng.random()) * 0.4, rng.uniform(0, 2 * math.pi)
        u, v = r * d * math.cos(ang), r * depth * math.sin(ang)
        x, z = centre[0] + u * math.cos(a) + v * math.sin(a), centre[1] - u * math.sin(a) + v * math.cos(a)
        if any(math.hypot(x - tx, z - tz) < 1.0 for tx, tz in trees): continue
        material, yaw, tall = materials[i % 2], rng.randrange(0, 180, 15), rng.uniform(0.85, 1.15)
        for lean, h in ((0, 0.74), (26, 0.56), (-26, 0.56)):
            h *= tall
            up = (-math.sin(math.radians(lean)) * math.cos(math.radians(yaw)), math.cos(math.radians(lean)),
                  math.sin(math.radians(lean)) * math.sin(math.radians(yaw)))
            parts.append({"shape": "cone", "size": [0.14, r2(h), 0.14],
                          "position": [r2(x + up[0] * h / 2), r2(up[1] * h / 2 - 0.02), r2(z + up[2] * h / 2)],
                          "rotation": [0, yaw, lean], "material": material, "segments": 3})
    return parts


def decor(name, path, sites, moved, suffix="", tints=WORLDS[0][2]):
    rng = random.Random(name + suffix)
    trees, parts = trees_of(name) + moved, []
    taken = [(x, z, SITE_CLEAR) for x, z in sites]
    # Patches keep clear of the trunks too; the first island's were laid before they did, and keep the layout it has.
    patch_trees = trees if suffix else []
    # Tufts draw from a source of their own, so that adding them left every other piece where it was.
    tuft_rng = random.Random(name + suffix + " tufts")
    patches = tints["patches"]
    for k, material in enumerate(patches):
        p = place(rng, taken, patch_trees, path, 0.9)
        if p:
            d = rng.uniform(1.6, 2.6)
            depth = d * rng.uniform(0.6, 0.9)
            turn = rng.randrange(0, 180, 15)
            # A clump of grass rather than a flat polygon laid on the ground: blades whose faces each take the light.
            parts += tufts(tuft_rng, p, d, depth, turn, (material, patches[1 - k]), trees)
    for i in range(rng.randint(2, 3)):
        p = place(rng, taken, trees, path, 0.5)
        if p:
            s = rng.uniform(0.35, 0.7)
            parts.append({"shape": "sphere", "size": [r2(s * 1.3), r2(s * 0.7), r2(s)], "position": [r2(p[0]), r2(s * 0.2), r2(p[1])],
                          "rotation": [0, rng.randrange(0, 180, 15), 0], "material": "Rock" if i % 2 == 0 else "RockDark", "segments": 5})
    for _ in range(2):
        p = place(rng, taken, trees, path, 0.6)
        if p:
            s = rng.uniform(0.7, 1.0)
            parts.append({"shape": "sphere", "size": [r2(s * 1.2), r2(s * 0.8), r2(s)], "position": [r2(p[0]), r2(s * 0.3), r2(p[1])],
                          "material": tints["bush"], "segments": 6})
    for _ in range(2):
        centre = place(rng, taken, trees, path, 0.7)
        if not centre: continue
        colour = rng.choice(tints["flowers"])
        for _ in range(rng.randint(3, 5)):
            a, d = rng.uniform(0, 2 * math.pi), rng.uniform(0.1, 0.55)
            parts.append({"shape": "box", "size": [0.2, 0.12, 0.2], "position": [r2(centre[0] + d * math.cos(a)), 0.08, r2(centre[1] + d * math.sin(a))],
                          "rotation": [0, 45, 0], "material": colour})
    if tints["autumn"]: parts += autumn_props(rng, taken, trees, path)
    lines = ",\n".join("    " + json.dumps(p) for p in parts)
    return (f"// Ground decor of {name}{suffix}: made by tools/make_plate_decor.py, rerun it after moving the plate's trees.\n"
            f"{{\n  \"format\": 1,\n  \"type\": \"Model\",\n  \"parts\": [\n{lines}\n  ]\n}}\n")


def autumn_props(rng, taken, trees, path):
    """A patch of fallen leaves, a pumpkin or two and, on some plates, a haystack: low-poly, flat where it can be, and
    no taller than a bush, since the lumberjack walks through decor."""
    parts = []
    centre = place(rng, taken, trees, path, 0.8)
    if centre:
        for _ in range(rng.randint(6, 8)):
            a, d = rng.uniform(0, 2 * math.pi), rng.uniform(0.1, 0.75)
            w = rng.uniform(0.22, 0.32)
            parts.append({"shape": "box", "size": [r2(w), 0.02, r2(w * 0.6)], "position": [r2(centre[0] + d * math.cos(a)), 0.02, r2(centre[1] + d * math.sin(a))],
                          "rotation": [0, rng.randrange(0, 180, 15), 0], "material": rng.choice(FALLEN_LEAVES)})
    centre = place(rng, taken, trees, path, 0.8)
    if centre:
        for i in range(rng.randint(1, 2)):
            s = rng.uniform(0.58, 0.78)
            x, z = centre[0] + i * 0.65, centre[1] + i * rng.uniform(-0.3, 0.3)
            parts.append({"shape": "sphere", "size": [r2(s), r2(s * 0.72), r2(s)], "position": [r2(x), r2(s * 0.3), r2(z)],
                          "material": "AutumnOrange", "segments": 6})
            parts.append({"shape": "box", "size": [0.06, 0.12, 0.06], "position": [r2(x), r2(s * 0.66), r2(z)], "material": "Bark"})
    if rng.random() < 0.5:
        centre = place(rng, taken, trees, path, 0.8)
        if centre:
            parts.append({"shape": "cylinder", "size": [1.1, 0.25, 1.1], "position": [r2(centre[0]), 0.12, r2(centre[1])], "material": "Straw", "segments": 7})
            parts.append({"shape": "cone", "size": [1.1, 0.6, 1.1], "position": [r2(centre[0]), 0.55, r2(centre[1])], "material": "Straw", "segments": 7})
    return parts


if __name__ == "__main__":
    for island, suffix, tints in WORLDS:
        sites, moved = sites_by_plate(island)
        for name, path in PLATES.items():
            (MODELS / f"Decor{name}{suffix}.json").write_text(decor(name, path, sites.get(name, []), moved.get(name, []), suffix, tints))
            print(f"wrote Decor{name}{suffix}.json", file=sys.stderr)
