import os, sys, random; sys.path.insert(0,os.path.dirname(os.path.abspath(__file__)))
from common import *
objs=[]
objs.append({"name":"GameManager","components":[{"type":"GameManager"}]})
objs.append({"name":"Events","components":[{"type":"EventManager"}]})
objs.append({"name":"Lighting","components":[{"type":"SceneRenderSettings","_ambientLight":"#1a1c24","_ambientIntensity":1.1,
  "_reflectionIntensity":0.2,"_fog":True,"_fogMode":"ExponentialSquared","_fogColor":"#07080c","_fogDensity":0.05}]})
objs.append({"name":"SceneState","components":[
  {"type":"SceneState","_prepareActions":[{"State":1,"Action":"ref:Scripts/Done#ActionMultiple"},{"State":2,"Action":"ref:Scripts/Done#ActionMultiple"}]},
  {"type":"SceneStateSwitcher","_switchEvents":[
     {"State":0,"EventName":"OfficeDeskDone","NewState":1},
     {"State":1,"EventName":"OfficeLeft","NewState":2}]}]})
objs.append({"name":"WayManager","components":[{"type":"WayManager","_ways":["ref:Outside/WindowWay"]}]})

# ---------------------------------------------------------------- the room
R=[]
R.append(box("Floor",[0,-0.05,0],[6,0.1,6],"#2e2a26",layer="Floor",collider=True,gloss=0.2,surface="Wood"))
R.append(box("Ceiling",[0,2.85,0],[6,0.1,6],"#1e1e22"))
R.append(box("WallW",[-3.05,1.4,0],[0.1,2.8,6],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallE",[3.05,1.4,0],[0.1,2.8,6],"#3a3f3a",layer="Obstacle",collider=True))
# the south wall has the door, the north wall the window
# the left part of the south wall holds a dark mirror: a pane over a hole, with the player's double behind it
R.append(box("WallSA1",[-2.725,1.4,-3.05],[0.55,2.8,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallSA2",[-1.125,1.4,-3.05],[0.85,2.8,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallSA3",[-2.0,2.475,-3.05],[0.9,0.65,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallSA4",[-2.0,0.425,-3.05],[0.9,0.85,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append({"name":"MirrorBlock","layer":"Obstacle","position":[-2.0,1.5,-3.05],"components":[{"type":"BoxCollider","_size":[0.9,1.3,0.1]}]})
R.append(box("MirrorGlass",[-2.0,1.5,-3.0],[0.9,1.3,0.01],"#50607a30",gloss=0.95)); R[-1]["material"]["mode"]="Transparent"
R.append(box("MirrorFrameT",[-2.0,2.17,-2.98],[1.0,0.06,0.04],"#5a4632",gloss=0.4))
R.append(box("MirrorFrameB",[-2.0,0.83,-2.98],[1.0,0.06,0.04],"#5a4632",gloss=0.4))
R.append(box("MirrorFrameL",[-2.48,1.5,-2.98],[0.06,1.4,0.04],"#5a4632",gloss=0.4))
R.append(box("MirrorFrameR",[-1.52,1.5,-2.98],[0.06,1.4,0.04],"#5a4632",gloss=0.4))
R.append(box("WallSB",[1.85,1.4,-3.05],[2.3,2.8,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallSTop",[0,2.5,-3.05],[1.4,0.7,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallNLow",[0,0.5,3.05],[6,1.0,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallNTop",[0,2.45,3.05],[6,0.8,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallNL",[-2.0,1.525,3.05],[2.0,1.05,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append(box("WallNR",[2.0,1.525,3.05],[2.0,1.05,0.1],"#3a3f3a",layer="Obstacle",collider=True))
R.append({"name":"WindowBlock","layer":"Obstacle","position":[0,1.5,3.05],"components":[{"type":"BoxCollider","_size":[2,1.1,0.1]}]})
R.append(box("WindowBar",[0,1.5,3.03],[0.05,1.05,0.05],"#1c1c1e"))
R.append(box("WindowSill",[0,0.99,2.95],[2.1,0.05,0.2],"#4a4038"))
R.append(box("Glass",[0,1.5,3.06],[2,1.05,0.02],"#8fa6c820",gloss=0.9)); R[-1]["material"]["mode"]="Transparent"
R.append(box("Skirting",[0,0.05,2.99],[6,0.1,0.02],"#24201c"))
# cabinets, a coat stand and a clock
R.append(box("Cabinet",[-2.6,0.7,1.8],[0.7,1.4,0.9],"#4a3d30",layer="Obstacle",collider=True,gloss=0.3))
R.append(box("CabinetB",[-2.6,0.7,0.8],[0.7,1.4,0.9],"#45392c",layer="Obstacle",collider=True,gloss=0.3))
R.append(box("Files",[-2.6,1.5,1.8],[0.5,0.2,0.7],"#c8c0a8"))
R.append({"name":"Clock","position":[2.99,2.0,0.5],"rotation":[0,-90,0],"children":[
    box("Face",[0,0,0],[0.34,0.02,0.34],"#d8d0b8",mesh="cylinder",rot=[90,0,0]),
    {"name":"Hand","position":[0,0,-0.02],"components":[{"type":"Rotator","velocity":[0,0,-6]}],
     "children":[box("Needle",[0,0.07,0],[0.015,0.14,0.01],"#101010")]}]})
# the ceiling fan spins up when the scene starts
R.append({"name":"Fan","position":[0,2.62,0],"components":[{"type":"FanRotator","_rotationSpeed":200,"_rotationVector":[0,1,0],
   "_ease":"easeInOut","_initialPartDuration":3}],
   "children":[box("Hub",[0,0,0],[0.16,0.1,0.16],"#2a2a2e",mesh="cylinder"),
               box("BladeA",[0,0,0],[1.3,0.015,0.14],"#3a3028"),box("BladeB",[0,0,0],[0.14,0.015,1.3],"#3a3028")]})
R.append(box("FanRod",[0,2.75,0],[0.03,0.2,0.03],"#2a2a2e",mesh="cylinder"))
# door (opens when the work is done)
R.append({"name":"DoorHinge","position":[-0.7,0,-3.05],"children":[
    box("Door",[0.7,1.05,0],[1.4,2.1,0.06],"#4a3322",layer="Obstacle",collider=True,gloss=0.3),
    box("Knob",[1.25,1.0,0.06],[0.06,0.06,0.06],"#b8a060",gloss=0.8,mesh="sphere")]})
objs.append({"name":"Room","children":R})
objs.append({"name":"MirrorSide","children":[
  box("Floor",[-2.2,-0.05,-4.8],[2.6,0.1,3.4],"#15161a"),
  box("Back",[-2.2,1.4,-6.55],[2.6,2.8,0.1],"#3a4050"),
  box("SideW",[-3.55,1.4,-4.8],[0.1,2.8,3.4],"#14161a"),
  box("SideE",[-0.95,1.4,-4.8],[0.1,2.8,3.4],"#14161a"),
  box("Top",[-2.2,2.85,-4.8],[2.6,0.1,3.4],"#14161a"),
  light("Cold",[-2.0,2.0,-6.1],"#8a9cc8",1.6,3.2),
  {"name":"Double","components":[{"type":"MirrorCharacter","_targetRotation":"ref:Player/CameraRig","_targetPosition":"ref:Player","_zPlaneOffset":-3.0}],
   "children":[box("Body",[0,0.78,0],[0.5,0.76,0.34],"#050506",mesh="capsule"),
               box("Head",[0,1.62,0],[0.24,0.28,0.24],"#060608",mesh="sphere"),
               box("EyeL",[-0.05,1.64,0.11],[0.03,0.012,0.01],"#d0e0ff",emission="#b0c4ff"),
               box("EyeR",[0.05,1.64,0.11],[0.03,0.012,0.01],"#d0e0ff",emission="#b0c4ff")]}]})

# ---------------------------------------------------------------- the desk
DY=1.05   # a clerk's standing desk: the work sits in view of a standing player
Dz=1.6
D=[]
D.append(box("Top",[0,DY-0.025,Dz],[1.7,0.05,0.85],"#5a4030",layer="Obstacle",collider=True,gloss=0.35))
for i,(x,z) in enumerate([(-0.8,Dz-0.38),(0.8,Dz-0.38),(-0.8,Dz+0.38),(0.8,Dz+0.38)]):
    D.append(box(f"Leg{i}",[x,(DY-0.05)/2,z],[0.06,DY-0.05,0.06],"#3a2a20"))
D.append(box("Blotter",[0,DY+0.002,Dz-0.1],[0.6,0.004,0.42],"#2f4a3a",gloss=0.1))
D.append(box("InTray",[-0.6,DY+0.01,Dz-0.05],[0.3,0.02,0.38],"#6a5a40",gloss=0.3))
D.append(box("OutTray",[0.6,DY+0.01,Dz-0.05],[0.3,0.02,0.38],"#6a5a40",gloss=0.3))
D.append(box("InkPad",[0.3,DY+0.01,Dz+0.2],[0.12,0.02,0.08],"#601818",gloss=0.5))
D.append({"name":"Lamp","position":[-0.55,DY,Dz+0.28],"children":[
    box("Base",[0,0.015,0],[0.16,0.03,0.16],"#2a3a2a",gloss=0.6,mesh="cylinder"),
    box("Arm",[0,0.2,0],[0.02,0.2,0.02],"#2a3a2a",gloss=0.6,mesh="cylinder"),
    box("Shade",[0.08,0.38,-0.06],[0.2,0.1,0.14],"#2f5a3a",gloss=0.6),
    box("Bulb",[0.08,0.33,-0.06],[0.08,0.02,0.06],"#fff0c0",emission="#ffd080")]})
D.append(light("LampLight",[-0.3,DY+0.45,Dz],"#ffd9a0",2.4,3.4))
# the sheets wait in the in-tray; each carries its stamp mark (hidden) and glides on a spline agent
sheets=[]
for k in range(6):
    y=DY+0.022+(5-k)*0.004
    sheets.append({"name":f"Sheet{k}","position":[-0.6,y,Dz-0.05],
       "components":[{"type":"SplineAgent"},{"type":"PaperSheet","_stampImage":f"ref:Desk/Sheets/Sheet{k}/Mark","_finalOffsetY":k*0.004}],
       "children":[box("Paper",[0,0,0],[0.21,0.003,0.297],"#e8e2d2",gloss=0.1),
                   box("Lines",[0,0.0016,0.03],[0.15,0.0005,0.16],"#9a968c"),
                   box("Mark",[0.04,0.002,-0.09],[0.07,0.0008,0.05],"#b01818",emission="#500808",active=False)]})
D.append({"name":"Sheets","components":[
    {"type":"PaperSheetsController","_inWay":"ref:Desk/InWay","_outWay":"ref:Desk/OutWay",
     "_sheets":[f"ref:Desk/Sheets/Sheet{k}" for k in range(6)],"_outSheetDelaySec":0.5,"_paperSound":"ref:Desk/Sheets#SoundAction"},
    {"type":"SoundAction","_clips":["asset:Audio/SetPieces/paper_slide"],"_volume":0.7,"_is2D":True}],"children":sheets})
def way(name,pts):
    kids=[];refs=[]
    for i,(p,t) in enumerate(pts):
        kids.append({"name":f"P{i}","position":p,"components":[{"type":"SplineWaypoint","_animTime":t,"_isOnlyMove":True,"_moveEase":"easeInOut"}]})
        refs.append(f"ref:Desk/{name}/P{i}")
    return {"name":name,"components":[{"type":"SplineWay","_waypoints":refs}],"children":kids}
SY=DY+0.006
D.append(way("InWay",[([-0.6,DY+0.12,Dz-0.05],0.35),([0,DY+0.06,Dz-0.12],0.7),([0,SY,Dz-0.12],0.2)]))
D.append(way("OutWay",[([0,DY+0.1,Dz-0.12],0.3),([0.6,DY+0.1,Dz-0.05],0.6),([0.6,DY+0.022,Dz-0.05],0.25)]))
# the stamp rests by the ink pad; its origin is the rubber's face
D.append({"name":"Stamp","position":[0.3,DY+0.021,Dz+0.2],
   "components":[{"type":"SplineAgent"},{"type":"Stamp","_inWay":"ref:Desk/StampDown","_outWay":"ref:Desk/StampUp","_stampSound":"ref:Desk/Stamp#SoundAction"},
   {"type":"SoundAction","_clips":["asset:Audio/SetPieces/stamp_thump"],"_volume":0.9,"_is2D":True}],
   "children":[box("Rubber",[0,0.006,0],[0.075,0.012,0.05],"#401010"),box("Block",[0,0.03,0],[0.08,0.036,0.055],"#6a4a2a",gloss=0.4),
               box("Handle",[0,0.09,0],[0.035,0.05,0.035],"#2a1a10",gloss=0.5,mesh="cylinder"),box("Knob",[0,0.15,0],[0.05,0.05,0.05],"#2a1a10",gloss=0.5,mesh="sphere")]})
D.append(way("StampDown",[([0.04,DY+0.16,Dz-0.21],0.35),([0.04,SY+0.003,Dz-0.21],0.12)]))
D.append(way("StampUp",[([0.04,DY+0.16,Dz-0.21],0.2),([0.3,DY+0.021,Dz+0.2],0.35)]))
D.append({"name":"Workspace","components":[{"type":"StampWorkspaceManager","_stamp":"ref:Desk/Stamp","_paperSheetsController":"ref:Desk/Sheets",
   "_firstPartEndAction":"ref:Scripts/Break#ActionSequence",
   "_secondPartActions":["ref:Scripts/Stamp3#SceneLightsAction","ref:Scripts/Stamp4#ActionMultiple","ref:Scripts/Stamp5#ActionSequence"]}]})
# stepping up to the desk starts the work
D.append({"name":"SitDown","position":[0,1,Dz-0.95],"components":[{"type":"BoxCollider","_size":[1.4,2,0.7],"_isTrigger":True},
   {"type":"OnPlayerEnterTrigger"},{"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Begin#ActionMultiple"]}]})
objs.append({"name":"Desk","components":[{"type":"SceneStateDependentObject","ActiveInSceneStates":[0]}],"children":D})
# the finished pile that stands in for the desk's work in later checkpoints
objs.append({"name":"DonePile","components":[{"type":"SceneStateDependentObject","ActiveInSceneStates":[1,2]}],"children":[
    box("Top",[0,DY-0.025,Dz],[1.7,0.05,0.85],"#5a4030",layer="Obstacle",collider=True,gloss=0.35),
    box("Pile",[0.6,DY+0.03,Dz-0.05],[0.21,0.03,0.297],"#e8e2d2"),
    box("LampBulb",[-0.47,DY+0.33,Dz+0.22],[0.08,0.02,0.06],"#fff0c0",emission="#ffd080")]+
    [box(f"Leg{i}",[x,(DY-0.05)/2,z],[0.06,DY-0.05,0.06],"#3a2a20") for i,(x,z) in enumerate([(-0.8,Dz-0.38),(0.8,Dz-0.38),(-0.8,Dz+0.38),(0.8,Dz+0.38)])]
    +[light("LampLight",[-0.3,DY+0.45,Dz],"#ffd9a0",2.4,3.4)]})

# ---------------------------------------------------------------- outside the window: an alley and the figure
O=[]
O.append(box("Alley",[0,-0.06,7],[24,0.1,8],"#1a1a1c",gloss=0.3))
O.append(box("FarWall",[0,2.5,10.5],[24,5,0.3],"#25282a"))
O.append(box("StreetLamp",[2.5,1.8,6.5],[0.08,3.6,0.08],"#1a1a1a"))
O.append(box("StreetLampHead",[2.5,3.6,6.5],[0.3,0.1,0.3],"#ffe0a0",emission="#e0a040"))
O.append(light("StreetLight",[2.5,3.3,6.5],"#ffbf70",2.2,9))
O.append({"name":"WindowWay","components":[{"type":"Way","_wayName":"PastTheWindow",
   "_waypoints":["ref:Outside/WindowWay/P0","ref:Outside/WindowWay/P1","ref:Outside/WindowWay/P2","ref:Outside/WindowWay/P3"]}],
   "children":[{"name":"P0","position":[-5,0,5.2]},{"name":"P1","position":[-1,0,4.6]},{"name":"P2","position":[1.5,0,4.6]},{"name":"P3","position":[7,0,5.6]}]})
O.append({"name":"Figure","position":[-9,0,5.4],"rotation":[0,90,0],
   "components":[{"type":"WayAgent","_wayName":"PastTheWindow","_moveSpeed":1.1,"_rotationSpeed":120,"_stoppingDistance":0.3}],
   "children":[box("Coat",[0,0.8,0],[0.5,0.8,0.32],"#0c0c0e",mesh="capsule"),
               box("Head",[0,1.72,0],[0.24,0.28,0.24],"#121214",mesh="sphere"),
               box("HatBrim",[0,1.86,0],[0.42,0.02,0.42],"#08080a",mesh="cylinder"),
               box("Hat",[0,1.95,0],[0.26,0.16,0.26],"#08080a",mesh="cylinder"),
               box("EyeL",[-0.05,1.74,0.11],[0.03,0.015,0.01],"#ffeecc",emission="#ffeecc"),
               box("EyeR",[0.05,1.74,0.11],[0.03,0.015,0.01],"#ffeecc",emission="#ffeecc")]})
objs.append({"name":"Outside","children":O})

# ---------------------------------------------------------------- scripts
S=[]
S.append({"name":"Arrive","components":[{"type":"OnSceneStartTrigger","_sceneState":0},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeSitHint","_enable":True},
  {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Arrive#EnableObjectAction"]}]})
S.append({"name":"Begin","components":[
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeSitHint","_enable":False},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeStampHint","_enable":True},
  {"type":"StampWorkspaceAction","_firstPart":True,"_stampWorkspaceManager":"ref:Desk/Workspace"},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Begin#EnableObjectAction[0]","ref:Scripts/Begin#EnableObjectAction[1]","ref:Scripts/Begin#StampWorkspaceAction"]}]})
S.append({"name":"Break","components":[
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeStampHint","_enable":False},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeWindowHint","_enable":True},
  {"type":"WayAction","_wayAgent":"ref:Outside/Figure"},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeWindowHint","_enable":False},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeStampHint","_enable":True,"_playDelay":1},
  {"type":"StampWorkspaceAction","_firstPart":False,"_stampWorkspaceManager":"ref:Desk/Workspace"},
  {"type":"ActionSequence","_actions":["ref:Scripts/Break#EnableObjectAction[0]","ref:Scripts/Break#EnableObjectAction[1]",
     "ref:Scripts/Break#WayAction","ref:Scripts/Break#EnableObjectAction[2]","ref:Scripts/Break#EnableObjectAction[3]","ref:Scripts/Break#StampWorkspaceAction"]}]})
# the second part: each stamp plays its own beat
S.append({"name":"Stamp3","components":[{"type":"SceneLightsAction","_light":"ref:Desk/LampLight","_lightIntensity":0.5,
   "_ambientIntensity":0.6,"_reflectionIntensity":0.2,"_animTime":0.15}]})
S.append({"name":"Stamp4","components":[
  {"type":"SceneLightsAction","_light":"ref:Desk/LampLight","_lightIntensity":1.6,"_ambientIntensity":0.9,"_reflectionIntensity":0.2,"_animTime":0.6},
  {"type":"EnableObjectAction","_targetObject":"ref:Room/Fan","_enable":False},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Stamp4#SceneLightsAction","ref:Scripts/Stamp4#EnableObjectAction"]}]})
S.append({"name":"Stamp5","components":[
  {"type":"DummyAction","_playDelay":2.2},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeStampHint","_enable":False},
  {"type":"RotateAction","_target":"ref:Room/DoorHinge","_finalLocalEulerRotation":[0,-95,0],"_animTime":1.6,"_ease":"easeInOut"},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeDoorHint","_enable":True},
  {"type":"SendEventAction","_eventName":"OfficeDeskDone"},
  {"type":"ActionSequence","_actions":["ref:Scripts/Stamp5#DummyAction","ref:Scripts/Stamp5#EnableObjectAction[0]",
     "ref:Scripts/Stamp5#RotateAction","ref:Scripts/Stamp5#EnableObjectAction[1]","ref:Scripts/Stamp5#SendEventAction"]}]})
S.append({"name":"Done","components":[
  {"type":"RotateAction","_target":"ref:Room/DoorHinge","_finalLocalEulerRotation":[0,-95,0],"_animTime":0},
  {"type":"EnableObjectAction","_targetObject":"ref:Room/Fan","_enable":False},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Done#RotateAction","ref:Scripts/Done#EnableObjectAction"]}]})
S.append({"name":"DoorHintAgain","components":[{"type":"OnSceneStartTrigger","_sceneState":1},
  {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Stamp5#EnableObjectAction[1]"]}]})
S.append({"name":"Leave","position":[0,1,-4.2],"components":[{"type":"BoxCollider","_size":[1.6,2,1.0],"_isTrigger":True},
  {"type":"OnPlayerEnterTrigger"},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeDoorHint","_enable":False},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/OfficeEndHint","_enable":True},
  {"type":"SendEventAction","_eventName":"OfficeLeft"},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Leave#EnableObjectAction[0]","ref:Scripts/Leave#EnableObjectAction[1]","ref:Scripts/Leave#SendEventAction"]},
  {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Leave#ActionMultiple"]}]})
S.append({"name":"EndShown","components":[{"type":"OnSceneStartTrigger","_sceneState":2},
  {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Leave#EnableObjectAction[1]"]}]})
objs.append({"name":"Scripts","children":S})
# a dark corridor behind the door
objs.append({"name":"Corridor","children":[
  box("Floor",[0,-0.05,-5.5],[2.4,0.1,5],"#26231f",layer="Floor",collider=True,surface="Wood"),
  box("WallW",[-1.25,1.4,-5.5],[0.1,2.8,5],"#2e322e",layer="Obstacle",collider=True),
  box("WallE",[1.25,1.4,-5.5],[0.1,2.8,5],"#2e322e",layer="Obstacle",collider=True),
  box("End",[0,1.4,-8.05],[2.4,2.8,0.1],"#2e322e",layer="Obstacle",collider=True),
  box("Ceiling",[0,2.85,-5.5],[2.4,0.1,5],"#1e1e22"),
  box("ExitSign",[0,2.4,-7.98],[0.5,0.18,0.02],"#40ff80",emission="#20a040"),
  light("ExitLight",[0,2.2,-7.5],"#60ff90",0.6,4)]})
objs.append(player([0,0,-2.2]))
objs.append(ui([hint("OfficeSitHint","setpieceOfficeSit"),hint("OfficeStampHint","setpieceOfficeStamp"),
                hint("OfficeWindowHint","setpieceOfficeWindow"),hint("OfficeDoorHint","setpieceOfficeDoor"),hint("OfficeEndHint","setpieceOfficeEnd")]))
write_scene("Office","""The Office: a dim room at night with a paperwork desk under a green lamp. Stepping up to it starts the
desk (StampWorkspaceManager): three sheets slide in from the in-tray one by one, E brings the stamp down,
the stamped sheet goes to the out-tray. Then a figure in a hat walks past the window (a WayAgent on the way
"PastTheWindow"), and three more sheets follow, each stamp with a beat of its own; after the last the door
opens onto a corridor. A dark mirror by the door shows a double that moves as the player does (MirrorCharacter).
States (SceneDescriptions/Office): 0 the desk, 1 the work done, 2 left the room.""",objs)
write_resource("SceneDescriptions/Office","The Office's states: 0 the desk, 1 the paperwork done and the door open, 2 out in the corridor.",
 {"asset":{"type":"SceneStatesDescription","SceneName":"Office","States":[{"Index":0,"Name":"Desk"},{"Index":1,"Name":"PaperworkDone"},{"Index":2,"Name":"Corridor"}]}})
