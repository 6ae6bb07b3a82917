import os, sys, random, math; sys.path.insert(0,os.path.dirname(os.path.abspath(__file__)))
from common import *
random.seed(11)
# ---------------------------------------------------------------- templates
write_resource("Props/BossCoal","""A glowing coal the boss throws: a trigger sphere that homes on the player's chest (BossProjectile) and
bursts on what it touches. Tagged "Coal" so coals fly through each other.""",
 {"template":{"name":"BossCoal","tag":"Coal","layer":"Trigger",
   "components":[{"type":"SphereCollider","_radius":0.22,"_isTrigger":True},
     {"type":"BossProjectile","_lifeTime":9,"_speed":5.5,"_aimSpeed":42,"_altarTag":"Altar","_playerTag":"Player",
      "_hitEffectTemplate":"asset:Props/CoalBurst","_hitSound":"asset:Audio/SetPieces/coal_hit","_hitDestructibleSound":"asset:Audio/SetPieces/coal_hit_stone"}],
   "children":[box("Core",[0,0,0],[0.3,0.3,0.3],"#ffb040",mesh="sphere",emission="#ff7010"),
               box("Crust",[0.04,0.03,0],[0.22,0.2,0.24],"#3a1a0a",mesh="sphere",emission="#601800"),
               light("Glow",[0,0,0],"#ff8030",2.2,5)]}})
write_resource("Props/CoalBurst","""Where a coal lands: a flash of light and a few embers flung outwards, gone after three seconds.""",
 {"template":{"name":"CoalBurst","children":
   [light("Flash",[0,0.3,0],"#ff9040",4,7)]+
   [{"name":f"Ember{i}","position":[0.3*math.cos(i*1.26),0.2+0.1*(i%2),0.3*math.sin(i*1.26)],
     "components":[{"type":"Rotator","velocity":[200+40*i,90,0]},{"type":"MoveContainer","_minZ":-2,"_maxZ":2,"_speed":0.6 if i%2 else -0.6}],
     "children":[box("Spark",[0,0,0],[0.08,0.08,0.08],"#ffd080",emission="#ff9020")]} for i in range(5)]}})
write_resource("Props/PistolBullet","""A pistol bullet: a small lit slug on a gravity-free body that bursts on its first solid contact
(NoBallisticsProjectile); its hit flash and its impact mark wait inside it, switched off.""",
 {"template":{"name":"PistolBullet","layer":"Bullet",
   "components":[{"type":"SphereCollider","_radius":0.03},{"type":"Rigidbody","_useGravity":False,"_mass":0.01},
     {"type":"NoBallisticsProjectile","_hitFx":"ref:PistolBullet/HitFx","_surfaceImpactFx":"ref:PistolBullet/Impact"}],
   "children":[box("Slug",[0,0,0],[0.05,0.05,0.16],"#fff0c0",emission="#ffd070"),
     {"name":"HitFx","active":False,"children":[light("Flash",[0,0,0],"#ffd080",2.5,3),box("Spark",[0,0,0],[0.12,0.12,0.12],"#ffe0a0",mesh="sphere",emission="#ffc060")]},
     {"name":"Impact","active":False,"children":[box("Mark",[0,0,0.01],[0.09,0.09,0.01],"#0a0a0a"),
        box("Ember",[0,0,0.02],[0.03,0.03,0.01],"#ff9040",emission="#ff6020")]}]}})
write_resource("Props/MuzzleFlash","""The pistol's muzzle flash: a burst of light for a few hundredths of a second.""",
 {"template":{"name":"MuzzleFlash","children":[{"name":"Burst","components":[{"type":"LifeTimer","_lifeTime":0.06}],
    "children":[light("Light",[0,0,0.05],"#ffd890",3,4),box("Glare",[0,0,0.05],[0.09,0.09,0.12],"#fff0c0",mesh="sphere",emission="#ffe0a0")]}]}})

objs=[]
objs.append({"name":"GameManager","components":[{"type":"GameManager"}]})
objs.append({"name":"Events","components":[{"type":"EventManager"}]})
objs.append({"name":"Lighting","components":[{"type":"SceneRenderSettings","_ambientLight":"#1a1f30","_ambientIntensity":1.25,
  "_reflectionIntensity":0.3,"_fog":True,"_fogMode":"ExponentialSquared","_fogColor":"#090b12","_fogDensity":0.045}]})
objs.append({"name":"SceneState","components":[
  {"type":"SceneState","_prepareActions":[{"State":1,"Action":"ref:Scripts/Quiet#ActionMultiple"}]},
  {"type":"SceneStateSwitcher","_switchEvents":[{"State":0,"EventName":"BossAltarsBroken","NewState":1}]}]})
objs.append({"name":"Moon","rotation":[35,-160,0],"components":[{"type":"Light","_type":"Directional","_color":"#9aaad0","_intensity":0.7}]})
objs.append(box("Ground",[0,-0.5,0],[80,1,80],"#1c2418",layer="Floor",collider=True,gloss=0.05,surface="Grass"))
objs.append(box("Clearing",[0,0.005,0],[24,0.01,24],"#262a1c",gloss=0.05,mesh="cylinder"))
# a ring of trees hems the clearing in; an invisible fence keeps the player inside
trees=[]
for i in range(22):
    a=i/22*2*math.pi+random.uniform(-0.08,0.08); r=random.uniform(14,17)
    trees.append({"template":random.choice(["Props/Tree","Props/Tree","Props/DeadTree"]),"name":f"Tree{i}",
      "position":[round(r*math.cos(a),2),0,round(r*math.sin(a),2)],"rotation":[0,random.randint(0,359),0],"scale":[s:=round(random.uniform(1,1.5),2),round(s*1.1,2),s]})
fence=[]
for i in range(16):
    a=i/16*2*math.pi
    fence.append({"name":f"Fence{i}","layer":"Obstacle","position":[round(12.5*math.cos(a),2),1.5,round(12.5*math.sin(a),2)],"rotation":[0,round(-a*180/math.pi+90,1),0],
                  "components":[{"type":"BoxCollider","_size":[5.2,3,0.3]}]})
objs.append({"name":"Woods","children":trees+fence})

# ---------------------------------------------------------------- altars
ALT=[("West",[-5,0,4],70),("East",[5,0,4],-70),("South",[0,0,-8.5],0)]
def altar(name,pos,rot):
    n="Altars/"+name
    debris=[{"name":f"Stone{i}","position":[0.4*math.cos(i*2.1),0.4+0.15*i,0.3*math.sin(i*2.1)],"scale":[0.3,0.22,0.25],"mesh":"cube",
             "material":{"color":"#55524c","_Glossiness":0.1},
             "components":[{"type":"BoxCollider"},{"type":"Rigidbody","_mass":2}]} for i in range(4)]
    return {"name":name,"tag":"Altar","layer":"Altar","position":pos,"rotation":[0,rot,0],
      "components":[{"type":"BoxCollider","_size":[1.8,1.3,1.1],"_center":[0,0.65,0]},
        {"type":"Altar","_magicBossEffect":f"ref:{n}/Magic","_ohHitActions":[f"ref:{n}/Fall#ActionMultiple"],
         "_commonView":f"ref:{n}/Intact","_skeleton":f"ref:{n}/Skeleton","_destroyedView":f"ref:{n}/Ruin"}],
      "children":[
        {"name":"Intact","children":[box("Slab",[0,0.55,0],[1.8,1.1,1.1],"#57534c",gloss=0.15),box("Top",[0,1.15,0],[2.0,0.12,1.3],"#4a4742",gloss=0.15),
            box("Rune",[0,0.6,-0.56],[0.6,0.6,0.02],"#8050ff",emission="#6030d0")]},
        {"name":"Skeleton","children":[box("Skull",[0.3,1.35,0],[0.22,0.22,0.26],"#d8d2c0",mesh="sphere",gloss=0.3),
            box("Ribs",[-0.25,1.28,0],[0.5,0.1,0.3],"#cfc8b4",gloss=0.3),box("Bone",[-0.1,1.24,0.3],[0.6,0.05,0.05],"#cfc8b4",gloss=0.3)]},
        {"name":"Magic","children":[{"name":"Column","position":[0,3,0],"scale":[0.35,3,0.35],"mesh":"cylinder",
               "material":{"color":"#a070ff60","mode":"Transparent","texture":"textures/menu/magic_bands.png","emission":"#5020c0","_Glossiness":0.1},
               "components":[{"type":"TextureScroller","scrollSpeed":0.35}]},
            light("Glow",[0,1.8,0],"#9060ff",2.5,7),
            {"name":"Orbit","position":[0,1.8,0],"components":[{"type":"Rotator","velocity":[0,90,0]}],
             "children":[box(f"Mote{i}",[0.9*math.cos(i*2.09),0.2*i,0.9*math.sin(i*2.09)],[0.08,0.08,0.08],"#d0b0ff",mesh="sphere",emission="#a080ff") for i in range(3)]}]},
        {"name":"Ruin","active":False,"children":[box("Base",[0,0.25,0],[1.8,0.5,1.1],"#4a4742",gloss=0.1),
            box("Crack",[0.2,0.51,0],[0.1,0.02,1.0],"#141210"),
            light("Embers",[0,0.8,0],"#ff7030",1.2,4),
            {"name":"Debris","components":[{"type":"Explosion","_explosionForce":3,"_explosionRadius":3,"_upwardModifier":1}],"children":debris}]},
        {"name":"Fall","components":[
            {"type":"SceneLightsAction","_light":f"ref:{n}/Magic/Glow","_lightIntensity":0,"_ambientIntensity":1.25,"_reflectionIntensity":0.3,"_animTime":0.1},
            {"type":"EnableObjectAction","_targetObject":"ref:UI/BossAltarHint","_enable":True},
            {"type":"ActionMultiple","_actions":[f"ref:{n}/Fall#EnableObjectAction"]}]}]}
objs.append({"name":"Altars","components":[{"type":"AltarController","_altars":[f"ref:Altars/{a[0]}" for a in ALT],
   "_altarsDestroyedActions":["ref:Scripts/Victory#ActionSequence"]},{"type":"SceneStateDependentObject","ActiveInSceneStates":[0]}],
   "children":[altar(*a) for a in ALT]})
objs.append({"name":"Ruins","components":[{"type":"SceneStateDependentObject","ActiveInSceneStates":[1]}],"children":[
   {"name":a[0],"position":a[1],"rotation":[0,a[2],0],"children":[box("Base",[0,0.25,0],[1.8,0.5,1.1],"#4a4742",layer="Obstacle",collider=True),box("Crack",[0.2,0.51,0],[0.1,0.02,1.0],"#141210")]} for a in ALT]})
# things a coal smashes on the way: grave lanterns that break
lant=[]
for i,(x,z) in enumerate([(-3,7),(3,7),(-4.5,-4.5),(4.5,-4.5)]):
    lant.append({"name":f"Lantern{i}","position":[x,0,z],"children":[
      {"name":"Whole","layer":"Obstacle","components":[{"type":"BoxCollider","_size":[0.4,1.2,0.4],"_center":[0,0.6,0]},
         {"type":"Destructible","_parts":[f"ref:Lanterns/Lantern{i}/Broken"]}],
       "children":[box("Post",[0,0.45,0],[0.22,0.9,0.22],"#4e4a44"),box("Cage",[0,1.02,0],[0.32,0.26,0.32],"#2a2620"),
                   box("Flame",[0,1.02,0],[0.1,0.14,0.1],"#ffc060",mesh="sphere",emission="#ff9030"),light("Light",[0,1.1,0],"#ffb060",1.1,4)]},
      {"name":"Broken","active":False,"children":[box("Stump",[0,0.2,0],[0.22,0.4,0.22],"#4e4a44"),box("Shard",[0.3,0.05,0.1],[0.25,0.08,0.2],"#2a2620",rot=[0,30,0])]}]})
objs.append({"name":"Lanterns","children":lant})
# a lantern hanging on a chain from a gallows post at the clearing's edge, bobbing; the chain follows (CraneLineRenderer)
objs.append({"name":"Gallows","position":[-8.5,0,7.5],"rotation":[0,35,0],"components":[
    {"type":"CraneLineRenderer","_rend":["ref:Gallows/Chain0","ref:Gallows/Chain1"],"_linePointDummies":["ref:Gallows/Arm/Hook","ref:Gallows/Lamp/Ring","ref:Gallows/Lamp"],"_width":0.025}],
  "children":[box("Post",[0,2.6,0],[0.2,5.2,0.2],"#2a231c",layer="Obstacle",collider=True),
    {"name":"Arm","position":[0,5.1,0],"children":[box("Beam",[0.8,0,0],[1.7,0.14,0.14],"#2a231c"),{"name":"Hook","position":[1.5,-0.07,0]}]},
    {"name":"Lamp","position":[1.5,3.0,0],"components":[{"type":"FloatingAnim","_range":0.25,"_time":1.7,"_ease":"easeInOut"}],
     "children":[{"name":"Ring","position":[0,0.9,0]},box("Cage",[0,-0.15,0],[0.26,0.34,0.26],"#1e1a16"),
                 box("Flame",[0,-0.15,0],[0.1,0.16,0.1],"#ffc060",mesh="sphere",emission="#ff9030"),light("Light",[0,-0.2,0],"#ffb060",1.4,6)]},
    box("Chain0",[1.5,4.5,0],[0.025,0.5,0.025],"#3a3a40",mesh="cylinder",gloss=0.6),
    box("Chain1",[1.5,3.4,0],[0.025,0.5,0.025],"#3a3a40",mesh="cylinder",gloss=0.6)]})

# ---------------------------------------------------------------- the boss
objs.append({"name":"Boss","position":[0,4.2,9],"components":[{"type":"SceneStateDependentObject","ActiveInSceneStates":[0]},
  {"type":"Boss","_target":"ref:Player/CameraRig","_projectileSpawnPoint":"ref:Boss/Hands","_prepareFx":"ref:Boss/Hands/Ember",
   "_projectileTemplate":"asset:Props/BossCoal","_soundPlayer":"ref:Boss/Voice",
   "_prepareSound":"asset:Audio/SetPieces/boss_prepare","_shotSound":"asset:Audio/SetPieces/boss_throw","_projectileDelay":3.2,"_delayDeltaRandom":0.25,"_movementRange":1.6,"_movementSpeed":0.7}],
  "children":[
    box("Robe",[0,-0.2,0],[1.1,2.4,0.9],"#0b0a10",mesh="capsule"),
    box("Hood",[0,1.15,0.05],[0.7,0.7,0.7],"#0d0b12",mesh="sphere"),
    box("EyeL",[-0.13,1.15,0.33],[0.08,0.05,0.04],"#ff4020",emission="#ff3010"),
    box("EyeR",[0.13,1.15,0.33],[0.08,0.05,0.04],"#ff4020",emission="#ff3010"),
    box("Tatters",[0,-1.5,0],[0.9,0.6,0.7],"#0b0a10",mesh="sphere"),
    {"name":"Halo","position":[0,1.6,-0.2],"components":[{"type":"Rotator","velocity":[0,0,40]}],
     "children":[box(f"Spike{i}",[0.7*math.cos(i*0.785),0.7*math.sin(i*0.785),0],[0.05,0.3,0.05],"#ff6030",emission="#c03010",rot=[0,0,i*45-90]) for i in range(8)]},
    light("Aura",[0,0.6,1.2],"#ff5030",1.6,8),
    {"name":"Voice","components":[{"type":"SoundPlayer","_volume":0.9}]},
    {"name":"Hands","position":[0,0.35,0.75],"children":[
       {"name":"Ember","active":False,"children":[box("Orb",[0,0,0],[0.45,0.45,0.45],"#ffd070",mesh="sphere",emission="#ff8020"),light("Light",[0,0,0.2],"#ff9040",3,7)]}]}]})

# ---------------------------------------------------------------- crows
crows=[]
for i in range(20):
    a=i/20*2*math.pi; r=random.uniform(8,13)
    crows.append({"name":f"Crow{i}","position":[round(r*math.cos(a),2),round(random.uniform(6,9),2),round(r*math.sin(a),2)],"rotation":[0,round(-a*180/math.pi,1),0],
       "components":[{"type":"FloatingAnim","_range":0.6,"_time":round(random.uniform(0.8,1.4),2),"_randomStartDelay":True,"_ease":"easeInOut"}],
       "children":[box("Body",[0,0,0],[0.16,0.14,0.34],"#060608",mesh="sphere"),
                   box("WingL",[-0.22,0.03,0],[0.34,0.02,0.16],"#060608",rot=[0,0,12]),box("WingR",[0.22,0.03,0],[0.34,0.02,0.16],"#060608",rot=[0,0,-12])]})
objs.append({"name":"Crows","components":[{"type":"Rotator","velocity":[0,14,0]}],"children":crows})
flock=[]
for i in range(10):
    flock.append({"name":f"Crow{i}","active":False,"position":[round(random.uniform(-9,9),2),round(random.uniform(5,8),2),round(random.uniform(-9,9),2)],
      "components":[{"type":"FloatingAnim","_range":0.4,"_time":0.6,"_ease":"easeInOut"}],
      "children":[box("Body",[0,0,0],[0.16,0.14,0.34],"#060608",mesh="sphere"),
                   box("WingL",[-0.22,0.03,0],[0.34,0.02,0.16],"#060608",rot=[0,0,25]),box("WingR",[0.22,0.03,0],[0.34,0.02,0.16],"#060608",rot=[0,0,-25])]})
objs.append({"name":"Flock","components":[{"type":"CrowController","crows":[f"ref:Flock/Crow{i}" for i in range(10)]},{"type":"Rotator","velocity":[0,-25,0]}],"children":flock})

# ---------------------------------------------------------------- scripts
S=[]
S.append({"name":"Arrive","components":[{"type":"OnSceneStartTrigger","_sceneState":0},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/BossHint","_enable":True},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/BossGunHint","_enable":True},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/BossGunHint","_enable":False,"_playDelay":10},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Arrive#EnableObjectAction[0]","ref:Scripts/Arrive#EnableObjectAction[1]","ref:Scripts/Arrive#EnableObjectAction[2]"]},
  {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Scripts/Arrive#ActionMultiple"]}]})
S.append({"name":"Victory","components":[
  {"type":"EnableObjectAction","_targetObject":"ref:UI/BossHint","_enable":False},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/BossAltarHint","_enable":False},
  {"type":"EnableObjectAction","_targetObject":"ref:Boss/Hands/Ember","_enable":True},
  {"type":"ScaleAction","_target":"ref:Boss","_finalScale":[0.05,0.05,0.05],"_animTime":1.5,"_ease":"easeInOut"},
  {"type":"EnableObjectAction","_targetObject":"ref:UI/BossEndHint","_enable":True},
  {"type":"SendEventAction","_eventName":"BossAltarsBroken"},
  {"type":"ActionSequence","_playDelay":0.6,"_actions":["ref:Scripts/Victory#EnableObjectAction[0]","ref:Scripts/Victory#EnableObjectAction[1]",
     "ref:Scripts/Victory#EnableObjectAction[2]","ref:Scripts/Victory#ScaleAction","ref:Scripts/Victory#EnableObjectAction[3]","ref:Scripts/Victory#SendEventAction"]}]})
S.append({"name":"Quiet","components":[
  {"type":"EnableObjectAction","_targetObject":"ref:UI/BossEndHint","_enable":True},
  {"type":"ActionMultiple","_actions":["ref:Scripts/Quiet#EnableObjectAction"]}]})
objs.append({"name":"Scripts","children":S})

# ---------------------------------------------------------------- the player and the pistol
gun={"name":"Gun","position":[0,0,0],"components":[
   {"type":"GunTrigger","_fireDelay":0.18},{"type":"PlayerGunController"},{"type":"PlayerGunInput"},
   {"type":"PlayerAim","_noTargetAimDistance":60},
   {"type":"SoundAction","_clips":["asset:Audio/SetPieces/pistol_shot"],"_volume":0.8,"_is2D":True},{"type":"PlayerGunAmmo","_ammo":12},
   {"type":"Pistol","_bulletSpeed":90,"_destroyTimeout":3,"_bulletTemplate":"asset:Props/PistolBullet","_muzzleFxTemplate":"asset:Props/MuzzleFlash","_shotSound":"ref:Player/CameraRig/Gun#SoundAction",
    "_muzzle":"ref:Player/CameraRig/Gun/Holder/Model/Muzzle","_gunHolder":"ref:Player/CameraRig/Gun/Holder","_slide":"ref:Player/CameraRig/Gun/Holder/Model/Slide",
    "_slideMoveAmount":-0.035,"_recoilMoveAmount":0.03,"_recoilRotationAmount":-9}],
   "children":[{"name":"Holder","position":[0.17,-0.16,0.36],"children":[
      {"name":"Model","scale":[0.8,0.8,0.8],"children":[
        box("Grip",[0,-0.06,-0.04],[0.035,0.11,0.05],"#1a1a1c",gloss=0.4,rot=[-12,0,0]),
        box("Frame",[0,0,0.02],[0.036,0.035,0.17],"#242428",gloss=0.5),
        {"name":"Slide","position":[0,0.028,0.025],"children":[box("Top",[0,0,0],[0.04,0.028,0.19],"#303036",gloss=0.7)]},
        box("Trigger",[0,-0.03,0.02],[0.008,0.03,0.02],"#101010"),
        box("Sight",[0,0.046,0.1],[0.008,0.01,0.01],"#c0c0c0",gloss=0.9),
        {"name":"Muzzle","position":[0,0.02,0.13]}]}]}]}
objs.append(player([0,0,-3.5],extra_rig_components=None))
for ch in objs[-1]["children"]:
    if ch["name"]=="CameraRig": ch["children"]=[gun]
cross=[{"name":"Crosshair","components":[{"type":"RectTransform","_sizeDelta":[40,40]}],"children":[
   {"name":f"Bar{i}","components":[{"type":"RectTransform","_sizeDelta":[s[0],s[1]],"_anchoredPosition":[s[2],s[3]]},
     {"type":"Image","_color":"#f0e8d8c0","_raycastTarget":False}]} for i,s in enumerate([(12,2,-13,0),(12,2,13,0),(2,12,0,-13),(2,12,0,13)])]}]
gunhint=hint("BossGunHint","setpieceBossGun",y=-220)
gunhint["components"]=[{"type":"TouchControlsVisibility","_touchOnly":False}]  # the mouse hint is for the desktop
u=ui([hint("BossHint","setpieceBossHint",y=-170),gunhint,hint("BossAltarHint","setpieceBossAltar",y=-270),
                hint("BossEndHint","setpieceBossEnd",y=-170)]+cross)
# in touch mode the pistol has its own on-screen button above the interact button
for ch in u["children"]:
    if ch.get("name")=="Game":
        ch["overrides"]=[{"path":"TouchControls","children":[{"template":"UI/TouchButton","name":"Shoot","overrides":[
            {"component":"RectTransform","_anchoredPosition":[-60,460]},
            {"component":"TouchButton","_buttonName":"ShootButton"},
            {"path":"Text","component":"TextLocalization","_itemName":"setpieceBossShoot"}]}]}]
objs.append(u)
write_scene("Boss","""The Boss: a night clearing ringed by trees, three altars of violet magic, crows wheeling overhead, and a
floating hooded boss that drifts and every few seconds raises an ember and throws a homing coal at the
player's chest. The player holds a pistol (left mouse button, O, or the gamepad's right shoulder; bullets
burst on what they hit) but wins by leading the coals into the altars: a coal smashes what it touches and
ruins an altar; when the last falls the boss shrinks away. Space sends the second flock of crows up.
States (SceneDescriptions/Boss): 0 the fight, 1 the altars broken.""",objs)
write_resource("SceneDescriptions/Boss","The Boss's states: 0 the fight at the altars, 1 every altar broken and the boss gone.",
 {"asset":{"type":"SceneStatesDescription","SceneName":"Boss","States":[{"Index":0,"Name":"Fight"},{"Index":1,"Name":"AltarsBroken"}]}})
