"""Writes tools/scripts/chapter1-win-classic.json: chapter 1 won by car in Classic without a capture.

Usage: python3 tools/scripts/chapter1-win-classic-gen.py [SEED [MODE [MARK]]] > tools/scripts/chapter1-win-classic.json
(SEED 129, MODE 1 by default; MARK cuts the script before one of the marks below, e.g. "ST", to play a route part).

The route is laid for one item layout (the red key in the upper bathroom, the screwdriver on the main room's table, the
first wheel in the main room) and times every leg on the ground floor by where the grandmother is and looks, so a
change to the house or to the enemies' walks can make a seed lose: re-make the script by trying seeds, e.g.
    for s in $(seq 1 200); do python3 tools/scripts/chapter1-win-classic-gen.py $s > /tmp/c$s.json
      dotnet run --project src/Hushhouse -c Release -- --headless --script /tmp/c$s.json && echo "wins: $s"; done
and HH_SCRIPT_TRACE=1 on a losing seed to see where she saw the player.
"""
import json, sys
# Step builders: each appends script steps to S (global_ stands for the "global" key).
S=[]
def a(**k): S.append(k)
def wait(s): a(do="wait",seconds=s)
def take(obj, held=None, near=1.0):
    if near: a(do="walkTo",object=obj,near=near)
    else: a(do="walkTo",object=obj)
    a(do="tapObject",object=obj)
    if held: a(do="expect",held=held)
def tapat(obj):
    a(do="walkTo",object=obj); a(do="tapObject",object=obj)
# Wait until she is further than dist from every place of the way `of` (and, with sight, has no clear view of the
# places of sightOf within that many metres); a knocked-out enemy counts as gone.
def guard(of, dist=8, who="GrandMA", timeout=180, stun=True, comment=None, sight=False, searching=0, sightOf=None):
    k=dict(do="waitUntil",farFrom=who,of=of,distance=dist,timeout=timeout)
    if sightOf: k["sightOf"]=sightOf
    if searching: k["searching"]=searching
    if sight: k["sight"]=sight
    if stun: k["orStunned"]=True
    if comment: k["comment"]=comment
    S.append(k)
def pos(p, r=0.3, straight=False):
    k=dict(do="walkTo",position=p,range=r)
    if straight: k["straight"]=True
    S.append(k)
def key(k): a(do="key",key=k)
def hide(w):
    a(do="walkTo",object=w+"Cam"); a(do="tapObject",object=w+"Cam"); a(do="expect",global_="PlayerHide",equals=1)
def unhide(): key("Q")
# A way on one storey through the (x, z) corners, as places every 0.25 m.
def route(*pts, step=0.25, y=0.92):
    out=[]
    for (a,b) in zip(pts, pts[1:]):
        dx,dz=b[0]-a[0],b[1]-a[1]
        n=max(1,int((dx*dx+dz*dz)**0.5/step))
        for i in range(n): out.append([round(a[0]+dx*i/n,2),y,round(a[1]+dz*i/n,2)])
    out.append([pts[-1][0],y,pts[-1][1]])
    return out
seed=int(sys.argv[1]) if len(sys.argv)>1 else 129
mode=int(sys.argv[2]) if len(sys.argv)>2 else 1
upto=sys.argv[3] if len(sys.argv)>3 else "all"
MARK={}
def mark(n): MARK[n]=len(S)
POST=[13.45,3,9.4]
# Wait until an enemy is within d of a place (the grandfather back at his post).
def near(who,of,d,timeout=120,comment=None):
    k=dict(do="waitUntil",near=who,of=of,distance=d,timeout=timeout)
    if comment: k["comment"]=comment
    S.append(k)
WS=[12.6,0.92,9.6]   # in the workshop, out of every view through its door
STAIR_FOOT=route((10.7,11.3),(9.8,11),(9.8,9))
HALL_UP=route((13,7.3),(13,6.4),(10.3,6.4),(9.8,9.5),(10.7,11.3))
# ---- upper floor: crowbar, duct, code; red key (upper bathroom), saw (bedroom 3)
wait(1.5)
take("gm_crowbar","Crowbar")
pos([3.3,3.9,9.6],0.4); a(do="tapObject",object="DoorReshetka"); key("C"); wait(0.3)
pos([3.4,3.5,9.6],0.2,True); pos([6.6,3.5,9.6],0.2,True); key("C"); wait(0.3)
a(do="walkTo",object="textcode"); a(do="aim",object="textcode"); wait(1); key("C"); wait(0.3)
pos([6.6,3.5,9.6],0.2,True); pos([3.3,3.5,9.6],0.2,True); key("C"); wait(0.3)
take("gm_KeyRed","KeyRed")
take("gm_Saw","Saw")
mark("U")
# ---- down: the keypad and the workshop
guard(STAIR_FOOT,5,sight=7,comment="she is away from the foot of the stairs, whence she sees the top")
pos([10.6,3.95,6.3],0.5)
guard(route((10.7,11.3),(9.8,11),(9.8,6.4),(13,6.2),(15.1,6.1)),3,sight=7,comment="down once she has no view of the hall and the corridor's east end")
a(do="walkTo",object="Key5",near=1.0); a(do="tapCode"); wait(0.5)
a(do="expect",global_="CODEnumberGenerateOpen",equals="OPEN")
take("Gvozi"); a(do="expect",global_="game2_Gvozdi",equals=1)
take("PartPistol"); a(do="expect",global_="PartPistol",equals=1)
tapat("Wood"); wait(0.5)
tapat("doorWorkshop"); wait(0.8)
a(do="expect",global_="Death",equals=0)
pos(WS,0.3)
near("GrandPA",POST,1.0,comment="the grandfather the stairs called down has gone back to his post")
mark("W")
# ---- the green key in the kitchen; hide there while the corridor camera's call brings the grandfather
guard(route((13,7.3),(13,6.2),(3,6.1),(3,4),(3.4,2.8)),4.5,sight=0.1)
pos([3.0,0.92,6.1],0.4)
take("gm_KeyGreen","KeyGreen")
hide("WardrobeKitchen")
near("GrandPA",[3,0.92,6],6,comment="he comes to the corridor camera's place")
a(do="waitUntil",farFrom="GrandPA",distance=9,timeout=60,comment="and walks back")
mark("K")
near("GrandPA",POST,1.0,timeout=60,comment="back at his post: leaving by the corridor camera calls him again")
wait(6)
guard(route((5,1.2),(3.4,2.8),(3,4),(3,6.1),(13,6.2),(13,7.5),(12.6,9.6)),4.5,sight=0.1)
unhide()
pos([3.0,0.92,6.1],0.4)
pos(WS,0.3)
tapat("doorWorkshop"); wait(0.8)
near("GrandPA",[3,0.92,6.1],4,timeout=40,comment="the camera call has taken him to the far end of the corridor")
guard(route((12.6,9.6),(13,7.5),(13,6.4),(10.3,6.4),(9.8,9.5),(10.7,11.3)),4.5,sight=0.1)
a(do="waitUntil",farFrom="GrandPA",distance=8,timeout=20)
pos([9.8,0.92,9.0],0.4)
pos([9.0,3.95,3.5],0.5)
take("PartPistol2"); a(do="expect",global_="PartPistol",equals=2)
take("gm_molotok","Molotok")
mark("U2")
# ---- down with the hammer to the workshop; the stairs call the grandfather down once more
near("GrandPA",POST,1.0,timeout=90,comment="he is back at his post, off the stairs")
guard(STAIR_FOOT,5,sight=7,comment="she is away from the foot of the stairs, whence she sees the top")
pos([10.6,3.95,6.3],0.5)
guard(route((10.7,11.3),(9.8,11),(9.8,6.4),(13,6.2),(13,7.5),(12.6,9.6)),3,sight=7)
pos([9.8,0.92,9.0],0.4)
pos(WS,0.3)
tapat("doorWorkshop"); wait(0.8)
tapat("warbench"); wait(0.5)
key("G"); wait(0.5)
a(do="expect",held="")
near("GrandPA",POST,1.0,timeout=90,comment="he has gone back up")
mark("D2")
# ---- the screwdriver on the main room's table and the safe
guard(route((12.6,9.6),(13,7.5),(13,6.3),(11,6.2),(11,5),(10.9,3.4),(12.5,3.6)),4.5,sight=0.1)
take("gm_screwdriver","Screwdriver")
tapat("DoorSafe"); wait(0.5)
take("gm_KeyDark","KeyDark")
pos(WS,0.3)
tapat("doorWorkshop"); wait(0.8)
mark("S")
# ---- the storeroom opens to the dark key; the basement is out of her round
FOOT=[5.0,-2.05,11.6]
WS_DOOR=route((10,6.3),(13,6.3),(13,7.5),(14,8.5))
STORE_DOOR=route((9,6.3),(6.9,6.4),(6.4,6.9),(6.4,7.4),(5.9,7.6),(5.4,7.6),(5,7.6),(5,8.6))
# back to the storeroom with the plank and the hammer: she has just begun a search away from its door
PLEG=dict(sight=7,searching=2,sightOf=STORE_DOOR,timeout=400)
CORR_STORE=route((12.6,9.6),(13,7.5),(13,6.3),(6.9,6.4),(6.4,6.9),(6.4,7.4),(5.9,7.6),(5.4,7.6),(5,7.6),(5,8.6))
STORE_CORR=route((5,8.6),(5,7.6),(6.3,7.6),(7.4,6.3),(13,6.3),(13,7.5),(15,8.5))
guard(CORR_STORE,4.5,sight=7,searching=4,sightOf=STORE_DOOR,timeout=400)
pos([5.0,0.95,7.6],0.3)
tapat("doorStore"); wait(0.8)
pos(FOOT,0.4)
mark("ST")
# ---- the plank: sawn loose in the workshop, laid over the pit
guard(STORE_CORR,4.5,sight=7,searching=2,sightOf=WS_DOOR,timeout=400)
take("gm_wood","Wood")
pos(WS,0.3)
tapat("doorWorkshop"); wait(0.8)
guard(route((15,8.5),(13,7.5),(13,6.3),(6.9,6.4),(6.4,6.9),(6.4,7.4),(5.9,7.6),(5.4,7.6),(5,7.6),(5,8.6)),4.5,**PLEG)
tapat("ActionWood"); wait(0.5)
a(do="expect",object="set_wood",active=True)
mark("P")
# ---- the hammer: the wall (loud) and the ladder, then up into the garage
guard(STORE_CORR,4.5,sight=7,searching=2,sightOf=WS_DOOR,timeout=400)
take("gm_molotok","Molotok")
pos(WS,0.3)
tapat("doorWorkshop"); wait(0.8)
guard(route((12.6,9.6),(13,7.5),(13,6.3),(6.9,6.4),(6.4,6.9),(6.4,7.4),(5.9,7.6),(5.4,7.6),(5,7.6),(5,8.6)),4.5,**PLEG)
pos([4.7,-2.05,11.75],0.3); pos([2.6,-2.05,11.75],0.2,True)
tapat("WallBreak"); wait(1.5)
a(do="expect",object="WallBreak",active=False)
pos([1.0,-2.05,8.5],0.3); pos([1.0,-2.05,10.0],0.2,True)
tapat("ladderBroken"); wait(0.5)
a(do="expect",object="ladderLong811u82",active=True)
take("gm_wrench01","wrench01")
tapat("ladderLong811u82")
a(do="waitUntil",playerNear=[-5.5,0.95,9.3],distance=0.6,timeout=12)
wait(0.5)
mark("G")
# ---- the garage: the key box and the closets, the second wheel and the fuel
for panel in ("Krishka","Dver","Dver2"):
    for i in range(1,5):
        tapat(f"{panel}/Screw{i}"); wait(0.3); a(do="expect",object=f"{panel}/Screw{i}",active=False)
    wait(2.0)
take("gm_wheel2","wheel2")
tapat("BMWX54"); wait(0.3); a(do="expect",global_="carKoleso",equals=1)
take("gm_jerrycan","jerrycan")
tapat("BMWX54"); wait(0.3); a(do="expect",global_="carBenzin",equals=1)
take("Battery"); a(do="expect",global_="Ammo",equals=1)
mark("GA")
# ---- down the hatch for the first wheel, in the house
a(do="waitUntil",farFrom="GrandMA",of=[[1.0,-2.05,9.0],[3,-2.05,11.75],[5,-2.05,11.6]],distance=6,timeout=240,comment="she has left the basement the wall called her to")
pos([-4.7,0.95,9.3],0.2); pos([-4.7,0.95,8.0],0.1,True)
a(do="waitUntil",playerNear=[-4.7,-2.08,8.0],distance=0.9,timeout=5)
wait(0.3)
pos([1.0,-2.05,10.0],0.3); pos([1.0,-2.05,8.5],0.2,True)
guard(STORE_CORR,4.5,sight=7,searching=2,sightOf=WS_DOOR,timeout=400,comment="beyond the pit, out of sight of the stairs")
pos([2.6,-2.05,11.75],0.3); pos([4.7,-2.05,11.75],0.2,True)
pos(WS,0.3)
tapat("doorWorkshop"); wait(0.8)
take("gm_Pistol","Pistol")
a(do="shoot",object="GrandMA",within=7,timeout=8,optional=True,clearOf=route((13,7.5),(13,6.3),(5,6.3))+route((11,6.3),(11,4.6)),comment="should she have followed")
guard(route((13,10.5),(13,7.5),(13,6.3),(11,6.3),(11,5),(12.5,3),(13.9,2.2)),4.5,sight=7,searching=2,sightOf=route((11,6.3),(11,5),(12.5,3),(13.9,2.2)),timeout=400)
pos([13.9,0.92,2.2],0.5)
a(do="shoot",object="GrandMA",within=5.5,timeout=300,clearOf=route((13,7.5),(13,6.3),(5,6.3))+route((11,6.3),(11,4.6)),comment="the stun gun the workbench made, charged with the garage's battery: she sleeps for two minutes")
take("gm_wheel1","wheel1")
pos([4.7,-2.05,11.75],0.3); pos([2.6,-2.05,11.75],0.2,True)
pos([1.0,-2.05,8.5],0.3); pos([1.0,-2.05,10.0],0.2,True)
tapat("ladderLong811u82")
a(do="waitUntil",playerNear=[-5.5,0.95,9.3],distance=0.6,timeout=12)
wait(0.5)
a(do="expect",held="wheel1")
tapat("BMWX54"); wait(0.3); a(do="expect",global_="carKoleso",equals=2)
take("gm_keycar","keycar")
tapat("BMWX54")
a(do="waitUntil",scene="final",timeout=15)
a(do="waitUntil",object="Panel2",active=True,timeout=60)
wait(0.5)
a(do="expectSave",key="Level",equals=1)
a(do="expectSave",key="Achievement1",equals=1)
mark("END")
if upto!="all": S[:]=S[:MARK[upto]]
a(do="expect",global_="Death",equals=0)
a(do="quit")
out=[]
for s in S:
    out.append({("global" if k=="global_" else k):v for k,v in s.items()})
COMMENT=("Chapter 1 won by car in Classic, seed %d, with no capture: the player watches where the grandmother is and "
 "goes only while she is busy elsewhere; waits in the shut workshop (she does not open its code door) and hides in the "
 "kitchen wardrobe; lets the corridor camera call the grandfather to the far end of the corridor and goes up behind his "
 "back; waits for him back at his post before using the stairs, and for her to be away from their foot before going "
 "down; lays the plank, breaks the wall and climbs the mended ladder; in the garage takes the battery, and for the first "
 "wheel in the main room fetches the stun gun from the workbench and knocks her out before crossing her room. Seed %d "
 "puts the red key in the upper bathroom, the screwdriver on the main room's table and the first wheel in the main room; "
 "another seed moves them and the route no longer fits. Written by tools/scripts/chapter1-win-classic-gen.py.") % (seed, seed)
print(json.dumps({"comment":COMMENT,"scene":"game","mode":mode,"seed":seed,"steps":out},indent=None,ensure_ascii=False).replace('{"do"','\n {"do"'))
