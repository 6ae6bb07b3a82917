import os, sys, random; sys.path.insert(0,os.path.dirname(os.path.abspath(__file__)))
from common import *
random.seed(4)
G=-1.25   # ground level outside
SPEED=14
HALF=20   # landscape part half length
objs=[]
objs.append({"name":"GameManager","components":[{"type":"GameManager"}]})
objs.append({"name":"Events","components":[{"type":"EventManager"}]})
objs.append({"name":"Lighting","components":[{"type":"SceneRenderSettings","_ambientLight":"#1a2032","_ambientIntensity":1.2,
  "_reflectionIntensity":0.3,"_fog":True,"_fogMode":"ExponentialSquared","_fogColor":"#0b0e16","_fogDensity":0.03}]})
objs.append({"name":"SceneState","components":[
  {"type":"SceneState","_prepareActions":[
     {"State":1,"Action":"ref:Scripts/Restore#ActionMultiple"},
     {"State":2,"Action":"ref:Scripts/Restore#ActionMultiple"}]},
  {"type":"SceneStateSwitcher","_switchEvents":[
     {"State":0,"EventName":"TrainArrived","NewState":1},
     {"State":1,"EventName":"TrainPlatformReached","NewState":2}]}]})
objs.append({"name":"Moon","rotation":[30,-140,0],"components":[{"type":"Light","_type":"Directional","_color":"#8f9fc4","_intensity":0.75}]})
# static ground everywhere: the moving parts lie on it, and it stays when they vanish
objs.append(box("Ground",[0,G-0.5,-100],[300,1,500],"#1e2619",layer="Floor",collider=True,gloss=0.05))

# ---------------------------------------------------------------- the carriage
W=1.5; L=8; H=2.5
car=[]
car.append(box("Floor",[0,-0.1,0],[3,0.2,16],"#3b3128",layer="Floor",collider=True,gloss=0.2,surface="Wood"))
car.append(box("Ceiling",[0,H+0.05,0],[3.1,0.1,16.2],"#2a2a2e"))
car.append(box("EndFront",[0,H/2,-L-0.05],[3,H,0.1],"#4a4038",layer="Obstacle",collider=True))
car.append(box("EndBack",[0,H/2,L+0.05],[3,H,0.1],"#4a4038",layer="Obstacle",collider=True))
# side walls: low band, high band and pillars between the windows; a door gap on the right at z 0
for side,x in (("L",-W-0.05),("R",W+0.05)):
    car.append(box("Low"+side,[x,0.45,0],[0.1,0.9,16],"#4a4038",layer="Obstacle",collider=(side=="L")))
    car.append(box("High"+side,[x,2.2,0],[0.1,0.6,16],"#4a4038"))
    zs=[-7.5,-4.5,-1.5,1.5,4.5,7.5] if side=="L" else [-7.5,-4.5,-1.2,1.2,4.5,7.5]
    for i,z in enumerate(zs):
        car.append(box(f"Pillar{side}{i}",[x,1.4,z],[0.12,1.0,0.5 if abs(z)!=1.2 else 0.2],"#4a4038"))
    car.append(box("Glass"+side,[x,1.4,0],[0.02,1.0,16],"#8fa6c824",gloss=0.9,extra=None))
    car[-1]["material"]["mode"]="Transparent"
# invisible wall on the right except the door; the door leaves block it while closed
car.append({"name":"WallRA","layer":"Obstacle","position":[W+0.05,1.25,-4.6],"components":[{"type":"BoxCollider","_size":[0.1,2.5,6.8]}]})
car.append({"name":"WallRB","layer":"Obstacle","position":[W+0.05,1.25,4.6],"components":[{"type":"BoxCollider","_size":[0.1,2.5,6.8]}]})
car.append(box("Step",[W+0.25,-0.12,0],[0.5,0.06,1.2],"#3b3128",layer="Floor",collider=True,surface="Wood"))
# door leaves: the "left" one slides towards +z when opening, the "right" one towards -z
car.append(box("DoorLeft",[W+0.08,1.1,0.3],[0.06,2.2,0.6],"#6a2e26",layer="Obstacle",collider=True,gloss=0.4))
car.append(box("DoorRight",[W+0.08,1.1,-0.3],[0.06,2.2,0.6],"#6a2e26",layer="Obstacle",collider=True,gloss=0.4))
car.append(box("DoorFrame",[W+0.1,2.25,0],[0.08,0.1,1.3],"#2a2a2e"))
# seats
for i,z in enumerate([-6.5,-5.2,-3.2,-1.9,2.4,3.7,5.6,6.9]):
    for side,x in (("L",-1.05),("R",1.05)):
        if side=="R" and abs(z)<2.5: continue
        n=f"Seat{side}{i}"
        car.append({"name":n,"position":[x,0,z],"children":[
            {"name":"Blocker","layer":"Obstacle","position":[0,0.4,0],"components":[{"type":"BoxCollider","_size":[0.8,0.8,0.5]}]},
            box("Cushion",[0,0.45,0],[0.8,0.12,0.5],"#5a2a2a",gloss=0.2),
            box("Back",[0,0.85,0.22 if i%2==0 else -0.22],[0.8,0.7,0.1],"#5a2a2a",gloss=0.2),
            box("Leg",[0,0.2,0],[0.1,0.4,0.1],"#2a2a2e",gloss=0.5)]})
# ceiling lamps, warm and dim
for i,z in enumerate([-5,0,5]):
    car.append(box(f"Lamp{i}",[0,H-0.02,z],[0.6,0.04,0.25],"#fff2d0",emission="#e8d0a0"))
    car.append(light(f"LampLight{i}",[0,H-0.3,z],"#ffd9a0",0.9,5.5))
car.append(box("Handrail",[0,2.05,0],[0.04,0.04,15.5],"#6a6a70",gloss=0.3,rot=[0,0,0],mesh="cylinder"))
car[-1]["rotation"]=[90,0,0]; car[-1]["scale"]=[0.04,7.8,0.04]
# wheels under the floor, turning with the carriage's travel
wheels=[]
for i,(x,z) in enumerate([(-1.2,-6),(1.2,-6),(-1.2,6),(1.2,6)]):
    wheels.append({"name":f"Wheel{i}","position":[x,-0.55,z],
       "components":[{"type":"WheelRotation","_body":"ref:Train","_ratio":143.2,"_rotationAxis":[1,0,0]}],
       "children":[box("Rim",[0,0,0],[0.8,0.06,0.8],"#25252a",gloss=0.6,mesh="cylinder",rot=[0,0,90]),
                   box("Spoke",[0,0,0],[0.07,0.7,0.08],"#3a3a40",gloss=0.6)]})
car.append(box("Underframe",[0,-0.35,0],[2.6,0.3,15.6],"#1d1d20"))
car+=wheels
objs.append({"name":"Train","rotation":[0,180,0],"components":[{"type":"Train"}],"children":car})

# ---------------------------------------------------------------- the moving landscape
def landscape(idx):
    kids=[]
    # sleepers give the eye something to pass
    for k in range(10):
        kids.append(box(f"Sleeper{k}",[0,0.12,-HALF+2+k*4],[3.2,0.1,0.3],"#2b241d"))
    kids.append(box("RailL",[-0.75,0.2,0],[0.08,0.08,40],"#5e5e66",gloss=0.7))
    kids.append(box("RailR",[0.75,0.2,0],[0.08,0.08,40],"#5e5e66",gloss=0.7))
    # telegraph poles with their wire
    for k,z in enumerate([-15,5]):
        kids.append(box(f"Pole{k}",[-4.5,3,z],[0.18,6.5,0.18],"#2a231c"))
        kids.append(box(f"Arm{k}",[-4.5,5.9,z],[1.4,0.1,0.1],"#2a231c"))
    kids.append(box("Wire",[-4.5,5.85,0],[0.02,0.02,40],"#15151a"))
    r=random.Random(idx)
    for k in range(5):
        side=r.choice([-1,1]); x=side*r.uniform(9,32); z=r.uniform(-HALF+2,HALF-2)
        kids.append({"template":r.choice(["Props/Tree","Props/Tree","Props/DeadTree"]),"name":f"Tree{k}","position":[x,0,z],
                     "rotation":[0,r.uniform(0,360),0],"scale":[s:=r.uniform(0.9,1.4),s*1.1,s]})
    if idx%3==0:
        x=r.choice([-1,1])*r.uniform(26,40)
        kids.append(box("FarmHouse",[x,1.6,r.uniform(-10,10)],[5,3.2,4],"#2a2624"))
        kids.append(box("FarmWindow",[x-2.51*(1 if x>0 else -1),1.8,0],[0.05,0.7,0.9],"#ffc070",emission="#d89040"))
    if idx%2==1:
        kids.append(box("Fence",[6.5,0.5,0],[0.06,0.08,38],"#2a231c"))
    return kids

def part(name,pos,kids,scale):
    # the root is the rail bed, the one mesh whose length sets the part's; its set sits in a
    # container that undoes the bed's scale
    inv=[round(1/s,6) for s in scale]
    return {"name":name,"position":pos,"scale":scale,"mesh":"cube","material":{"color":"#221d18","_Glossiness":0.05},
            "children":[{"name":"Set","scale":inv,"children":kids}]}

parts=[]
for i in range(8):
    z=-60+i*2*HALF if i<4 else 0
    p=part(f"Land{i}",[0,G+0.1,z if i<4 else 200],landscape(i),[4,0.2,2*HALF])
    if i>=4: p["active"]=False
    parts.append(p)
# the tunnel: a long dark vault with small lamps rushing past
TL=30
tk=[]
tk.append(box("WallL",[-3.6,2.6,0],[0.6,5.2,2*TL],"#24221f"))
tk.append(box("WallR",[3.6,2.6,0],[0.6,5.2,2*TL],"#24221f"))
tk.append(box("Vault",[0,5.3,0],[7.8,0.6,2*TL],"#1c1a18"))
tk.append(box("PortalFront",[0,5.0,-TL],[9,1.6,0.8],"#2f2c28"))
tk.append(box("PortalBack",[0,5.0,TL],[9,1.6,0.8],"#2f2c28"))
for k in range(10):
    z=-TL+3+k*6
    tk.append(box(f"LampL{k}",[-3.25,3.0,z],[0.1,0.18,0.3],"#ffe0a0",emission="#ffb050"))
    tk.append(box(f"LampR{k}",[3.25,3.0,z+3],[0.1,0.18,0.3],"#ffe0a0",emission="#ffb050"))
for k in range(15):
    tk.append(box(f"Sleeper{k}",[0,0.12,-TL+2+k*4],[3.2,0.1,0.3],"#2b241d"))
parts.append(part("Tunnel",[0,G+0.1,260],tk,[4,0.2,2*TL]))
parts[-1]["active"]=False
objs.append({"name":"Landscape","components":[{"type":"MovingBackground","_moveSpeed":SPEED,"_backgroundHalfWidth":24,
   "_pivot":"ref:Train",
   "_parts":[{"Renderer":f"ref:Landscape/Land{i}","IsTunnel":False} for i in range(8)]+[{"Renderer":"ref:Landscape/Tunnel","IsTunnel":True}]}],
   "children":parts})

# ---------------------------------------------------------------- the station, far ahead in the fog
S=-120
st=[]
st.append(box("Platform",[4.2,-0.3,S],[5,0.6,34],"#4a4a4e",layer="Floor",collider=True,gloss=0.15,surface="Stone"))
st.append(box("Edge",[1.8,0.005,S],[0.25,0.02,34],"#b8a040",gloss=0.3))
st.append(box("RailBed",[0,G+0.1,S],[4,0.2,60],"#221d18"))
st.append(box("RailL",[-0.75,G+0.3,S],[0.08,0.08,60],"#5e5e66",gloss=0.7))
st.append(box("RailR",[0.75,G+0.3,S],[0.08,0.08,60],"#5e5e66",gloss=0.7))
st.append(box("Shelter",[5.6,1.6,S-4],[2.2,3.2,8],"#3a322c",layer="Obstacle",collider=True))
st.append(box("ShelterRoof",[5.0,3.3,S-4],[3.4,0.15,9],"#24201c"))
st.append(box("ShelterDoor",[4.48,1.0,S-4],[0.05,2.0,0.9],"#1a1512"))
st.append(box("Bench",[4.0,0.25,S+4],[0.6,0.5,2],"#5e4632",layer="Obstacle",collider=True))
st.append(box("Sign",[6.4,2.2,S+6],[0.1,0.6,2.2],"#1f3a5a",gloss=0.3))
st.append(box("SignPost",[6.4,1.0,S+6],[0.1,2.0,0.1],"#2a2a2e"))
for k,z in enumerate([S-14,S,S+14]):
    st.append(box(f"LampPost{k}",[6.2,1.6,z],[0.1,3.2,0.1],"#2a2a2e"))
    st.append(box(f"LampHead{k}",[5.9,3.2,z],[0.5,0.12,0.25],"#ffe8b0",emission="#f0c070"))
    st.append(light(f"LampLight{k}",[5.7,2.9,z],"#ffcf80",1.4,9))
# the platform's far end and sides hold the player in
st.append({"name":"BoundA","layer":"Obstacle","position":[4.2,1,S-17.2],"components":[{"type":"BoxCollider","_size":[5,2,0.4]}]})
st.append({"name":"BoundB","layer":"Obstacle","position":[4.2,1,S+17.2],"components":[{"type":"BoxCollider","_size":[5,2,0.4]}]})
st.append({"name":"BoundC","layer":"Obstacle","position":[6.9,1,S],"components":[{"type":"BoxCollider","_size":[0.4,2,34]}]})
st.append({"name":"BoundD","layer":"Obstacle","position":[1.5,1,S+11],"components":[{"type":"BoxCollider","_size":[0.2,2,12]}]})
st.append({"name":"BoundE","layer":"Obstacle","position":[1.5,1,S-11],"components":[{"type":"BoxCollider","_size":[0.2,2,12]}]})
st.append({"name":"Arrival","layer":"Ignore Raycast" if False else None,"position":[4.6,1,S],
  "components":[{"type":"BoxCollider","_size":[2.6,2,8],"_isTrigger":True},{"type":"OnPlayerEnterTrigger"},
                {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Platform#ActionMultiple"]}]})
del st[-1]["layer"]
for k in range(6):
    st.append({"template":"Props/Tree","name":f"StationTree{k}","position":[random.uniform(12,26),0,S+random.uniform(-25,25)],"rotation":[0,random.uniform(0,360),0]})
# the doors open on the carriage's right, which is the world's -x: the station stands there
for o in st:
    o["position"][0]=-o["position"][0]
objs.append({"name":"Station","children":st})

# ---------------------------------------------------------------- scripts
sc=[]
sc.append({"name":"Ride","components":[
  {"type":"OnSceneStartTrigger","_sceneState":0},
  {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Ride#ActionMultiple"]},
  {"type":"MoveBackgroundAction","_background":"ref:Landscape"},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/TrainHint","_enable":True},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Ride#MoveBackgroundAction","ref:Scripts/Ride#EnableObjectAction","ref:Scripts/Journey#ActionSequence"]}]})
sc.append({"name":"Journey","components":[
  {"type":"DummyAction","_playDelay":14},
  {"type":"SpawnTunnelAction","_background":"ref:Landscape","_tunnelEnterDelay":3},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/TrainHint","_enable":False},
  # in the tunnel: the lamps dim and the hint turns to the coming stop
  {"type":"SceneLightsAction","_playDelay":3.2,"_light":"ref:Train/LampLight1","_lightIntensity":0.3,"_ambientIntensity":0.5,"_reflectionIntensity":0.2,"_animTime":0.3},
  {"type":"SceneLightsAction","_playDelay":4.2,"_light":"ref:Train/LampLight1","_lightIntensity":0.9,"_ambientIntensity":1.2,"_reflectionIntensity":0.3,"_animTime":0.4},
  {"type":"BlackoutAction","_startAlpha":0,"_endAlpha":1,"_animTime":0.35,"_disableControls":False},
  {"type":"MoveBackgroundAction","_background":"ref:Landscape","_isStop":True},
  {"type":"ParentAction","_target":"ref:Player","_parent":"ref:Train"},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Journey#BlackoutAction[1]","ref:Scripts/Brake#ActionSequence"]},
  {"type":"BlackoutAction","_startAlpha":1,"_endAlpha":0,"_animTime":0.6,"_disableControls":False},
  {"type":"ActionSequence","_actions":["ref:Scripts/Journey#DummyAction","ref:Scripts/Journey#SpawnTunnelAction",
      "ref:Scripts/Journey#EnableObjectAction","ref:Scripts/Journey#SceneLightsAction[0]","ref:Scripts/Journey#SceneLightsAction[1]",
      "ref:Scripts/Journey#BlackoutAction[0]","ref:Scripts/Journey#MoveBackgroundAction","ref:Scripts/Journey#ParentAction",
      "ref:Scripts/Journey#ActionMultiple"]}]})
sc.append({"name":"Brake","components":[
  {"type":"EnableObjectAction","_targetObject":"ref:UI/TrainBrakeHint","_enable":True},
  # the player holds on while the carriage brakes: no walking, but free to look out
  {"type":"DisableMovementAction","_disable":True,"_freeCamera":True},
  {"type":"TrainMoveAction","_train":"ref:Train","_startSpeed":SPEED,"_endSpeed":1.2,"_distance":-S,"_speedCurve":{"keys":[[0,0,0,0],[1,1,3,0]]}},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Brake#DisableMovementAction[0]","ref:Scripts/Brake#TrainMoveAction"]},
  {"type":"ParentAction","_target":"ref:Player"},
  {"type":"DisableMovementAction","_disable":False},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/TrainBrakeHint","_enable":False},
  {"type":"TrainDoorOpenAction","_open":True,"_animTime":1.2,"_delta":0.55,"_leftDoors":["ref:Train/DoorLeft"],"_rightDoors":["ref:Train/DoorRight"]},
  {"type":"SendEventAction","_eventName":"TrainArrived"},
  {"type":"ActionSequence","_actions":["ref:Scripts/Brake#EnableObjectAction[0]","ref:Scripts/Brake#ActionMultiple",
      "ref:Scripts/Brake#ParentAction","ref:Scripts/Brake#DisableMovementAction[1]","ref:Scripts/Brake#EnableObjectAction[1]","ref:Scripts/Brake#TrainDoorOpenAction",
      "ref:Scripts/Brake#SendEventAction","ref:Scripts/Arrived#EnableObjectAction"]}]})
sc.append({"name":"Arrived","components":[
  {"type":"EnableObjectAction","_targetObject":"ref:UI/TrainDoorHint","_enable":True},
  {"type":"OnSceneStartTrigger","_sceneState":1},
  {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Arrived#EnableObjectAction"]}]})
sc.append({"name":"Platform","components":[
  {"type":"EnableObjectAction","_targetObject":"ref:UI/TrainDoorHint","_enable":False},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/TrainEndHint","_enable":True},
  {"type":"SendEventAction","_eventName":"TrainPlatformReached"},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Platform#EnableObjectAction[0]","ref:Scripts/Platform#EnableObjectAction[1]","ref:Scripts/Platform#SendEventAction"]}]})
sc.append({"name":"Restore","components":[
  {"type":"MoveBackgroundAction","_background":"ref:Landscape","_isStop":True},
  {"type":"MoveAction","_target":"ref:Train","_finalLocalPosition":[0,0,S],"_animTime":0},
  {"type":"MoveAction","_target":"ref:Train/DoorLeft","_finalLocalPosition":[W+0.08,1.1,0.85],"_animTime":0},
  {"type":"MoveAction","_target":"ref:Train/DoorRight","_finalLocalPosition":[W+0.08,1.1,-0.85],"_animTime":0},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Restore#MoveBackgroundAction","ref:Scripts/Restore#MoveAction[0]",
     "ref:Scripts/Restore#MoveAction[1]","ref:Scripts/Restore#MoveAction[2]"]}]})
sc.append({"name":"EndShown","components":[
  {"type":"OnSceneStartTrigger","_sceneState":2},
  {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Platform#EnableObjectAction[1]"]}]})
objs.append({"name":"Scripts","children":sc})

objs.append(player([0.6,0,2.2],rot=270))
objs.append(ui([hint("TrainHint","setpieceTrainRide"),hint("TrainBrakeHint","setpieceTrainBrake"),
                hint("TrainDoorHint","setpieceTrainDoors"),hint("TrainEndHint","setpieceTrainEnd")]))
write_scene("Train","""The Train: the last night train. The player rides a lit carriage while the landscape flows past
(a pool of landscape parts recycled along z by MovingBackground), a tunnel rushes over the carriage, and
the train brakes into a small station in the fog (the carriage itself moves, the player held on board);
the doors slide open and the player steps onto the platform. States (SceneDescriptions/Train): 0 the ride,
1 arrived with the doors open, 2 on the platform; each is a checkpoint.""",objs)
write_resource("SceneDescriptions/Train","""The Train's states: 0 the ride, 1 arrived at the station with the doors open, 2 on the platform.""",
 {"asset":{"type":"SceneStatesDescription","SceneName":"Train","States":[{"Index":0,"Name":"Ride"},{"Index":1,"Name":"Arrived"},{"Index":2,"Name":"Platform"}]}})
