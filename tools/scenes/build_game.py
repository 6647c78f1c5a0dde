#!/usr/bin/env python3
"""Builds assets/scenes/game.json, chapter 1: a two-storey wooden country house at night with a basement, an
attached garage and grounds. Run from the repository root: python3 tools/scenes/build_game.py

Units are metres; X east, Y up, Z north. Ground floor at y 0, upper floor at y 3, basement at y -3.
Walls are 0.15 thick, door gaps 1.0 wide and 2.1 high, steps 0.2 high. Fixed geometry is static and merged by the
renderer, so prefer few large boxes. docs/chapter1.md describes the layout and the solution path.
"""
import json, os, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
RES = os.path.join(ROOT, "assets", "resources")
T = 0.15          # wall thickness
H = 3.0           # storey height
DOOR_W, DOOR_H = 1.0, 2.1

objects = []
statics = []      # fixed geometry, gathered under one static root
missing = []

WALL = ("#6b5646", "wallpaper", 1.4)
WALL2 = ("#5a6450", "wallpaper", 1.4)
PLANK_WALL = ("#6a4a30", "planks", 1.2)
BRICK = ("#6a3a2a", "brick", 1.0)
CONCRETE = ("#5a5a58", "concrete", 2.0)
TILES = ("#9aa3a0", "tiles", 0.6)
FLOOR = ("#6e4e32", "planks", 1.5)
CEIL = ("#a8a090", "plaster", 2.0)


def r(v):
    return [round(float(x), 3) for x in v]


def box(name, c, s, look, solid=True, into=None):
    col, tex, ts = look
    o = {"name": name, "position": r(c), "mesh": {"shape": "Box", "size": r(s), "color": col, "texture": tex, "textureScale": ts}}
    if solid:
        o["solid"] = True
    (statics if into is None else into).append(o)
    return o


def mesh(name, c, shape, s, color, tex="", ts=1.0, solid=False, rot=None, into=None):
    o = {"name": name, "position": r(c), "mesh": {"shape": shape, "size": r(s), "color": color}}
    if tex:
        o["mesh"]["texture"] = tex
        o["mesh"]["textureScale"] = ts
    if rot:
        o["rotation"] = r(rot)
    if solid:
        o["solid"] = True
    (statics if into is None else into).append(o)
    return o


def wall(name, axis, fixed, a0, a1, y0, look, openings=(), h=H):
    """A wall along X (axis 'x', at z = fixed) or along Z (axis 'z', at x = fixed) from a0 to a1, base y0.
    openings: (centre, width, bottom, top) measured along the wall and from y0."""
    cuts = sorted(openings)
    pos = a0
    n = 0

    def seg(s0, s1, b, t):
        nonlocal n
        if s1 - s0 < 1e-3 or t - b < 1e-3:
            return
        n += 1
        mid, ln = (s0 + s1) / 2, s1 - s0
        cy = y0 + (b + t) / 2
        if axis == "x":
            box(f"{name}_{n}", (mid, cy, fixed), (ln, t - b, T), look)
        else:
            box(f"{name}_{n}", (fixed, cy, mid), (T, t - b, ln), look)

    for (c, w, b, t) in cuts:
        seg(pos, c - w / 2, 0, h)
        seg(c - w / 2, c + w / 2, 0, b)
        seg(c - w / 2, c + w / 2, t, h)
        pos = c + w / 2
    seg(pos, a1, 0, h)


def door_gap(c):
    return (c, DOOR_W, 0, DOOR_H)


def window(c, w=1.2):
    return (c, w, 0.9, 2.1)


def slab(name, x0, x1, z0, z1, y_top, look, holes=(), thick=0.1):
    """A floor slab with rectangular holes (x0, x1, z0, z1), cut into strips."""
    xs = sorted({x0, x1, *[h[0] for h in holes], *[h[1] for h in holes]})
    n = 0
    for i in range(len(xs) - 1):
        ax, bx = xs[i], xs[i + 1]
        if bx - ax < 1e-3:
            continue
        zs = [(z0, z1)]
        for (hx0, hx1, hz0, hz1) in holes:
            if hx0 <= ax + 1e-6 and hx1 >= bx - 1e-6:
                nz = []
                for (s, e) in zs:
                    if hz1 <= s or hz0 >= e:
                        nz.append((s, e))
                        continue
                    if hz0 > s:
                        nz.append((s, hz0))
                    if hz1 < e:
                        nz.append((hz1, e))
                zs = nz
        for (s, e) in zs:
            n += 1
            box(f"{name}_{n}", ((ax + bx) / 2, y_top - thick / 2, (s + e) / 2), (bx - ax, thick, e - s), look)


def prefab(path, pos, name=None, rot=None, **extra):
    if not os.path.exists(os.path.join(RES, path + ".json")):
        missing.append(path)
        return None
    o = {"prefab": path, "position": r(pos)}
    if name:
        o["name"] = name
    if rot:
        o["rotation"] = r(rot)
    o.update(extra)
    objects.append(o)
    return o


def marker(name, pos, tag=None, comment=None):
    o = {"name": name, "position": r(pos)}
    if tag:
        o["tag"] = tag
    if comment:
        o["comment"] = comment
    objects.append(o)
    return o


def bulb(name, pos, rng=6.0, intensity=0.9, failing=False):
    comps = [{"type": "Light", "Color": "#ffcf90", "Intensity": intensity, "Range": rng}]
    comps.append({"type": "LightChange"} if failing else {"type": "Tween", "Kind": "Flicker", "Amount": 0.04})
    objects.append({"name": name, "position": r(pos), "components": comps, "children": [
        {"name": "Bulb", "mesh": {"shape": "Sphere", "size": [0.12, 0.12, 0.12], "color": "#fff0c8", "emissive": "#ffd890"}},
        {"name": "Cord", "position": [0, 0.3, 0], "mesh": {"shape": "Cylinder", "size": [0.015, 0.5, 0.015], "color": "#151515"}}]})


def furniture(name, pos, parts, rot=None):
    """A named static piece of furniture from boxes/cylinders: parts = (shape, offset, size, colour, texture)."""
    ch = []
    for i, (shape, off, size, color, tex) in enumerate(parts):
        m = {"shape": shape, "size": r(size), "color": color}
        if tex:
            m["texture"] = tex
        ch.append({"name": f"{name}_p{i}", "position": r(off), "mesh": m, "solid": True})
    o = {"name": name, "position": r(pos), "static": True, "children": ch}
    if rot:
        o["rotation"] = r(rot)
    objects.append(o)
    return o


def table(name, pos, w=1.6, d=0.9, rot=None):
    return furniture(name, pos, [("Box", (0, 0.76, 0), (w, 0.06, d), "#5a3a22", "planks")] +
                     [("Box", (sx * (w / 2 - 0.06), 0.37, sz * (d / 2 - 0.06)), (0.07, 0.74, 0.07), "#4a2e1a", "")
                      for sx in (-1, 1) for sz in (-1, 1)], rot)


def chair(name, pos, rot=None):
    return furniture(name, pos, [("Box", (0, 0.45, 0), (0.45, 0.05, 0.45), "#5a3a22", "planks"),
                                 ("Box", (0, 0.75, -0.2), (0.45, 0.55, 0.05), "#5a3a22", "planks"),
                                 ("Box", (0, 0.22, 0), (0.4, 0.44, 0.4), "#3e2616", "")], rot)


def cabinet_hide(name, pos, yaw):
    """A tall wardrobe to hide in; the hiding camera sits inside, behind the tappable front."""
    furniture(name, pos, [("Box", (0, 1.0, 0), (1.0, 2.0, 0.6), "#3d2816", "planks")], (0, yaw, 0))
    objects.append({"name": name + "Hide", "position": r(pos), "rotation": [0, yaw, 0], "children": [
        {"name": name + "Cam", "position": [0, 1.55, 0.05], "rotation": [5, 0, 0],
         "components": [{"type": "Camera", "FieldOfView": 55}, {"type": "BoxCollider", "Size": [0.95, 1.9, 0.1], "Center": [0, -0.55, 0.27]},
                        {"type": "CameraHide"}]}]})


def energy(name, pos):
    objects.append({"name": name, "position": r(pos), "mesh": {"shape": "Cylinder", "size": [0.07, 0.14, 0.07], "color": "#20a040", "emissive": "#031006"},
                    "solid": True, "components": [{"type": "BankaEnergy"}]})


def sign(name, pos, yaw, number, size=0.12):
    objects.append({"name": name, "position": r(pos), "rotation": [0, yaw, 0],
                    "components": [{"type": "Text3D", "Content": "", "Size": size, "Color": "#d8ccb0"}, {"type": "Pictures", "Number": number}]})


def stairs(name, x0, x1, z_start, dz, y0, steps=15, rise=0.2, run=0.28, look=FLOOR):
    """Solid steps; dz = +1 climbs towards +z, -1 towards -z; y0 is the floor at the foot."""
    for i in range(steps):
        top = y0 + rise * (i + 1)
        za, zb = z_start + dz * run * i, z_start + dz * run * (i + 1)
        box(f"{name}_{i + 1}", ((x0 + x1) / 2, (y0 + top) / 2, (za + zb) / 2), (x1 - x0, top - y0, abs(zb - za)), look)


def stairs_down(name, x0, x1, z_top, dz, y_top, steps=15, rise=0.2, run=0.28, look=FLOOR):
    """Steps going down from y_top, starting at z_top and descending towards dz."""
    for i in range(steps):
        top = y_top - rise * (i + 1)
        za, zb = z_top + dz * run * i, z_top + dz * run * (i + 1)
        bottom = y_top - rise * steps
        box(f"{name}_{i + 1}", ((x0 + x1) / 2, (bottom + top) / 2, (za + zb) / 2), (x1 - x0, max(top - bottom, 0.05), abs(zb - za)), look)


# ============================================================== shell: grounds, floors, walls, roof
# Grass only around the house: under it, it would put a lid on the basement stairs and the garage hatch.
slab("Grass", -31, 39, -24, 36, -0.01, ("#2c3a22", "grass", 3.0), holes=[(-7, 16, 0, 12)])
# Basement pit walls/floor (x -6..8, z 6..12.4, y -3..0)
box("BasementFloor", (1, -3.05, 9.2), (14, 0.1, 6.4), CONCRETE)
wall("BasementS", "x", 6.0, -6, 8, -3, CONCRETE)
wall("BasementN", "x", 12.4, -6, 8, -3, CONCRETE)
wall("BasementW", "z", -6.0, 6, 12.4, -3, CONCRETE)
wall("BasementE", "z", 8.0, 6, 12.4, -3, CONCRETE)
# The brick partition between the east (stairs) and west (boiler, ladder) parts, with a jog: x 0 south of z 9.2,
# x 2 north of it, and between them the breakable wall along x at z 9.2 (placed below). The wall lies along x
# because the broken wall ("WallEmu") is spawned unrotated and is shaped for a wall along x.
box("BasementPartS", (0, -1.5, 7.6), (0.3, 3, 3.2), BRICK)
box("BasementPartN", (2, -1.5, 10.8), (0.3, 3, 3.2), BRICK)

# Ground floor slab: holes for the basement stairs (storeroom) and the ladder hatch (garage).
slab("GroundFloor", 0, 16, 0, 12, 0.0, FLOOR, holes=[(4.2, 5.8, 8.05, 11.7)])
slab("GarageFloor", -7, 0, 0, 12, 0.0, CONCRETE, holes=[(-6.0, -5.0, 7.4, 8.6)])
box("KitchenTiles", (3, 0.005, 2.5), (6, 0.01, 5), TILES, solid=False)
box("BathTiles", (2, 0.005, 9.5), (4, 0.01, 5), TILES, solid=False)

# Upper floor slab with the stairwell (x 9.9..12, z 7..12): 0.3 wider than the stairs on the west, so a head on
# the stairs' edge clears the slab.
slab("UpperFloor", 0, 16, 0, 12, 3.0, FLOOR, holes=[(9.9, 12.0, 7.0, 12.0)])
box("UpperBathTiles", (2, 3.005, 9.5), (4, 0.01, 5), TILES, solid=False)
slab("Ceiling", 0, 16, 0, 12, 6.0, CEIL)
slab("GarageRoof", -7, 0, 0, 12, 4.2, ("#3a3430", "roof", 1.5))

# Exterior walls (both storeys), with windows: fog and the dark garden beyond.
for lvl, y in (("G", 0.0), ("U", 3.0)):
    wall(f"Ext{lvl}S", "x", 0.0, 0, 16, y, PLANK_WALL, [window(3), window(9), window(13.5)])
    wall(f"Ext{lvl}N", "x", 12.0, 0, 16, y, PLANK_WALL, [window(2)] if lvl == "U" else [window(14)])
    wall(f"Ext{lvl}E", "z", 16.0, 0, 12, y, PLANK_WALL, [window(2.5), window(9.5)])
    wall(f"Ext{lvl}W", "z", 0.0, 0, 12, y, PLANK_WALL, [window(2.5)] if lvl == "U" else [])
# Garage shell (one storey, 4.2 high): a rolled-down door on the west.
wall("GarageS", "x", 0.0, -7, 0, 0, PLANK_WALL, [window(-3.5)], h=4.2)
wall("GarageN", "x", 12.0, -7, 0, 0, PLANK_WALL, h=4.2)
wall("GarageW", "z", -7.0, 0, 12, 0, PLANK_WALL, [(4.5, 3.0, 0, 2.6)], h=4.2)
box("GarageRollDoor", (-7.05, 1.3, 4.5), (0.08, 2.6, 3.0), ("#4a4e52", "metal", 0.5))
box("GarageGableFill", (-0.0, 3.6, 6), (T, 1.2, 12), PLANK_WALL)

# Roof over the house: two sloped planes and the gables.
mesh("RoofS", (8, 7.35, 2.9), "Box", (17.2, 0.15, 7.3), "#3b2a22", "roof", 1.5, rot=(-22, 0, 0))
mesh("RoofN", (8, 7.35, 9.1), "Box", (17.2, 0.15, 7.3), "#3b2a22", "roof", 1.5, rot=(22, 0, 0))
box("GableW", (0, 7.0, 6), (T, 2.0, 9), PLANK_WALL, solid=False)
box("GableE", (16, 7.0, 6), (T, 2.0, 9), PLANK_WALL, solid=False)
box("Chimney", (12.5, 8.2, 8.5), (0.8, 2.6, 0.8), BRICK, solid=False)
# Porch and front steps (the front door itself is boarded up: the way out is the car).
box("Porch", (9, 0.05, -1.2), (6, 0.1, 2.4), FLOOR)
box("FrontDoorBoarded", (9, 1.05, -0.02), (1.0, 2.1, 0.06), ("#4a3020", "planks", 0.5), solid=False)
for i, dx in enumerate((-0.3, 0.0, 0.3)):
    mesh(f"FrontBoard{i}", (9, 1.0 + dx * 2, -0.07), "Box", (1.3, 0.14, 0.04), "#5c3c22", "planks", 0.5, rot=(0, 0, 12 - 12 * i))

# ----------------------------------------------------------------- ground floor partitions
wall("KitchenMain", "z", 6.0, 0, 5, 0, WALL, [door_gap(2.5)])
wall("KitchenCorr", "x", 5.0, 0, 6, 0, WALL, [door_gap(3.0)])
wall("MainCorr", "x", 5.0, 6, 16, 0, WALL2, [(11.0, 1.6, 0, DOOR_H)])
wall("NorthCorrG", "x", 7.0, 0, 8, 0, WALL, [door_gap(2.0), door_gap(6.5)])
wall("WorkshopCorr", "x", 7.0, 12, 16, 0, WALL, [door_gap(13.0)])
wall("BathStore", "z", 4.0, 7, 12, 0, TILES)
wall("StoreHall", "z", 8.0, 7, 12, 0, WALL)
wall("HallWorkshop", "z", 12.0, 7, 12, 0, PLANK_WALL)
# Stairs in the hall: foot at the north end (0.7 m of floor left in front of the first step, so it can be walked
# onto), climbing south to the upper corridor at z 7. The workshop door is in the corridor wall, clear of the stairs.
stairs("StairsUp", 10.2, 11.85, 11.2, -1, 0.0)
box("StairRail", (9.85, 3.45, 9.5), (0.06, 0.9, 5.0), ("#3e2616", "planks", 1.0), solid=True)
# Basement stairs in the storeroom, going down northwards. The landing in front of the top step is 1 m deep: the
# walkable band along the wall must stay clear of the stairwell's edge and the rail to join the door to the stairs.
stairs_down("StairsDown", 4.25, 5.75, 8.05, 1, 0.0, steps=14, rise=3.0 / 14, run=0.26)
box("StoreRail", (5.85, 0.5, 9.875), (0.06, 1.0, 3.65), ("#3e2616", "planks", 1.0))
# Basement ceiling fill between the stair opening and walls is the ground slab; walls of the stair opening:
# Solid (a wall one could walk through showed the room vanish); it ends 0.5 m short of the foot of the stairs so the
# way round it into the basement is 1.2 m wide.
box("StairWellW", (4.17, -1.5, 9.3), (0.06, 3.0, 3.8), CONCRETE)

# ----------------------------------------------------------------- upper floor partitions
wall("BedsCorr1", "x", 5.0, 0, 6, 3.0, WALL2, [door_gap(3.0)])
wall("BedsCorr2", "x", 5.0, 6, 12, 3.0, WALL, [door_gap(9.0)])
wall("BedsCorr3", "x", 5.0, 12, 16, 3.0, WALL2, [door_gap(14.0)])
wall("Bed1Bed2", "z", 6.0, 0, 5, 3.0, WALL2)
wall("Bed2Bed3", "z", 12.0, 0, 5, 3.0, WALL)
wall("NorthCorrU1", "x", 7.0, 0, 4, 3.0, TILES, [door_gap(2.0)])
wall("NorthCorrU2", "x", 7.0, 4, 10.2, 3.0, WALL)
wall("NorthCorrU3", "x", 7.0, 12, 16, 3.0, WALL, [door_gap(14.0)])
wall("LoftStair", "z", 12.0, 7, 12, 3.0, PLANK_WALL)
wall("PantryE", "z", 8.0, 7, 12, 3.0, WALL)
# Masonry around the ventilation duct (x 4..6), the duct itself z 9.1..10.1, 0.9 high.
box("DuctBlockS", (5, 4.5, 8.05), (2, 3, 2.1), BRICK)
box("DuctBlockN", (5, 4.5, 11.05), (2, 3, 1.9), BRICK)
box("DuctRoof", (5, 5.0, 9.6), (2, 2.0, 1.0), BRICK)
box("DuctLiner", (5, 3.02, 9.6), (2, 0.04, 1.0), ("#6a6e70", "metal", 0.5))
box("DuctFrame", (3.93, 3.9, 9.6), (0.06, 0.06, 1.1), ("#44474a", "metal", 0.5), solid=False)

# ================================================================ lights: dim bulbs, darkness between them
bulb("BulbKitchen", (3, 2.6, 2.5), 6, 0.8)
bulb("BulbMain", (11, 2.6, 2.5), 7, 0.9)
bulb("BulbCorrG", (5, 2.7, 6), 5, 0.6, failing=True)
bulb("BulbBath", (2, 2.6, 9.5), 4, 0.5)
bulb("BulbStore", (6.8, 2.6, 9.5), 4, 0.45, failing=True)
bulb("BulbHall", (9.2, 2.7, 9.5), 5, 0.6)
bulb("BulbWorkshop", (14, 2.6, 9.5), 6, 0.9)
bulb("BulbBed1", (3, 5.6, 2.5), 5, 0.6)
bulb("BulbBed2", (9, 5.6, 2.5), 5, 0.5, failing=True)
bulb("BulbBed3", (14, 5.6, 2.5), 5, 0.6)
bulb("BulbCorrU", (8, 5.7, 6), 6, 0.5)
bulb("BulbBathU", (2, 5.6, 9.5), 4, 0.4)
bulb("BulbPantry", (7, 5.6, 9.5), 3, 0.4, failing=True)
bulb("BulbLoft", (14, 5.6, 9.5), 5, 0.5)
bulb("BulbBasementE", (2.6, -0.5, 8.6), 6, 0.7)  # steady, over the floor hole: the plank and the wall are worked here
bulb("BulbBasementW", (-3, -0.5, 9.2), 6, 0.45)
bulb("BulbGarage", (-3.5, 3.8, 6), 8, 0.7)
bulb("PorchLamp", (9, 2.4, -0.4), 5, 0.5, failing=True)

# ================================================================ furniture and named patrol objects
# Kitchen
furniture("kitchenFridge", (0.55, 0, 4.3), [("Box", (0, 0.9, 0), (0.75, 1.8, 0.7), "#c8c8c0", "metal")], (0, 90, 0))
furniture("KitchenCounter", (0.45, 0, 1.8), [("Box", (0, 0.45, 0), (0.7, 0.9, 2.6), "#6a5038", "planks"), ("Box", (0, 0.92, 0), (0.74, 0.04, 2.64), "#9a9890", "tiles")])
furniture("Stove", (3.2, 0, 0.45), [("Box", (0, 0.45, 0), (0.8, 0.9, 0.7), "#2c2c2c", "metal"), ("Box", (0, 1.3, -0.25), (0.8, 0.8, 0.2), "#3a3a3a", "metal")])
table("KitchenTable", (3.4, 0, 2.8), 1.4, 0.9)
chair("KitchenChair1", (2.6, 0, 2.8), (0, 90, 0))
chair("KitchenChair2", (4.2, 0, 2.8), (0, -90, 0))
# Main room
table("table45", (10.5, 0, 2.6), 1.8, 1.0)
chair("ChairMainRoom", (10.5, 0, 1.6))
chair("MainChair2", (10.5, 0, 3.6), (0, 180, 0))
furniture("Sofa", (14.6, 0, 2.5), [("Box", (0, 0.25, 0), (0.9, 0.5, 2.2), "#4a3034", "fabric"), ("Box", (0.35, 0.7, 0), (0.2, 0.6, 2.2), "#4a3034", "fabric")])
furniture("sideTable_4", (7.0, 0, 0.6), [("Box", (0, 0.35, 0), (0.6, 0.7, 0.5), "#4a2e1a", "planks")])
furniture("Armchair", (7.2, 0, 4.2), [("Box", (0, 0.25, 0), (0.8, 0.5, 0.8), "#3e3428", "fabric"), ("Box", (0, 0.7, 0.32), (0.8, 0.7, 0.16), "#3e3428", "fabric")], (0, 200, 0))
furniture("Bookcase", (15.6, 0, 4.4), [("Box", (0, 1.0, 0), (0.4, 2.0, 1.0), "#3a2414", "planks")])
furniture("pumpkin371", (7.8, 0, 5.4), [("Sphere", (0, 0.2, 0), (0.45, 0.4, 0.45), "#c0601a", ""), ("Cylinder", (0, 0.44, 0), (0.05, 0.1, 0.05), "#3a4a1a", "")])
# Bathroom
furniture("Bathtub", (0.8, 0, 10.6), [("Box", (0, 0.3, 0), (1.4, 0.6, 2.2), "#d8d8d0", "tiles")], (0, 90, 0))
furniture("Sink", (3.5, 0, 7.8), [("Box", (0, 0.8, 0), (0.5, 0.15, 0.4), "#d0d0c8", ""), ("Cylinder", (0, 0.4, 0), (0.12, 0.8, 0.12), "#d0d0c8", "")])
# Storeroom shelves
furniture("StoreShelf", (7.6, 0, 10.2), [("Box", (0, 1.0, 0), (0.6, 2.0, 2.6), "#4a3422", "planks")])
# Workshop
# A low cabinet: the nails and the stun-gun part lie on its top (0.9), in plain view of the player's eye.
furniture("WorkshopShelf", (15.6, 0, 10.5), [("Box", (0, 0.45, 0), (0.5, 0.9, 2.4), "#4a3422", "planks")])
# Upper floor
furniture("Bed1", (1.2, 3.0, 1.5), [("Box", (0, 0.3, 0), (1.0, 0.6, 2.0), "#6a5a4a", "fabric"), ("Box", (0, 0.8, -0.95), (1.0, 1.0, 0.08), "#3a2414", "planks")])
furniture("Bed2", (9.0, 3.0, 1.2), [("Box", (0, 0.3, 0), (1.6, 0.6, 2.0), "#5a4a5a", "fabric"), ("Box", (0, 0.8, -0.95), (1.6, 1.0, 0.08), "#3a2414", "planks")])
furniture("Crib", (14.8, 3.0, 1.2), [("Box", (0, 0.45, 0), (0.8, 0.9, 1.3), "#6a5036", "planks")])
furniture("sideTableUp", (5.3, 3.0, 0.6), [("Box", (0, 0.35, 0), (0.5, 0.7, 0.5), "#4a2e1a", "planks")])
furniture("BathtubUp", (0.8, 3.0, 10.6), [("Box", (0, 0.3, 0), (1.4, 0.6, 2.2), "#d8d8d0", "tiles")], (0, 90, 0))
furniture("LoftBoxes", (15.0, 3.0, 11.0), [("Box", (0, 0.4, 0), (1.2, 0.8, 1.2), "#6a5436", "planks"), ("Box", (0.1, 1.1, 0.1), (0.8, 0.6, 0.8), "#6a5436", "planks")])
furniture("PantryShelf", (7.6, 3.0, 9.5), [("Box", (0, 0.9, 0), (0.5, 1.8, 2.4), "#4a3422", "planks")])
# Basement
furniture("BasementShelf", (7.6, -3.0, 7.0), [("Box", (0, 1.0, 0), (0.5, 2.0, 1.8), "#3a3026", "planks")])
furniture("Boiler", (-5.2, -3.0, 11.5), [("Cylinder", (0, 0.9, 0), (0.8, 1.8, 0.8), "#505458", "rust")])
# Garage: closets along the north wall for the screw doors, a key box behind the screw panel
furniture("ClosetA", (-3.5, 0, 11.6), [("Box", (-0.5, 1.0, 0), (0.08, 2.0, 0.8), "#4a3a2a", "planks"), ("Box", (0.5, 1.0, 0), (0.08, 2.0, 0.8), "#4a3a2a", "planks"), ("Box", (0, 2.0, 0), (1.08, 0.08, 0.8), "#4a3a2a", "planks")])
furniture("ClosetB", (-1.4, 0, 11.6), [("Box", (-0.5, 1.0, 0), (0.08, 2.0, 0.8), "#4a3a2a", "planks"), ("Box", (0.5, 1.0, 0), (0.08, 2.0, 0.8), "#4a3a2a", "planks"), ("Box", (0, 2.0, 0), (1.08, 0.08, 0.8), "#4a3a2a", "planks")])
furniture("KeyBox", (-5.8, 0, 11.8), [("Box", (0, 0.5, 0), (0.7, 1.0, 0.4), "#3a3a3a", "metal"), ("Box", (0, 1.62, 0), (0.7, 0.04, 0.4), "#3a3a3a", "metal")])
furniture("GarageBench", (-6.5, 0, 2.5), [("Box", (0, 0.45, 0), (0.8, 0.9, 2.4), "#4a3422", "planks")])
# The car stands here; its escape comes in a later issue.
furniture("BMWX54", (-3.5, 0, 4.5), [("Box", (0, 0.7, 0), (1.8, 0.8, 4.2), "#2a3a4a", "metal"), ("Box", (0, 1.35, -0.3), (1.6, 0.6, 2.2), "#1a2430", "metal"),
                                       ("Cylinder", (0.9, 0.35, -1.3), (0.65, 0.25, 0.65), "#111111", ""), ("Cylinder", (-0.9, 0.35, -1.3), (0.65, 0.25, 0.65), "#111111", "")], None)
# Outside: fence, trees, a road sign.
for i, (c, s) in enumerate((((4, 0.6, -14), (50, 1.2, 0.1)), ((4, 0.6, 24), (50, 1.2, 0.1)), ((-21, 0.6, 5), (0.1, 1.2, 38)), ((29, 0.6, 5), (0.1, 1.2, 38)))):
    box(f"Fence{i}", c, s, ("#4a3a2a", "planks", 0.6))
for i, (x, z) in enumerate(((-14, -8), (-16, 6), (-12, 18), (22, -9), (24, 4), (21, 17), (6, 20), (-4, -11), (14, -12))):
    mesh(f"Trunk{i}", (x, 2.0, z), "Cylinder", (0.4, 4.0, 0.4), "#3a2a1c", "bark", 1.0, solid=True)
    mesh(f"Crown{i}", (x, 5.0, z), "Cone", (3.2, 4.5, 3.2), "#1c2a1a", "noise", 1.0)

# Glass and fog cards in the windows (the night outside).
objects.append({"name": "Statics", "static": True, "children": statics})

# ================================================================ chapter objects
marker("SpawnPoint", (2.5, 3.95, 2.8), comment="wake-up place in bedroom 1 (the player's origin is the capsule centre)")
prefab("Prefabs/Player/FPSController", (2.5, 3.95, 2.8), rot=(0, 15, 0))  # waking up facing the door out
prefab("Prefabs/Player/HUD", (0, 0, 0))
objects.append({"name": "GameLoad", "components": [{"type": "GameLoad"}]})
marker("PanelBlock", (0, 0, 0), comment="removed by the chapter start in chapter 1")

# The grandmother starts in the main room; her patrol points are the named furniture above.
prefab("Prefabs/Enemies/Grandma", (12.5, 0, 3.2), name="GrandMA", rot=(0, 180, 0))

# Places reserved for the later issue: the grandfather's post and the camera zones.
marker("PosGrandPA", (7.2, 0, 4.2), comment="grandfather's post: the armchair of the main room")
marker("Zone1Place", (3.0, 0, 6.0), comment="camera zone 1: ground corridor by the kitchen (cable in the hall switches it off)")
marker("Zone2Place", (9.2, 0, 9.5), comment="camera zone 2: foot of the stairs")

# Random key items and their spawn points (tags of the chapter start). Items on a floor rest on it (y = floor):
# a collider hovering a few centimetres up catches the player's rounded capsule bottom from below like a ceiling.
prefab("Prefabs/Items/KeyGreen", (3.4, 0.8, 2.8), name="gm_KeyGreen")
prefab("Prefabs/Items/KeyRed", (5.3, 3.71, 0.6), name="gm_KeyRed")
prefab("Prefabs/Items/Screwdriver", (0.45, 0.95, 1.4), name="gm_screwdriver")
prefab("Prefabs/Items/Kusachki", (15.6, 0.0, 3.0), name="gm_kusachki")
prefab("Prefabs/Items/wheel1", (13.5, 0, 0.8), name="gm_wheel1")
spawns = {
    "GreenKey": [(3.4, 0.8, 2.8), (0.45, 0.95, 2.6), (3.2, 0.0, 9.0)],
    "RedKey": [(5.3, 3.71, 0.6), (7.0, 0.71, 0.6), (2.0, 3.0, 8.6)],
    "SpawnScrewdriver": [(0.45, 0.95, 1.4), (10.9, 0.8, 2.6), (1.0, 3.65, 1.5)],
    "Kusachki": [(15.6, 0.0, 3.0), (2.6, 0.0, 11.6), (8.0, 3.0, 6.0)],
    "SpawnWheel": [(13.5, 0, 0.8), (3.0, 3.0, 4.3), (9.5, 0.0, 6.0)],
}
for tag, pts in spawns.items():
    for i, p in enumerate(pts):
        marker(f"spawn_{tag}_{i + 1}", p, tag=tag)

# Fixed items
prefab("Prefabs/Items/Crowbar", (3.6, 3.0, 6.3))
prefab("Prefabs/Items/Axe", (5.0, 0.0, 0.4))
prefab("Prefabs/Items/Knife", (3.0, 0.8, 2.6))
prefab("Prefabs/Items/Molotok", (9.0, 3.65, 1.6))
prefab("Prefabs/Items/Gvozi", (15.6, 0.9, 10.0))
prefab("Prefabs/Items/Saw", (14.8, 3.95, 1.2))
prefab("Prefabs/Items/wrench01", (-2.5, -3.0, 8.0))
prefab("Prefabs/Items/PartPistol", (15.6, 0.9, 11.0))
prefab("Prefabs/Items/PartPistol", (9.0, 3.05, 4.3), name="PartPistol2")
prefab("Prefabs/Items/tabcode", (7.6, 4.85, 9.5))
prefab("Prefabs/Items/keycar", (-5.8, 0.55, 11.8))
prefab("Prefabs/Items/jerrycan", (-3.5, 0.0, 11.7))
prefab("Prefabs/Items/wheel2", (-1.4, 0.0, 11.7))
for i, p in enumerate(((-6.5, 0.95, 2.0), (14.9, 3.85, 11.0), (7.6, -1.95, 7.2))):
    prefab("Prefabs/Items/Battery", p, name=f"Battery{i + 1}" if i else "Battery")
for i, p in enumerate(((5.3, 3.75, 0.4), (0.45, 0.95, 3.2), (15.6, 0.05, 9.0), (-6.5, 0.95, 3.0))):
    energy(f"BankaEnergy{i + 1}", p)

# Doors (gaps 1.0 wide; a door is hinged at its origin and its leaf runs 0.9 along its local +x)
# Doors on the corridors' north walls (z 7) open northwards into their rooms (Angle -90), the bedroom doors (z 5)
# southwards (the default 90): an open leaf never stands in a corridor.
prefab("Prefabs/Doors/Door", (6.0, 0, 2.05), name="doorKitchen", rot=(0, -90, 0))  # in the kitchen / main room wall (x 6)
prefab("Prefabs/Doors/Door", (1.55, 0, 7.0), name="doorBath", components=[{"type": "Door", "Angle": -90}])
# Hinged on the east jamb: the open leaf lies along the storeroom's east side, clear of the landing of the stairs.
prefab("Prefabs/Doors/Door", (6.95, 0, 7.0), name="doorStore", rot=(0, 180, 0), components=[{"type": "Door", "Lock": True, "LockNameKey": "KeyDark"}])
prefab("Prefabs/Doors/DoorCode", (12.55, 0, 7.0), name="doorWorkshop", components=[{"type": "DoorCode", "Angle": -90}])  # opens into the workshop, clear of the corridor
prefab("Prefabs/Puzzles/Keypad", (13.8, 1.25, 6.9), rot=(0, 270, 0))
prefab("Prefabs/Doors/Door", (2.55, 3.0, 5.0), name="doorBed1")
prefab("Prefabs/Doors/Door", (8.55, 3.0, 5.0), name="doorBed2", components=[{"type": "Door", "Lock": True, "LockNameKey": "KeyGreen"}])
prefab("Prefabs/Doors/Door", (13.55, 3.0, 5.0), name="doorBed3", components=[{"type": "Door", "Lock": True, "LockNameKey": "KeyRed"}])
prefab("Prefabs/Doors/Door", (1.55, 3.0, 7.0), name="doorBathUp", components=[{"type": "Door", "Angle": -90}])
prefab("Prefabs/Doors/Door", (13.55, 3.0, 7.0), name="doorLoft", components=[{"type": "Door", "Angle": -90}])
prefab("Prefabs/Doors/DoorReshetka", (3.95, 3.0, 9.6), rot=(0, 90, 0))
prefab("Prefabs/Doors/Safe", (13.0, 0, 4.4))
prefab("Prefabs/Items/KeyDark", (13.0, 0.1, 4.45), name="gm_KeyDark", comment="inside the safe")
# The code on the pantry wall, reached through the duct.
objects.append({"name": "CodeNote", "position": [6.2, 4.3, 9.6], "rotation": [0, 90, 0], "static": True,
                "mesh": {"shape": "Box", "size": [0.6, 0.4, 0.01], "color": "#d8d0b8", "texture": "paper"}})
objects.append({"name": "textcode", "position": [6.22, 4.3, 9.6], "rotation": [0, 90, 0],
                "components": [{"type": "Text3D", "Content": "----", "Size": 0.14, "Color": "#301a10"}]})

# Puzzles
prefab("Prefabs/Puzzles/CableBox", (8.5, 1.0, 11.9))
prefab("Prefabs/Puzzles/warbench", (13.2, 0, 11.3))
prefab("Prefabs/Items/Pistol", (13.0, 0.9, 11.3), name="gm_Pistol")
prefab("Prefabs/Items/Wood", (15.0, 1.0, 7.1), comment="boards over the workshop niche that hides the plank")
prefab("Prefabs/Items/WoodGM", (15.0, 0.0, 7.5), name="gm_wood")
prefab("Prefabs/Puzzles/WallBreak", (1.0, -3.0, 9.2))
prefab("Prefabs/Items/ActionWood", (3.2, -3.0, 9.6))
prefab("Prefabs/Items/set_wood", (3.2, -3.0, 9.6))
prefab("Prefabs/Puzzles/ladderBroken", (-5.5, -3.0, 7.0), rot=(15, 0, 0))
prefab("Prefabs/Puzzles/ladder", (-5.5, -3.0, 7.0), rot=(15, 0, 0))
marker("tp_ladder", (-5.5, 0.95, 9.3), comment="where the climb ends: the garage floor by the hatch")
# The climbing view is created at a fixed point (-89.54, 2.2, -90.31) and rises to 6 while it looks east (+x): the
# ladder shaft it shows stands there, away from the house, lit by its own bulb.
SHAFT = (-89.54, -90.31)
shaft = []
sx, sz = SHAFT
box("ShaftFloor", (sx, 0.95, sz), (2.0, 0.1, 2.0), CONCRETE, into=shaft)
box("ShaftE", (sx + 0.95, 4.0, sz), (0.1, 6.2, 2.0), BRICK, into=shaft)
box("ShaftW", (sx - 0.95, 4.0, sz), (0.1, 6.2, 2.0), CONCRETE, into=shaft)
box("ShaftN", (sx, 4.0, sz + 0.95), (2.0, 6.2, 0.1), CONCRETE, into=shaft)
box("ShaftS", (sx, 4.0, sz - 0.95), (2.0, 6.2, 0.1), CONCRETE, into=shaft)
box("ShaftHatch", (sx, 7.15, sz), (2.0, 0.1, 2.0), ("#3a3430", "planks", 1.0), into=shaft)
objects.append({"name": "LadderShaft", "static": True, "children": shaft})
bulb("ShaftLamp", (sx - 0.5, 6.6, sz - 0.4), 5, 0.6)
prefab("Prefabs/Puzzles/ScrewPanel1", (-5.8, 0.5, 11.58))
prefab("Prefabs/Puzzles/ScrewDoor3", (-3.5, 0.96, 11.18))
prefab("Prefabs/Puzzles/ScrewDoor4", (-1.4, 0.96, 11.18))

# Barrels and boxes (the axe breaks them; noise calls the grandmother)
for i, p in enumerate(((6.3, 0, 11.55), (-4.5, -3.0, 10.8), (-6.2, 0, 6.5))):
    prefab("Prefabs/Items/ActionBochka", p, name=f"Bochka{i + 1}")
for i, p in enumerate(((7.2, 0, 11.4), (6.5, -3.0, 11.6), (-6.2, 0, 1.0))):
    prefab("Prefabs/Items/ActionBox", p, name=f"Box{i + 1}")

# Hiding cabinets
cabinet_hide("WardrobeBed1", (5.4, 3.0, 4.3), 180)
cabinet_hide("WardrobeKitchen", (5.4, 0, 0.45), 0)
cabinet_hide("WardrobeCorr", (15.4, 3.0, 6.0), -90)

# Signs
sign("SignWorkshop", (13.0, 2.35, 6.9), 180, 3)
sign("SignFamilyPhoto", (8.0, 1.7, 0.1), 0, 7)
sign("SignQuoteBed1", (0.1, 4.6, 2.5), 90, 1, 0.09)
sign("SignQuoteCorr", (8.0, 4.5, 5.1), 0, 2, 0.09)
sign("SignGarage", (-6.9, 2.4, 8.5), 90, 6)
sign("SignVillage", (9.0, 1.6, -12.5), 0, 5)

scene = {
    "comment": "Chapter 1: the house. Generated by tools/scenes/build_game.py; edit the script, not this file.",
    # The walkable grid covers the grounds inside the fence, not the ladder shaft far away.
    "settings": {"ambient": "#17161e", "background": "#05060a", "fogColor": "#0a0c12", "fogDensity": 0.045,
                 "navMin": [-22, -4, -15], "navMax": [30, 8.5, 25]},
    "objects": objects,
}
out = os.path.join(ROOT, "assets", "scenes", "game.json")
with open(out, "w", encoding="utf-8") as f:
    json.dump(scene, f, ensure_ascii=False, indent=1)
    f.write("\n")
print(f"wrote {os.path.relpath(out, ROOT)}: {len(objects)} root objects, {len(statics)} static boxes")
if missing:
    print("missing prefabs (left out): " + ", ".join(sorted(set(missing))), file=sys.stderr)
