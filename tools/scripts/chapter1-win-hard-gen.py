"""Writes tools/scripts/chapter1-win-hard.json: chapter 1 won by car in "Hard", from "SpawnPoint" without a capture.

Usage: chapter1-win-hard-gen.py SEED [MARK] > file. MARK names a phase mark (U, W, S, P, K, PA, B2, D2, G, GA, END):
the script then ends there with a quit, to try a route part by part.

For seeds where the red key lies upstairs, the green key in the kitchen, the screwdriver on the main room's table
and the first wheel in the corridor by the hall (chapter start placements). The energy drinks (6 units a second
against her 3.5) carry the runs over open ground; the workshop with its code door shut and the basement beyond the
laid plank are where the player waits until the grandparents are elsewhere; the pantry behind the duct takes the
player in should she follow upstairs. In "Hard" she sees all round but for a narrow cone behind her, so each run
starts when she has just begun to search (5 s) where she has no view of the way.
"""
import json, sys

seed = int(sys.argv[1]) if len(sys.argv) > 1 else 3
upto = sys.argv[2] if len(sys.argv) > 2 else "END"
S = []
MARKS = []


def a(**k):
    S.append({("global" if key == "global_" else key): v for key, v in k.items()})


def emit():
    a(do="expect", global_="Death", equals=0)
    a(do="quit")
    doc = {"comment": "Chapter 1 won by car in Hard (written by chapter1-win-hard-gen.py)", "scene": "game", "mode": 2,
           "seed": seed, "steps": S}
    print(json.dumps(doc, indent=None).replace('{"do"', '\n {"do"'))
    sys.exit(0)


def mark(name):
    MARKS.append(name)
    if name == upto: emit()


def wait(s): a(do="wait", seconds=s)
def key(k): a(do="key", key=k)


def take(obj, held=None, near=1.0):
    a(do="walkTo", object=obj, near=near) if near else a(do="walkTo", object=obj)
    a(do="tapObject", object=obj)
    if held is not None: a(do="expect", held=held)


def tapat(obj):
    a(do="walkTo", object=obj); a(do="tapObject", object=obj)


def pos(p, r=0.3, straight=False, c=None):
    k = dict(do="walkTo", position=p, range=r)
    if straight: k["straight"] = True
    if c: k["comment"] = c
    S.append(k)


def route(*pts, step=0.25, y=0.92):
    out = []
    for (p, q) in zip(pts, pts[1:]):
        dx, dz = q[0] - p[0], q[1] - p[1]
        n = max(1, int((dx * dx + dz * dz) ** 0.5 / step))
        for i in range(n): out.append([round(p[0] + dx * i / n, 2), y, round(p[1] + dz * i / n, 2)])
    out.append([pts[-1][0], y, pts[-1][1]])
    return out


def far(of, dist, who="GrandMA", timeout=300, c=None, **k):
    d = dict(do="waitUntil", farFrom=who, of=of, distance=dist, timeout=timeout, orStunned=True, boost=20)
    d.update(k)
    if c: d["comment"] = c
    S.append(d)


def near(who, of, d, timeout=120, c=None):
    k = dict(do="waitUntil", near=who, of=of, distance=d, timeout=timeout)
    if c: k["comment"] = c
    S.append(k)




def clear(pts, dist=5, who=("GrandMA",), timeout=300, c=None, **k):
    """one wait: every enemy named is further than dist from each point of the way, and none sees any of it (and a
    drink can be taken, or the boost running lasts 10 s more)"""
    d = dict(do="waitUntil", farFrom=list(who), distance=dist, orStunned=True, unseenBy=list(who),
             along=[[p[0], p[1], p[2]] for p in pts], boost=10, timeout=timeout)
    d.update(k)
    if c: d["comment"] = c
    S.append(d)


def both(*conds, timeout=300, c=None):
    """one wait for several conditions at once (each a dict of an expect's members; and the drink after it is ready)"""
    d = dict(do="waitUntil", all=[{("global" if k == "global_" else k): v for k, v in x.items()} for x in conds], boost=20,
             timeout=timeout)
    if c: d["comment"] = c
    S.append(d)


def at(who, of, d): return dict(near=who, of=of, distance=d)
def away(of, d, who="GrandMA", **k): return dict(farFrom=who, of=of, distance=d, orStunned=True, **k)
def unseen_d(pts, who=("GrandMA",), **k): return dict(unseenBy=list(who), along=[list(p) for p in pts], **k)


def drink(at_least=20, optional=False):
    d = dict(do="drink", atLeast=at_least)
    if optional: d["optional"] = True
    S.append(d)


def hide(w):
    a(do="walkTo", object=w + "Cam", near=1.2)
    a(do="waitUntil", global_="MaSee", equals=0, timeout=15)
    a(do="waitUntil", global_="PaSee", equals=0, timeout=15)
    a(do="tapObject", object=w + "Cam"); a(do="expect", global_="PlayerHide", equals=1)


def unhide():
    key("Q"); a(do="expect", global_="PlayerHide", equals=0)


POST = [13.45, 3, 9.4]
WS = [12.6, 0.92, 9.6]          # in the workshop, out of every view through its door
KITCHEN_DOOR_CORR = [3.0, 0.92, 6.1]
STAIRS_DOWN = route((10.7, 11.3), (9.8, 11), (9.8, 6.4), (13, 6.2), (15.1, 6.1))
UPPER_TOP = [10.6, 3.95, 6.3]

# ---- upper floor: the drink, the crowbar, the duct and its code, the red key, the saw
wait(1.5)
take("BankaEnergy1")
take("gm_crowbar", "Crowbar")
pos([3.3, 3.9, 9.6], 0.4); a(do="tapObject", object="DoorReshetka"); key("C"); wait(0.3)
pos([3.4, 3.5, 9.6], 0.2, True); pos([6.6, 3.5, 9.6], 0.2, True); key("C"); wait(0.3)
a(do="walkTo", object="textcode"); a(do="aim", object="textcode"); wait(1); key("C"); wait(0.3)
pos([6.6, 3.5, 9.6], 0.2, True); pos([3.3, 3.5, 9.6], 0.2, True); key("C"); wait(0.3)
take("gm_KeyRed", "KeyRed")
take("gm_Saw", "Saw")
mark("U")

# ---- down: the keypad and the workshop (the stairs call the grandfather down to their foot; the workshop's code
# door, shut, stops both grandparents)
pos(UPPER_TOP, 0.5)
far(STAIRS_DOWN, 3, sight=7, c="down once she has no view of the hall and the corridor's east end")
a(do="walkTo", object="Key5", near=1.0); a(do="tapCode"); wait(0.3)
a(do="expect", global_="CODEnumberGenerateOpen", equals="OPEN")
take("Gvozi"); a(do="expect", global_="game2_Gvozdi", equals=1)
take("PartPistol"); a(do="expect", global_="PartPistol", equals=1)
tapat("Wood"); wait(0.5)
tapat("doorWorkshop"); wait(0.5)
a(do="expect", global_="Death", equals=0)
take("BankaEnergy3")
pos(WS, 0.3)
near("GrandPA", POST, 1.0, c="the grandfather the stairs called down has gone back to his post")
mark("W")

# ---- the screwdriver on the main room's table and the safe beside the opening, while she searches in the kitchen;
# the dark key opens the storeroom on the way back (from the kitchen she sees its door: no waiting there)
MAIN = route((12.6, 9.6), (13, 7.5), (13, 6.3), (11, 6.2), (11, 5), (10.9, 3.4), (12.5, 3.6))
STRIP = route((13, 7.5), (13, 6.3), (9.5, 6.3))
both(away(MAIN, 5, searching=3.5), unseen_d(STRIP), timeout=600,
     c="she has just begun to search out of the main room, with no view of the corridor before the workshop")
drink()
take("gm_screwdriver", "Screwdriver")
tapat("DoorSafe"); wait(0.3)
take("gm_KeyDark", "KeyDark")
pos([5.3, 0.95, 7.5], 0.3, c="the dark key opens the storeroom on the way")
key("G"); wait(0.2)
pos(WS, 0.3)
tapat("doorWorkshop"); wait(0.3)
a(do="expect", global_="Death", equals=0)
mark("S")

# ---- the plank, sawn loose in the workshop, over the pit and across: beyond it the basement is out of both
# grandparents' reach (should she see the run, she comes no further than the pit)
FOOT = [4.7, -2.05, 11.75]
BP = [2.6, -2.05, 10.0]          # beyond the pit, in the passage south of it, out of view of its edge
WS_STORE = route((12.6, 9.6), (13, 7.5), (13, 6.3), (7.4, 6.3), (6.3, 7.6), (5, 7.6), (5, 8.6))
far(WS_STORE, 5, searching=3, timeout=900, c="she has just begun to search away from the way to the storeroom")
take("gm_wood", "Wood")
tapat("ActionWood"); wait(0.3)
a(do="expect", object="set_wood", active=True)
pos(FOOT, 0.3); pos([2.6, -2.05, 11.75], 0.2, True)
pos(BP, 0.3)
a(do="expect", global_="Death", equals=0)
mark("P")


def out_of_basement():
    pos([2.6, -2.05, 11.75], 0.3); pos(FOOT, 0.2, True)
    pos([5.0, 0.95, 7.6], 0.3)


def into_basement():
    pos(FOOT, 0.3); pos([2.6, -2.05, 11.75], 0.2, True)
    pos(BP, 0.3)


# ---- the green key in the kitchen and straight back over the pit: entering the corridor's far end calls the
# grandfather down to it, and he comes by the hall after the player is back in the storeroom
def broute(*pts): return route(*pts, y=-2.05)


BASEMENT_OUT = broute((2.6, 10), (2.6, 11.75), (4.7, 11.75), (5, 11))
BP_KITCHEN = BASEMENT_OUT + route((5, 8.6), (5, 7.6), (6.3, 7.6), (6.3, 6.3), (3, 6.1), (3, 4), (3.4, 2.8))
both(away(BP_KITCHEN, 5, searching=4.5), unseen_d(BP_KITCHEN), timeout=900,
     c="she has just begun to search somewhere with no view of the way to the kitchen")
drink()
out_of_basement()
pos(KITCHEN_DOOR_CORR, 0.4)
take("gm_KeyGreen", "KeyGreen")
pos(KITCHEN_DOOR_CORR, 0.4)
pos([5.0, 0.95, 7.6], 0.3)
into_basement()
a(do="expect", global_="Death", equals=0)
mark("K")

# ---- up the stairs while the grandfather, back from the call, still searches at his post: his camera zones call
# him only once he has settled there, and from the loft he sees neither the stairs nor the corridor west of them.
# Should she see the run, she follows upstairs: the pantry behind the duct is out of her reach.
BP_UP = route((5, 8.6), (5, 7.6), (6.3, 7.6), (7.4, 6.3), (9.8, 6.4), (9.8, 9.5), (10.7, 11.3))
both(at("GrandPA", POST, 2.0), away([[0, -10, 0]], 0.1, who="GrandPA", searching=3.5), away(BASEMENT_OUT + BP_UP, 3.5),
     timeout=120, c="he searches at his post with time to go; she is away from the way to the stairs")
drink()
out_of_basement()
pos([9.8, 0.92, 9.0], 0.4)
pos(UPPER_TOP, 0.5)
pos([3.3, 3.9, 9.6], 0.4, c="the upper bathroom, at the duct")
key("C"); wait(0.2)
pos([3.4, 3.5, 9.6], 0.2, True); pos([6.6, 3.5, 9.6], 0.2, True); key("C"); wait(0.2)
pos([6.9, 3.9, 8.0], 0.3, c="the pantry's south end, out of the duct's line")
mark("PA")
UPPER_WEST = [[3, 3.9, 8], [3, 3.9, 6], [6, 3.9, 6], [9, 3.9, 6], [9, 3.9, 4]]
far(UPPER_WEST, 8, timeout=120, c="she is not upstairs (or never came)")
pos([6.6, 3.5, 9.6], 0.2, True); key("C"); wait(0.2)
pos([3.3, 3.5, 9.6], 0.2, True); key("C"); wait(0.2)
take("PartPistol2"); a(do="expect", global_="PartPistol", equals=2)
take("gm_molotok", "Molotok")
mark("B2")

# ---- down with the hammer straight to the storeroom and over the plank; the stairs call the grandfather down, and
# should either see the run, the pit stops them
DOWN_STORE = route((10.7, 11.3), (9.8, 11), (9.8, 6.4), (7.4, 6.3), (6.3, 7.6), (5, 7.6))
pos(UPPER_TOP, 0.5)
far(DOWN_STORE, 4.5, searching=2.5, timeout=900, c="she is away from the way down to the storeroom")
drink(10, optional=True)
pos([9.8, 0.92, 9.0], 0.4)
pos([5.0, 0.95, 7.6], 0.3)
into_basement()
a(do="expect", global_="Death", equals=0)
mark("D2")

# ---- the wall (loud) and the ladder, then up into the garage
tapat("WallBreak"); wait(1.5)
a(do="expect", object="WallBreak", active=False)
pos([1.0, -2.05, 8.5], 0.3); pos([1.0, -2.05, 10.0], 0.2, True)
tapat("ladderBroken"); wait(0.5)
a(do="expect", object="ladderLong811u82", active=True)
take("gm_wrench01", "wrench01")
tapat("ladderLong811u82")
a(do="waitUntil", playerNear=[-5.5, 0.95, 9.3], distance=0.6, timeout=12)
wait(0.5)
mark("G")

# ---- the garage: the key box and the closets, the second wheel and the fuel
for panel in ("Krishka", "Dver", "Dver2"):
    for i in range(1, 5):
        tapat(f"{panel}/Screw{i}"); wait(0.3); a(do="expect", object=f"{panel}/Screw{i}", active=False)
    wait(2.0)
take("gm_wheel2", "wheel2")
tapat("BMWX54"); wait(0.3); a(do="expect", global_="carKoleso", equals=1)
take("gm_jerrycan", "jerrycan")
tapat("BMWX54"); wait(0.3); a(do="expect", global_="carBenzin", equals=1)
take("BankaEnergy4")
mark("GA")

# ---- down the hatch for the first wheel in the corridor by the hall
BASEMENT = [[1.0, -2.05, 9.0], [3, -2.05, 11.75], [5, -2.05, 11.6]]
far(BASEMENT, 6, timeout=240, c="she has left the basement the wall called her to")
pos([-4.7, 0.95, 9.3], 0.2); pos([-4.7, 0.95, 8.0], 0.1, True)
a(do="waitUntil", playerNear=[-4.7, -2.08, 8.0], distance=0.9, timeout=5)
wait(0.3)
pos([1.0, -2.05, 10.0], 0.3); pos([1.0, -2.05, 8.5], 0.2, True)
pos([2.6, -2.05, 11.75], 0.3)
STORE_WHEEL = route((5, 8.6), (5, 7.6), (6.3, 7.6), (7.4, 6.3), (9.5, 6.1), (7.4, 6.3), (6.3, 7.6), (5, 7.6), (5, 8.6))
clear(BASEMENT + STORE_WHEEL, 4.5, searching=3, ahead=True, timeout=600, c="the wheel lies in the corridor, three metres from the storeroom door")
drink(10, optional=True)
pos([4.7, -2.05, 11.75], 0.2, True)
take("gm_wheel1", "wheel1")
pos([4.7, -2.05, 11.75], 0.3); pos([2.6, -2.05, 11.75], 0.2, True)
pos([1.0, -2.05, 8.5], 0.3); pos([1.0, -2.05, 10.0], 0.2, True)
tapat("ladderLong811u82")
a(do="waitUntil", playerNear=[-5.5, 0.95, 9.3], distance=0.6, timeout=12)
wait(0.5)
a(do="expect", held="wheel1")
tapat("BMWX54"); wait(0.3); a(do="expect", global_="carKoleso", equals=2)
take("gm_keycar", "keycar")
tapat("BMWX54")
a(do="waitUntil", scene="final", timeout=15)
a(do="waitUntil", object="Panel2", active=True, timeout=60)
wait(0.5)
a(do="expectSave", key="Level", equals=1)
a(do="expectSave", key="Achievement1", equals=1)
mark("END")
