import json, os
ROOT=os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content')
# One entry per chapter: its scene, story, place in the story, picture, ground and fog colours, goal light,
# goal position, eye height, whether the player may run, the kind of set dressing, and the final choice.
CH=[
 dict(scene='StoryKeeper1', story='keeper', idx=0, pic='road',    ground='#1d2417', fog='#0b1016', lamp='#ffc766', goal=[2.5,0,9],  height=1.62, sprint=True,  props='road'),
 dict(scene='StoryKeeper2', story='keeper', idx=1, pic='door',    ground='#1a1f1c', fog='#0a0d10', lamp='#f2c27b', goal=[-3,0,9],  height=1.62, sprint=True,  props='hut'),
 dict(scene='StoryKeeper3', story='keeper', idx=2, pic='lantern', ground='#191b1f', fog='#0c0e14', lamp='#ffb347', goal=[0,0,10],  height=1.62, sprint=False, props='beacon', reading='storiesBeaconText'),
 dict(scene='StoryWidow1',  story='widow',  idx=0, pic='candle',  ground='#201a1d', fog='#0e0a0d', lamp='#ff9f43', goal=[1.5,0,8], height=1.6,  sprint=False, props='table', years=20, reading='storiesLetterText'),
 dict(scene='StoryWidow2',  story='widow',  idx=1, pic='well',    ground='#181d17', fog='#0b0d0b', lamp='#c9d3e0', goal=[0,0,9],   height=1.6,  sprint=False, props='grave', final=True),
 dict(scene='StoryGirl1',   story='girl',   idx=0, pic='forest',  ground='#1c2616', fog='#0b120c', lamp='#ffd27a', goal=[-2.5,0,9],height=1.1,  sprint=True,  props='forest'),
 dict(scene='StoryGirl2',   story='girl',   idx=1, pic='well',    ground='#1a2117', fog='#0a0e0a', lamp='#9fb2d4', goal=[2,0,9],   height=1.1,  sprint=True,  props='well', reading='storiesWellText'),
]

def box(name, pos, scale, color, layer=None, collider=True, extra=None):
    o={"name":name,"position":pos,"scale":scale,"mesh":"cube","material":{"color":color,"_Glossiness":0.1}}
    if layer: o["layer"]=layer
    if collider: o["components"]=[{"type":"BoxCollider"}]
    if extra: o.update(extra)
    return o

def props(kind, c):
    p=[]
    trees=[(-7,2),(7,4),(-6,11),(8,-4),(-8,-6),(5,12),(-4,6)]
    if kind in ('road','forest','well'):
        for i,(x,z) in enumerate(trees): p.append({"template":"Props/Tree" if i%2==0 else "Props/DeadTree","name":f"Tree{i}","position":[x,0,z],"rotation":[0,i*47%360,0]})
    if kind=='road':
        p.append(box("Road",[0,0.01,0],[3,0.02,24],"#2e261e","Floor",True,{"components":[{"type":"BoxCollider"},{"type":"FootstepSurface","_type":"Ground"}]}))
    if kind in ('hut','table'):
        p.append({"template":"Props/House","name":"House","position":[0,0,12.6],"rotation":[0,0,0]})
    if kind=='grave' or kind=='beacon':
        for i in range(6):
            x=-6+i*2.4; p.append(box(f"Stone{i}",[x,0.45,5+(i%2)],[0.6,0.9,0.18],"#4b4d52","Obstacle"))
    if kind in ('hut','grave','table'):
        for i in range(5): p.append({"template":"Props/FenceSection","name":f"Fence{i}","position":[-9,0,-5+i*2.5],"rotation":[0,90+(i*3)%7-3,0]})
    return p

def goal_visual(kind, c):
    lamp=c['lamp']
    if kind in ('road','beacon','hut'):
        return [box("Post",[0,0.7,0],[0.14,1.4,0.14],"#3b2a1a",collider=False),
                {"name":"Lamp","position":[0,1.5,0],"scale":[0.3,0.36,0.3],"mesh":"cube","material":{"color":"#ffe2a8","emission":lamp}}]
    if kind=='table':
        return [box("Table",[0,0.4,0],[1.0,0.8,0.6],"#3a2b1e",collider=False),
                {"name":"Letter","position":[0,0.82,0],"scale":[0.3,0.02,0.22],"mesh":"cube","material":{"color":"#e9e4d8","emission":"#6b5a40"}}]
    if kind=='grave':
        return [box("Cross",[0,0.8,0],[0.12,1.6,0.12],"#6b6e75",collider=False),
                box("Arm",[0,1.2,0],[0.7,0.12,0.12],"#6b6e75",collider=False),
                {"name":"Flowers","position":[0,0.1,-0.4],"scale":[0.4,0.2,0.2],"mesh":"cube","material":{"color":"#9e1c17","emission":"#3a0806"}}]
    if kind=='forest':
        return [{"name":"Doll","position":[0,0.25,0],"scale":[0.25,0.5,0.2],"mesh":"cube","material":{"color":"#d8c6b0","emission":"#3d3020"}},
                {"name":"Head","position":[0,0.6,0],"scale":[0.22,0.22,0.22],"mesh":"sphere","material":{"color":"#efd3bd","emission":"#3d3020"}}]
    if kind=='well':
        return [{"name":"Ring","position":[0,0.45,0],"scale":[1.6,0.45,1.6],"mesh":"cylinder","material":{"color":"#505157","_Glossiness":0.25}},
                {"name":"Water","position":[0,0.9,0],"scale":[1.3,0.02,1.3],"mesh":"cylinder","material":{"color":"#0a0c10","emission":"#10161f"}}]

def scene(c):
    s=c['scene']; cap=s
    goal_ref=f"ref:ChapterController/Goal/Actions"
    actions=[{"type":"StoryChapterCompleteAction","_controller":"ref:ChapterController"}]
    if c.get('final'):
        actions=[
          {"type":"StoryChapterCompleteAction","_controller":"ref:ChapterController"},
          {"type":"EnableObjectAction","_targetObject":"ref:UI/Final/Plate/Good","_enable":True},
          {"type":"EnableObjectAction","_targetObject":"ref:UI/Final/Plate/Bad","_enable":True},
          {"type":"FinalAction"},
          {"type":"ActionSequence","_actions":[goal_ref+"#EnableObjectAction[0]",goal_ref+"#FinalAction"]},
          {"type":"ActionSequence","_actions":[goal_ref+"#EnableObjectAction[1]",goal_ref+"#FinalAction"]},
          {"type":"ShowFinalChoiceAction","_goodAction":goal_ref+"#ActionSequence[0]","_badAction":goal_ref+"#ActionSequence[1]"},
        ]
        play=goal_ref+"#ShowFinalChoiceAction"
    elif c.get('reading'):
        # The goal's words stay on screen a while before the chapter ends.
        actions=[
          {"type":"ShowHintAction","_textKey":c['reading']},
          {"type":"DummyAction","_playDelay":3.5},
          {"type":"StoryChapterCompleteAction","_controller":"ref:ChapterController"},
          {"type":"ActionSequence","_actions":[goal_ref+"#ShowHintAction",goal_ref+"#DummyAction",goal_ref+"#StoryChapterCompleteAction"]},
        ]
        play=goal_ref+"#ActionSequence"
    else:
        play=goal_ref+"#StoryChapterCompleteAction"
    goal={"name":"Goal","layer":"Interactive","position":c['goal'],
          "components":[
            {"type":"BoxCollider","_size":[1.2,2.0,1.2],"_center":[0,1.0,0]},
            {"type":"UsableObject","_data":f"asset:IntObjects/story_{s.lower()}"},
            {"type":"NodeGraphHolder","Graph":{"type":"InteractiveObjectGraph",
              "Nodes":[{"type":"StateNode","Id":"waiting","StateName":"Waiting","_state":0,
                        "_actions":[{"Action":play,"TransitionType":"Start"}]},
                       {"type":"StateNode","Id":"done","StateName":"Done","_state":1}],
              "Connections":[{"FromNode":"waiting","FromPort":"_actions 0","ToNode":"done","ToPort":"Enter"}]}}],
          "children":goal_visual(c['props'],c)+[
            {"name":"Wisp","position":[0,2.3,0],"scale":[0.3,0.3,0.3],"mesh":"sphere","material":{"color":"#ffffff","emission":c['lamp']}},
            {"name":"Glow","position":[0,1.8,0],"components":[{"type":"Light","_type":"Point","_color":c['lamp'],"_intensity":3.0,"_range":12}]},
            {"name":"Actions","components":actions}]}
    walls=[box("WallN",[0,1,16],[34,2,0.2],"#000000","Obstacle",extra={"mesh":None}),
           box("WallS",[0,1,-12],[34,2,0.2],"#000000","Obstacle"),
           box("WallE",[13,1,2],[0.2,2,30],"#000000","Obstacle"),
           box("WallW",[-13,1,2],[0.2,2,30],"#000000","Obstacle")]
    for w in walls: w.pop("mesh",None); w.pop("material",None)
    player=json.loads(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), 'player.json')).read())
    player["position"]=[0,0,-8]
    intro=[]
    if c.get('years'):
        intro=[{"name":"Intro","components":[
            {"type":"OnSceneStartTrigger","_sceneState":0},
            {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:Intro#FlashbackTextAction"]},
            {"type":"FlashbackTextAction","_years":c['years'],"_playDelay":1.0}]}]
    controller={"name":"ChapterController","components":[{"type":"StoryChapterController","_chapterData":f"asset:Stories/{c['story']}_{c['idx']}"}],
                "children":[player,goal,
                  {"name":"Halfway","position":[0,1,1],"components":[
                     {"type":"BoxCollider","_size":[26,2,1],"_isTrigger":True},
                     {"type":"OnPlayerEnterTrigger"},
                     {"type":"SimpleHandler","_isOneTimeUse":True,"_actions":["ref:ChapterController/Halfway#SendEventAction"]},
                     {"type":"SendEventAction","_eventName":s+"Halfway"}]}]}
    panels=["ref:UI/Game","ref:UI/Pause","ref:UI/Settings","ref:UI/Death","ref:UI/Loading"]
    children=[
      {"template":"UI/Panels/Game","name":"Game",
       # The screen's key hints name only what this chapter allows.
       "overrides":[{"path":"Hints/Inventory","active":False}]+([] if c['sprint'] else [{"path":"Hints/Sprint","active":False}]),
       "children":[
        {"template":"UI/Label","name":"Goal","overrides":[
          {"component":"RectTransform","_anchorMin":[0.5,1],"_anchorMax":[0.5,1],"_pivot":[0.5,1],"_sizeDelta":[1100,60],"_anchoredPosition":[0,-40]},
          {"component":"Text","_color":"#e6c78cff","_fontSize":32},
          {"component":"TextLocalization","_itemName":"storiesGoal"+s}]}]},
      {"template":"UI/Panels/Pause","name":"Pause","active":False},
      {"template":"UI/Panels/Settings","name":"Settings","active":False},
      {"template":"UI/Panels/Death","name":"Death","active":False},
      {"template":"UI/Panels/Loading","name":"Loading","active":False}]
    manager={"type":"ManagerUI","_panels":panels}
    if c.get('final'):
        panels.insert(4,"ref:UI/Final")
        children.insert(4,{"template":"UI/Panels/StoryFinal","name":"Final","active":False,
          "overrides":[{"path":"Plate/Continue","component":"Button","_onClickCalls":[{"_target":goal_ref+"#StoryChapterCompleteAction","_method":"PlayAction"}]}]})
        children.append({"name":"FinalChoice","active":False,"components":[
            {"type":"RectTransform","_anchorMin":[0,0],"_anchorMax":[1,1],"_sizeDelta":[0,0]}],
          "children":[
            {"template":"UI/Plate","name":"Plate","overrides":[{"component":"RectTransform","_sizeDelta":[760,0]}],
             "children":[
               {"template":"UI/Title","name":"Title","overrides":[{"component":"TextLocalization","_itemName":"storiesChoiceTitle"}]},
               {"template":"UI/Row","name":"Row","children":[
                 {"template":"UI/Button","name":"Good","overrides":[
                    {"component":"Button","_onClickCalls":[{"_target":"ref:UI#ManagerUI","_method":"OnGoodButton"}]},
                    {"component":"LayoutElement","_preferredWidth":100,"_flexibleWidth":1},
                    {"path":"Text","component":"TextLocalization","_itemName":"finalChoiceGood"}]},
                 {"template":"UI/Button","name":"Bad","overrides":[
                    {"component":"Button","_onClickCalls":[{"_target":"ref:UI#ManagerUI","_method":"OnBadButton"}]},
                    {"component":"LayoutElement","_preferredWidth":100,"_flexibleWidth":1},
                    {"path":"Text","component":"TextLocalization","_itemName":"finalChoiceBad"}]}]}]}]})
        manager["_controlsPanel"]="ref:UI/Game/TouchControls"
        manager["_finalChoicePanel"]="ref:UI/FinalChoice"
    objs=[
      {"name":"EntryPoint","components":[{"type":"StoryChapterEntryPoint","_debugChapter":f"asset:Stories/{c['story']}_{c['idx']}","_chapterControllers":["ref:ChapterController"]}]},
      {"name":"Events","components":[{"type":"EventManager"}]},
      {"name":"Lighting","components":[{"type":"SceneRenderSettings","_ambientLight":"#1e2638","_ambientIntensity":1.6,"_reflectionIntensity":0.3,"_fog":True,"_fogMode":"ExponentialSquared","_fogColor":c['fog'],"_fogDensity":0.04}]},
      {"name":"SceneState","components":[
        {"type":"SceneState"},
        {"type":"SceneStateSwitcher","_switchEvents":[{"State":0,"EventName":s+"Halfway","NewState":1}]}]},
      {"name":"Moon","rotation":[30,25,0],"components":[{"type":"Light","_type":"Directional","_color":"#9fb0d0","_intensity":0.55}]},
      {"name":"Ground","layer":"Floor","position":[0,-0.5,2],"scale":[60,1,60],"mesh":"cube","material":{"color":c['ground'],"_Glossiness":0.05},
       "components":[{"type":"BoxCollider"},{"type":"FootstepSurface","_type":"Grass"}]},
      {"name":"Bounds","children":walls},
      {"name":"Props","children":props(c['props'],c)},
      controller]+intro+[
      {"name":"UI","components":[{"type":"RectTransform"},{"type":"Canvas"},manager],"children":children}]
    head=f"// Story chapter {s} ({c['story']}, chapter {c['idx']+1}): walk to the lit goal and use it. Crossing the middle\n// of the ground is the checkpoint (state 1); using the goal completes the chapter.\n"
    open(f"{ROOT}/scenes/{s}.json","w").write(head+json.dumps({"objects":objs},ensure_ascii=False,indent=1)+"\n")
    open(f"{ROOT}/resources/SceneDescriptions/{s}.json","w").write(
      f"// {s}: 0 the arrival, 1 past the middle of the way (a checkpoint).\n"+json.dumps({"asset":{"type":"SceneStatesDescription","SceneName":s,"States":[{"Index":0,"Name":"Arrival"},{"Index":1,"Name":"Halfway"}]}})+"\n")
    open(f"{ROOT}/resources/IntObjects/story_{s.lower()}.json","w").write(json.dumps({"asset":{"type":"ObjectData","_uniqueName":f"story_{s.lower()}","_displayedName":"storiesObj"+s}})+"\n")
    os.makedirs(f"{ROOT}/resources/Stories",exist_ok=True)
    open(f"{ROOT}/resources/Stories/{c['story']}_{c['idx']}.json","w").write(json.dumps({"asset":{"type":"StoryChapterData","_sceneBuildName":s,"_chapterIndex":c['idx'],"_icon":f"asset:Sprites/scenes/{c['pic']}","_chapterNameKey":"storiesChapter"+s,"_hasInventory":False,"_canSprint":c['sprint'],"_playerCharacterHeight":c['height']}})+"\n")

for c in CH: scene(c)
stories={'keeper':3,'widow':2,'girl':2,'priest':0}
for sid,n in stories.items():
    open(f"{ROOT}/resources/Stories/{sid}.json","w").write(json.dumps({"asset":{"type":"StoryData","_id":sid,"_personality":f"asset:Personalities/{sid}","_chapters":[f"asset:Stories/{sid}_{i}" for i in range(n)]}})+"\n")
os.makedirs(f"{ROOT}/resources/Personalities",exist_ok=True)
for pid in ['keeper','widow','girl','priest','woodsman']:
    cap=pid.capitalize()
    open(f"{ROOT}/resources/Personalities/{pid}.json","w").write(json.dumps({"asset":{"type":"PersonalityData","_id":pid,"_nameKey":"ptestName"+cap,"_icon":f"asset:Sprites/personalities/{pid}","_description":"ptestDesc"+cap}})+"\n")
open(f"{ROOT}/resources/StoriesManager.json","w").write("// The Stories mode's manager: made on first use and kept for the run. The stories in menu order.\n"+json.dumps({"template":{"name":"StoriesManager","components":[{"type":"StoriesManager","_stories":[f"asset:Stories/{s}" for s in stories]}]}})+"\n")
print("ok")
