import json, re, random, os
ROOT=os.path.join(os.path.dirname(os.path.abspath(__file__)),'..','..','content')
def load5(path):
    s=open(path).read()
    out=[];i=0;ins=False
    while i<len(s):
        c=s[i]
        if ins:
            out.append(c)
            if c=='\\': out.append(s[i+1]); i+=2; continue
            if c=='"': ins=False
            i+=1; continue
        if c=='"': ins=True; out.append(c); i+=1; continue
        if s.startswith('//',i):
            j=s.find('\n',i); i=len(s) if j<0 else j; continue
        out.append(c); i+=1
    t=''.join(out)
    t=re.sub(r',(\s*[}\]])',r'\1',t)
    return json.loads(t)

yard=load5(ROOT+'/scenes/Yard.json')
def yard_obj(name):
    for o in yard['objects']:
        if o.get('name')==name: return json.loads(json.dumps(o))
    raise KeyError(name)

def player(pos, rot=0, hands=None, extra_rig_components=None, extra_components=None):
    p=yard_obj('Player')
    p['position']=pos
    if rot: p['rotation']=[0,rot,0]
    p['components']=[c for c in p['components'] if c['type']!='ObjectsViewManager']+(extra_components or [])
    for ch in p['children']:
        if ch['name']=='CameraRig':
            ch['children']=hands or []
            if extra_rig_components: ch['components']+=extra_rig_components
    return p

def ui(extra_children=None):
    u=yard_obj('UI')
    if extra_children: u['children']+=extra_children
    return u

def box(name,pos,scale,color,layer=None,collider=False,gloss=0.1,emission=None,rot=None,mesh='cube',surface=None,extra=None,active=None,tag=None):
    o={"name":name,"position":pos,"scale":scale,"mesh":mesh,"material":{"color":color,"_Glossiness":gloss}}
    if emission: o["material"]["emission"]=emission
    if rot: o["rotation"]=rot
    if layer: o["layer"]=layer
    if tag: o["tag"]=tag
    comps=[]
    if collider: comps.append({"type":"BoxCollider"})
    if surface: comps.append({"type":"FootstepSurface","_type":surface})
    if extra: comps+=extra
    if comps: o["components"]=comps
    if active is not None: o["active"]=active
    return o

def light(name,pos,color,intensity,rng,typ='Point'):
    return {"name":name,"position":pos,"components":[{"type":"Light","_type":typ,"_color":color,"_intensity":intensity,"_range":rng}]}

def hint(name,key,active=False,y=-200):
    return {"template":"UI/Label","name":name,"active":active,
        "overrides":[{"component":"RectTransform","_anchorMin":[0.5,1],"_anchorMax":[0.5,1],"_pivot":[0.5,1],"_sizeDelta":[1700,60],"_anchoredPosition":[0,y]},
                     {"component":"Text","_fontSize":34,"_color":"#e8dcc0ff"},
                     {"component":"TextLocalization","_itemName":key}]}

def pretty(v, ind=0, width=116):
    s=json.dumps(v,ensure_ascii=False)
    if len(s)+ind<=width or not isinstance(v,(dict,list)): return s
    pad=' '*(ind+2)
    if isinstance(v,dict):
        out=[];cur=''
        for k,x in v.items():
            piece=json.dumps(k,ensure_ascii=False)+': '+pretty(x,ind+2+len(k)+4,width)
            if '\n' in piece or len(pad)+len(cur)+len(piece)+2>width:
                if cur: out.append(cur); cur=''
                if '\n' in piece: out.append(piece); continue
            cur = piece if not cur else cur+', '+piece
        if cur: out.append(cur)
        return '{ '+(',\n'+pad).join(out)+' }'
    out=[pretty(x,ind+2,width) for x in v]
    return '[\n'+pad+(',\n'+pad).join(out)+' ]'

def write_scene(name, header, objects):
    lines=['// '+h for h in header.strip().split('\n')]
    body=',\n'.join('  '+pretty(o,2) for o in objects)
    open(ROOT+'/scenes/'+name+'.json','w').write('\n'.join(lines)+'\n{ "objects": [\n'+body+' ] }\n')

def write_resource(path, header, obj):
    full=ROOT+'/resources/'+path+'.json'
    os.makedirs(os.path.dirname(full),exist_ok=True)
    lines=['// '+h for h in header.strip().split('\n')]
    open(full,'w').write('\n'.join(lines)+'\n'+pretty(obj)+'\n')
