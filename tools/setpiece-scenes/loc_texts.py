extra+=[
("setpieceOfficeSit","Step up to the desk. The papers will not wait.","Подойдите к столу. Бумаги не ждут.","Approchez-vous du bureau. Les papiers n'attendent pas.","Tritt an das Pult. Die Papiere warten nicht.","Acércate al escritorio. Los papeles no esperan.","تقدم إلى المكتب. الأوراق لا تنتظر."),
("setpieceOfficeStamp","Stamp each sheet when it is in place.","Ставьте печать на каждый лист, когда он на месте.","Tamponnez chaque feuille une fois en place.","Stemple jedes Blatt, sobald es bereitliegt.","Sella cada hoja cuando esté en su sitio.","اختم كل ورقة حين تستقر أمامك."),
("setpieceOfficeWindow","Someone is walking past the window.","Кто-то идёт мимо окна.","Quelqu'un passe devant la fenêtre.","Jemand geht am Fenster vorbei.","Alguien pasa junto a la ventana.","شخص ما يمر أمام النافذة."),
("setpieceOfficeDoor","The work is done. The door is open.","Работа сделана. Дверь открыта.","Le travail est fini. La porte est ouverte.","Die Arbeit ist getan. Die Tür ist offen.","El trabajo está hecho. La puerta está abierta.","انتهى العمل. الباب مفتوح."),
("setpieceOfficeEnd","The corridor smells of wet ink.","В коридоре пахнет мокрыми чернилами.","Le couloir sent l'encre fraîche.","Der Flur riecht nach nasser Tinte.","El pasillo huele a tinta fresca.","تفوح من الممر رائحة الحبر الرطب."),
]
extra+=[
("setpieceBossHint","The coals follow you. Crouch behind an altar and let them strike the stone.","Угли летят за вами. Пригнитесь за алтарём, пусть они бьют в камень.","Les braises vous suivent. Accroupissez-vous derrière un autel et laissez-les frapper la pierre.","Die Kohlen folgen dir. Duck dich hinter einen Altar und lass sie den Stein treffen.","Las brasas te siguen. Agáchate tras un altar y deja que golpeen la piedra.","الجمرات تلاحقك. اختبئ خلف مذبح ودعها تضرب الحجر."),
("setpieceBossGun","Left mouse button: shoot.","Левая кнопка мыши: выстрел.","Clic gauche : tirer.","Linke Maustaste: schießen.","Botón izquierdo del ratón: disparar.","زر الفأرة الأيسر: إطلاق النار."),
("setpieceBossShoot","Shoot","Огонь","Tirer","Schießen","Disparar","أطلق"),
("setpieceBossAltar","An altar is broken.","Алтарь разрушен.","Un autel est brisé.","Ein Altar ist zerstört.","Un altar se ha roto.","تحطم مذبح."),
("setpieceBossEnd","The altars are broken. The night goes quiet.","Алтари разрушены. Ночь стихает.","Les autels sont brisés. La nuit se tait.","Die Altäre sind zerstört. Die Nacht wird still.","Los altares están rotos. La noche se calla.","تحطمت المذابح. وسكن الليل."),
]
