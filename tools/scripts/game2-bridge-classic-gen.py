"""Writes tools/scripts/game2-bridge-classic.json: chapter 2 won over the bridge in Classic, leg by leg, each leg
started only when neither the grandmother (where she is and along where she heads) nor the dog would see any of it.
The first leg takes the red key from its place by the car wreck (seeds where it lies there). Usage: gen.py SEED > file."""
import json, sys, math
S=[]
def add(d): S.append(d)
def walk(x,z,y=0.95,r=0.5,c=None,**k):
    d=dict(do="walkTo",position=[x,y,z],range=r); d.update(k)
    if c: d["comment"]=c
    add(d)
def walkobj(o,**k): add(dict(do="walkTo",object=o,**k))
def tap(o): add(dict(do="tapObject",object=o))
def held(h): add(dict(do="expect",held=h))
def sample(pts, step=1.5):
    out=[pts[0]]
    for a,b in zip(pts,pts[1:]):
        d=math.dist(a,b); n=max(1,int(d//step))
        for i in range(1,n+1): out.append((round(a[0]+(b[0]-a[0])*i/n,2), round(a[1]+(b[1]-a[1])*i/n,2)))
    return out
AHEAD=float(sys.argv[2]) if len(sys.argv)>2 else 4
EXTRA=0
def P(p): return [p[0],0.95,p[1]]
def guard(points, far=10, t=600, c=None, dog=True, ahead=None):
    """wait until nobody follows the player, the grandmother is away from the way and neither she (on her way and
    where she is going) nor the dog would see any of it"""
    d={"do":"waitUntil","global":"Death","equals":0,"timeout":0}
    if c: d["comment"]=c
    add(d)
    add({"do":"waitUntil","global":"MaSee","equals":0,"timeout":t})
    add({"do":"waitUntil","global":"DogSee","equals":0,"timeout":t})
    if ahead is None:
        # she walks 2.4 a second and searches 5 s where she arrives: enough way left for the player's walk (3.2 a second)
        L=sum(math.dist(a,b) for a,b in zip(points,points[1:]))+EXTRA
        ahead=max(4.0, round(0.75*L-12+AHEAD,1))
    add({"do":"waitUntil","farFrom":"GrandMA","distance":far,"unseenBy":["GrandMA","DogGrandPa"] if dog else "GrandMA","ahead":ahead,"along":[P(p) for p in points],"timeout":t})
def leg(pts, c=None, at=None, **k):  # k: guard options
    guard(pts, c=c, **k)
    for i,p in enumerate(pts[1:],1):
        walk(p[0],p[1])
        if at and i in at: at[i]()
def hide(place):
    walkobj(place+"Cam")
    add({"do":"waitUntil","global":"MaSee","equals":0,"timeout":30}); add({"do":"waitUntil","global":"PaSee","equals":0,"timeout":30})
    tap(place+"Cam"); add({"do":"expect","global":"PlayerHide","equals":1})
def unhide():
    add(dict(do="key",key="Q")); add({"do":"expect","global":"PlayerHide","equals":0})
def hidden_leg(place, pts, c=None, at=None, then=None, ahead=None):
    """hidden in place, wait until the way pts (from the place) is out of sight, leave and walk it"""
    guard(pts, c=c, ahead=ahead); unhide()
    for i,p in enumerate(pts[1:],1):
        walk(p[0],p[1])
        if at and i in at: at[i]()
    if then: hide(then)

OE=(4.3,-6.3); OW=(-21.7,0.5); SO=(-21.9,-1.0); W1=(-8,-5.1)   # in front of the two outhouses
add(dict(do="waitUntil",object="PanelBlock",active=False,timeout=25))
add({"do":"waitUntil","global":"game2_PosGrandPA","equals":1,"timeout":30})
walk(5.3,-21.3,r=0.3,c="in the hut's corner, out of the line of its doorway")
def red():
    walkobj("gm_KeyRed"); tap("gm_KeyRed"); held("KeyRed")
leg([(5.3,-21.3),(4,-19.5),(-2,-20.5),(-6.5,-21.3),(-2,-20.5),(4,-19.5),(5.3,-21.3)], at={3: red}, c="the red key and back to the hut, behind the woodstack", t=900, ahead=AHEAD)
leg([(5.3,-21.3),(4,-19.5),(6.3,-19.3),(6.3,-12),OE], c="round the woodstack to the outhouse behind the hedge's middle gap")
hide("OuthouseEast")
hidden_leg("OuthouseEast", [OE,(-2.5,-4.9),W1], ahead=2, c="past the hedge's middle gap, close to the hedge")
leg([W1,(-12,-5.1),(-16.5,-5),(-16.5,-3),SO,OW], c="behind the hedge to the west outhouse"); hide("Outhouse")
hidden_leg("Outhouse", [OW,(-26,-1),(-30,-1)], c="to the barn door")
walkobj("Gvozi"); tap("Gvozi"); add({"do":"expect","global":"game2_Gvozdi","equals":1})
leg([(-30,-1),OW], c="back to the outhouse"); hide("Outhouse")
def ham():
    walkobj("gm_molotok"); tap("gm_molotok"); held("Molotok")
hidden_leg("Outhouse", [OW,SO,(-19.8,-1.0),(-16.5,3),(-19.8,-1.0),SO,OW], at={3: ham}, c="the hammer on the chopping block and back", then="Outhouse")
hidden_leg("Outhouse", [OW,(-26,-1),(-30,-1)], c="back into the barn")
walkobj("ladderBroken"); tap("ladderBroken"); add(dict(do="expect",object="ladderLong811u82",active=True))
tap("ladderLong811u82"); add(dict(do="wait",seconds=4.5))
walkobj("gm_KeyDark"); tap("gm_KeyDark"); held("KeyDark")
walk(-38.375,-3.625,y=4.15); walk(-35.125,-3.625,straight=True,c="off the hayloft's edge to the barn floor")
leg([(-30,-1),OW], c="with the dark key to the outhouse"); hide("Outhouse")
hidden_leg("Outhouse", [OW,SO,(-16.5,-3),(-16.5,-5),(-12,-5.1),W1], c="back east behind the hedge")
leg([W1,(-2.5,-4.9),OE], ahead=2, c="past the hedge's middle gap"); hide("OuthouseEast")
def park():
    add(dict(do="aim",object="OuthouseEast")); add(dict(do="key",key="G")); held("")
def green():
    walkobj("gm_KeyGreen"); tap("gm_KeyGreen"); held("KeyGreen")
hidden_leg("OuthouseEast", [OE,(4.3,-10),(6,-12.5),(4.3,-10),OE], at={1: park, 2: green}, c="the dark key left by the outhouse; the green key and back", then="OuthouseEast")
hidden_leg("OuthouseEast", [OE,(-2.5,-4.9),W1], ahead=2, c="past the hedge's middle gap")
leg([W1,(-12,-5.1),(-16.5,-5),(-16.5,-3),SO,OW], c="west to the other outhouse"); hide("Outhouse")
def knife():
    walkobj("gm_knife"); tap("gm_knife"); held("Knife")
    walkobj("meatbig"); tap("meatbig"); walkobj("gm_meat"); tap("gm_meat"); held("meat")
hidden_leg("Outhouse", [OW,(-25,0.4),(-29.5,0.6),(-29.5,3),(-28.5,9),(-29,14.5)], c="along the barn wall behind the woodstacks to the smokehouse", at={5: knife}, ahead=AHEAD)
hide("WardrobeSmoke")
hidden_leg("WardrobeSmoke", [(-28,18),(-29,14.5),(-28.5,9),(-29.5,3),(-29.5,0.6),(-25,0.4),OW], c="with the meat back to the outhouse behind the woodstacks", then="Outhouse", ahead=AHEAD)
hidden_leg("Outhouse", [OW,SO,(-16.5,-3),(-16.5,-5),(-12,-5.1),W1], c="east behind the hedge")
leg([W1,(-2.5,-4.9),OE], ahead=2, c="past the hedge's middle gap"); hide("OuthouseEast")
def drop():
    add(dict(do="aim",object="DogHedgeW2")); add(dict(do="key",key="G")); held("")
hidden_leg("OuthouseEast", [OE,(6,-5.2),(15,-5.2),(15,-3),(15,11),(15.6,15.2)], at={5: drop}, c="the meat up the hedged lane to the dog yard's hedge, between what its gaps show", ahead=AHEAD)
add({"do":"waitUntil","global":"DogSee","equals":0,"timeout":10})
walk(15,11); walk(15,-3); walk(15,-5.2); walk(6,-5.2)
walkobj("gm_KeyDark"); tap("gm_KeyDark"); held("KeyDark")
walkobj("gm_wood"); tap("gm_wood"); held("Wood")
walkobj("BridgeGap"); tap("BridgeGap"); add(dict(do="expect",object="set_wood",active=True))
walk(42.6,8); walk(50.5,8,straight=True,c="over the plank (the walkable grid was baked without it)"); walk(58,8)
add(dict(do="waitUntil",scene="final2",timeout=5))
add(dict(do="expectSave",key="Achievement2",equals=1)); add(dict(do="expectSave",key="Level",equals=2))
add({"do":"expect","global":"game2_Final","equals":1})
add(dict(do="quit"))
doc={"scene":"game2","mode":1,"seed":int(sys.argv[1]) if len(sys.argv)>1 else 3,
 "comment":"Chapter 2 won over the bridge in Classic.","steps":S}
print(json.dumps(doc,indent=1))
