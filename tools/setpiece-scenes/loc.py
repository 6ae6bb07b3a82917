import json,re,os
P=os.path.join(os.path.dirname(os.path.abspath(__file__)),'..','..','content','resources','LocalizationData.txt')
ITEMS=[
("setpieceTrainRide","The last train of the night. Your stop is the next one.","Последний поезд этой ночи. Ваша остановка следующая.","Le dernier train de la nuit. Votre arrêt est le prochain.","Der letzte Zug der Nacht. Deine Haltestelle ist die nächste.","El último tren de la noche. Tu parada es la siguiente.","آخر قطار في هذه الليلة. محطتك هي التالية."),
("setpieceTrainBrake","The train is braking. Hold on.","Поезд тормозит. Держитесь.","Le train freine. Accrochez-vous.","Der Zug bremst. Halt dich fest.","El tren está frenando. Agárrate.","القطار يتوقف. تمسك جيدا."),
("setpieceTrainDoors","The doors are open. Step out onto the platform.","Двери открыты. Выйдите на платформу.","Les portes sont ouvertes. Descendez sur le quai.","Die Türen sind offen. Steig auf den Bahnsteig aus.","Las puertas están abiertas. Baja al andén.","الأبواب مفتوحة. انزل إلى الرصيف."),
("setpieceTrainEnd","Gloamwood Halt. Nobody else got off.","Станция Глоумвуд. Больше никто не вышел.","Halte de Gloamwood. Personne d'autre n'est descendu.","Haltepunkt Gloamwood. Sonst ist niemand ausgestiegen.","Apeadero de Gloamwood. Nadie más se bajó.","محطة غلوموود. لم ينزل أحد غيرك."),
]
import sys
extra=[]
try:
    exec(open(os.path.join(os.path.dirname(os.path.abspath(__file__)),'loc_texts.py')).read())
except FileNotFoundError: pass
s=open(P).read()
# drop an earlier block of ours, then append the block at the end
names=[i[0] for i in ITEMS+extra]
def entry(t):
    n,en,ru,fr,de,es,ar=t
    return ('        {\n            "Name": %s,\n            "EnText": %s,\n            "RuText": %s,\n            "FrenchText": %s,\n            "GermanText": %s,\n            "SpanishText": %s,\n            "ArabText": %s\n        }'
            % tuple(json.dumps(x,ensure_ascii=False) for x in (n,en,ru,fr,de,es,ar)))
# Our entries are one contiguous block: replace it where it stands, or append it at the end.
block=',\n'.join(entry(t) for t in ITEMS+extra)
marker='        {\n            "Name": "setpiece'
start=s.find(marker)
if start >= 0:
    last=s.rfind(marker)
    end=s.find('        }', last) + len('        }')
    s=s[:start]+block+s[end:]
else:
    end=s.rfind('\n    ]')
    s=s[:end].rstrip()+',\n'+block+s[end:]
open(P,'w').write(s)
