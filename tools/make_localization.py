#!/usr/bin/env python3
"""Writes content/text/Localization.csv: the game's texts, one row per id, one column per language.

Rows are numbered from 0 (the header). The code asks for rows 15 and 19 (end-screen button after a won / lost game),
53 and 54 (end-screen title after a won / lost game), 74 (world label, {0} = world number), 88 and 90 (boat
question with and without a destination, {0} = destination level), 108 (the notice of a second copy of the game on
one data folder, read by its key before the content loads); every other row is
shown by a LanguageClient placed in the scenes. Cells must not contain commas (the column separator); an underscore
becomes a line break where the scene asks for it.
"""
import os, sys

LANGS = ["English", "French", "German", "Spanish", "Chinese"]

# id: (key, English, French, German, Spanish, Chinese)
ROWS = {
    1: ("tap_to_play", "Tap to play", "Touchez pour jouer", "Tippen zum Spielen", "Toca para jugar", "点击开始"),
    2: ("tuto_swerve", "Swipe to steer", "Glissez pour diriger", "Wischen zum Lenken", "Desliza para dirigir", "滑动来转向"),
    3: ("tuto_hold", "Hold to walk", "Maintenez pour marcher", "Halten zum Laufen", "Mantén para caminar", "按住来行走"),
    4: ("tuto_slide", "Slide your finger to move", "Faites glisser votre doigt pour bouger", "Finger ziehen zum Bewegen", "Desliza el dedo para moverte", "滑动手指来移动"),
    5: ("consent_welcome", "Welcome to Timberholm!", "Bienvenue à Timberholm !", "Willkommen in Timberholm!", "¡Bienvenido a Timberholm!", "欢迎来到Timberholm！"),
    6: ("consent_intro", "Only the privacy policy is needed to play._The other two are up to you: change them any time in Settings.", "Seule la politique de confidentialité est requise pour jouer._Les deux autres sont au choix et modifiables dans les Paramètres.", "Zum Spielen reicht die Datenschutzerklärung._Der Rest ist freiwillig und in den Einstellungen änderbar.", "Para jugar solo hace falta la política de privacidad._Las otras dos son opcionales y se cambian en Ajustes.", "只需接受隐私政策即可开始游戏。_其余两项由您决定，可随时在设置中更改。"),
    7: ("consent_privacy", "I am old enough and accept the privacy policy", "J'ai l'âge requis et j'accepte la politique de confidentialité", "Ich bin alt genug und akzeptiere die Datenschutzerklärung", "Tengo la edad requerida y acepto la política de privacidad", "我已达到规定年龄并接受隐私政策"),
    8: ("consent_analytics", "Analytics that help us improve the game", "Statistiques pour améliorer le jeu", "Analysen die uns helfen das Spiel zu verbessern", "Estadísticas para mejorar el juego", "帮助我们改进游戏的统计分析"),
    9: ("consent_ads", "Adverts tailored to me", "Publicités personnalisées", "Auf mich zugeschnittene Werbung", "Anuncios personalizados", "个性化广告"),
    10: ("consent_accept", "Accept and play", "Accepter et jouer", "Akzeptieren und spielen", "Aceptar y jugar", "接受并开始"),
    11: ("consent_settings_title", "Privacy settings", "Confidentialité", "Datenschutz", "Privacidad", "隐私设置"),
    12: ("consent_save", "Save", "Enregistrer", "Speichern", "Guardar", "保存"),
    13: ("consent_settings_analytics", "Analytics", "Statistiques", "Analysen", "Estadísticas", "统计分析"),
    14: ("consent_settings_ads", "Tailored adverts", "Publicités personnalisées", "Personalisierte Werbung", "Anuncios personalizados", "个性化广告"),
    15: ("end_button_won", "Continue", "Continuer", "Weiter", "Continuar", "继续"),
    16: ("end_coins", "Coins earned", "Pièces gagnées", "Verdiente Münzen", "Monedas ganadas", "获得金币"),
    17: ("settings_sound", "Sound", "Son", "Ton", "Sonido", "声音"),
    18: ("settings_vibration", "Vibration", "Vibration", "Vibration", "Vibración", "振动"),
    19: ("end_button_lost", "Try again", "Réessayer", "Nochmal", "Reintentar", "再试一次"),
    20: ("settings_title", "Settings", "Paramètres", "Einstellungen", "Ajustes", "设置"),
    21: ("settings_stick", "Show stick", "Afficher le joystick", "Stick anzeigen", "Mostrar joystick", "显示摇杆"),
    22: ("settings_privacy", "Privacy", "Confidentialité", "Datenschutz", "Privacidad", "隐私"),
    23: ("hud_level", "Level", "Niveau", "Stufe", "Nivel", "等级"),
    24: ("hud_wood", "Wood", "Bois", "Holz", "Madera", "木材"),
    25: ("hud_coins", "Coins", "Pièces", "Münzen", "Monedas", "金币"),
    26: ("build_upgrade", "Upgrade", "Améliorer", "Verbessern", "Mejorar", "升级"),
    27: ("build_max", "Max", "Max", "Max", "Máx", "已满级"),
    28: ("build_free", "Free", "Gratuit", "Gratis", "Gratis", "免费"),
    29: ("build_capacity", "Capacity", "Capacité", "Kapazität", "Capacidad", "容量"),
    30: ("build_speed", "Speed", "Vitesse", "Tempo", "Velocidad", "速度"),
    31: ("build_production", "Production", "Production", "Produktion", "Producción", "产量"),
    32: ("watch_video", "Watch a video", "Regarder une vidéo", "Video ansehen", "Ver un vídeo", "观看视频"),
    33: ("no_thanks", "No thanks", "Non merci", "Nein danke", "No gracias", "不用了"),
    34: ("level_up", "Level up!", "Niveau supérieur !", "Stufe aufgestiegen!", "¡Subes de nivel!", "升级了！"),
    35: ("new_build", "New building unlocked", "Nouveau bâtiment débloqué", "Neues Gebäude freigeschaltet", "Nuevo edificio desbloqueado", "新建筑已解锁"),
    36: ("boat_title", "Set sail", "Prendre la mer", "In See stechen", "Zarpar", "起航"),
    37: ("boat_next", "Next island", "Île suivante", "Nächste Insel", "Siguiente isla", "下一座岛"),
    38: ("boat_back", "Back to the island", "Retour sur l'île", "Zurück zur Insel", "Volver a la isla", "返回小岛"),
    39: ("boat_go", "Go", "Partir", "Los", "Ir", "出发"),
    40: ("rate_title", "Do you like Timberholm?", "Vous aimez Timberholm ?", "Gefällt dir Timberholm?", "¿Te gusta Timberholm?", "喜欢Timberholm吗？"),
    41: ("rate_now", "Rate us", "Notez-nous", "Bewerte uns", "Valóranos", "给我们评分"),
    42: ("rate_later", "Later", "Plus tard", "Später", "Más tarde", "以后再说"),
    43: ("special_great_axe", "Great axe", "Grande hache", "Große Axt", "Gran hacha", "巨斧"),
    44: ("special_great_axe_desc", "Fell every tree_for a while!", "Abattez tous les arbres_pendant un moment !", "Fälle jeden Baum_für eine Weile!", "¡Tala todos los árboles_durante un rato!", "一段时间内_砍倒所有树木！"),
    45: ("special_coin_bag", "Bag of coins", "Sac de pièces", "Münzbeutel", "Bolsa de monedas", "钱袋"),
    46: ("special_take", "Take it", "Le prendre", "Nehmen", "Tomarlo", "领取"),
    47: ("limited_offer", "Limited offer", "Offre limitée", "Begrenztes Angebot", "Oferta limitada", "限时优惠"),
    48: ("converter", "Wood to coins", "Bois en pièces", "Holz zu Münzen", "Madera a monedas", "木材换金币"),
    49: ("generator", "Wood generator", "Générateur de bois", "Holzgenerator", "Generador de madera", "木材生成器"),
    50: ("worker_stock", "Workers' stock", "Réserve des bûcherons", "Holzlager der Arbeiter", "Almacén de los leñadores", "工人仓库"),
    51: ("blacksmith", "Blacksmith", "Forgeron", "Schmied", "Herrero", "铁匠"),
    52: ("bridge", "Bridge", "Pont", "Brücke", "Puente", "桥"),
    53: ("end_title_won", "Well done!", "Bravo !", "Gut gemacht!", "¡Bien hecho!", "干得好！"),
    54: ("end_title_lost", "Too bad!", "Dommage !", "Schade!", "¡Qué pena!", "真可惜！"),
    55: ("collect", "Collect", "Récupérer", "Einsammeln", "Recoger", "收集"),
    56: ("full", "Full", "Plein", "Voll", "Lleno", "已满"),
    57: ("not_enough_wood", "Not enough wood", "Pas assez de bois", "Nicht genug Holz", "No hay suficiente madera", "木材不足"),
    58: ("not_enough_coins", "Not enough coins", "Pas assez de pièces", "Nicht genug Münzen", "No hay suficientes monedas", "金币不足"),
    59: ("axe", "Axe", "Hache", "Axt", "Hacha", "斧头"),
    60: ("axe_power", "Power", "Puissance", "Stärke", "Potencia", "力量"),
    61: ("workers", "Workers", "Bûcherons", "Arbeiter", "Leñadores", "工人"),
    62: ("locked", "Locked", "Verrouillé", "Gesperrt", "Bloqueado", "未解锁"),
    63: ("unlock_at_level", "Unlocks at level {0}", "Débloqué au niveau {0}", "Ab Stufe {0}", "Se desbloquea en el nivel {0}", "{0}级解锁"),
    64: ("island", "Island", "Île", "Insel", "Isla", "小岛"),
    65: ("welcome_back", "Welcome back!", "Bon retour !", "Willkommen zurück!", "¡Bienvenido de nuevo!", "欢迎回来！"),
    66: ("offline_wood", "Your generators made wood while you were away", "Vos générateurs ont produit du bois en votre absence", "Deine Generatoren haben Holz gemacht während du weg warst", "Tus generadores produjeron madera mientras no estabas", "你离开时生成器生产了木材"),
    67: ("ok", "OK", "OK", "OK", "OK", "好的"),
    68: ("close", "Close", "Fermer", "Schließen", "Cerrar", "关闭"),
    69: ("yes", "Yes", "Oui", "Ja", "Sí", "是"),
    70: ("no", "No", "Non", "Nein", "No", "否"),
    71: ("on", "On", "Activé", "An", "Sí", "开"),
    72: ("off", "Off", "Désactivé", "Aus", "No", "关"),
    73: ("version", "Version", "Version", "Version", "Versión", "版本"),
    74: ("world_label", "World {0}", "Monde {0}", "Welt {0}", "Mundo {0}", "世界 {0}"),
    75: ("build_home", "Home", "Maison", "Haus", "Casa", "小屋"),
    76: ("build_workshop", "Workshop", "Atelier", "Werkstatt", "Taller", "工坊"),
    77: ("build_sawmill", "Sawmill", "Scierie", "Sägewerk", "Aserradero", "锯木厂"),
    78: ("build_lookout", "Lookout", "Belvédère", "Aussichtsturm", "Mirador", "瞭望台"),
    79: ("upgrade_roof", "Roof", "Toit", "Dach", "Tejado", "屋顶"),
    80: ("upgrade_roof_desc", "Sleep dry under a better roof_and walk faster.", "Dormez au sec sous un meilleur toit_et marchez plus vite.", "Schlaf trocken unter einem besseren Dach_und lauf schneller.", "Duerme seco bajo un tejado mejor_y camina más rápido.", "在更好的屋顶下安睡_走得更快。"),
    81: ("upgrade_roof_stat", "Walking speed +{0}% → +{1}%", "Vitesse de marche +{0}% → +{1}%", "Lauftempo +{0}% → +{1}%", "Velocidad al caminar +{0}% → +{1}%", "行走速度 +{0}% → +{1}%"),
    82: ("upgrade_hearth", "Hearth", "Foyer", "Herd", "Hogar", "壁炉"),
    83: ("upgrade_hearth_desc", "Hot meals from a bigger hearth_and you swing faster.", "Des repas chauds d'un plus grand foyer_et vous frappez plus vite.", "Warmes Essen vom größeren Herd_und du schlägst schneller.", "Comida caliente de un hogar mayor_y golpeas más rápido.", "更大的壁炉做出热饭_你挥斧更快。"),
    84: ("upgrade_hearth_stat", "Swing speed +{0}% → +{1}%", "Vitesse de frappe +{0}% → +{1}%", "Schlagtempo +{0}% → +{1}%", "Velocidad de golpe +{0}% → +{1}%", "挥斧速度 +{0}% → +{1}%"),
    85: ("consent_missing", "Please tick: {0}", "Veuillez cocher : {0}", "Bitte ankreuzen: {0}", "Marca por favor: {0}", "请勾选：{0}"),
    86: ("away_title", "While you were away", "Pendant votre absence", "Während du weg warst", "Mientras no estabas", "你离开的时候"),
    87: ("away_wood", "Your generators made {0} wood._Walk to them to collect it.", "Vos générateurs ont produit {0} bois._Allez les récupérer.", "Deine Generatoren haben {0} Holz gemacht._Geh hin und sammle es ein.", "Tus generadores produjeron {0} de madera._Ve a recogerla.", "你的生成器生产了{0}木材。_走过去收集吧。"),
    88: ("boat_question", "Do you want to sail to world {0}?", "Voulez-vous naviguer vers le monde {0} ?", "Möchtest du zur Welt {0} segeln?", "¿Quieres navegar al mundo {0}?", "你想要去世界 {0} 吗?"),
    89: ("boat_coming_soon", "Coming soon!_More islands are on the way.", "Bientôt !_D'autres îles arrivent.", "Bald!_Weitere Inseln sind unterwegs.", "¡Próximamente!_Llegan más islas.", "敬请期待！_更多小岛即将到来。"),
    90: ("boat_change_world", "Do you want to change the World?", "Voulez-vous changer de monde ?", "Möchtest du die Welt wechseln?", "¿Quieres cambiar de mundo?", "你想要换一个世界吗?"),
    # The keyboard's and a pad's forms of the texts that say "tap" (a LanguageClient's keyboardId and padId).
    91: ("tap_to_play_keys", "Click or press Space to play", "Cliquez ou appuyez sur Espace pour jouer", "Klicken oder Leertaste drücken zum Spielen", "Haz clic o pulsa Espacio para jugar", "点击或按空格键开始"),
    92: ("tap_to_play_pad", "Press A to play", "Appuyez sur A pour jouer", "A drücken zum Spielen", "Pulsa A para jugar", "按A键开始"),
    93: ("tuto_keys", "Walk with WASD or the arrow keys", "Marchez avec ZQSD ou les flèches", "Laufen mit WASD oder den Pfeiltasten", "Camina con WASD o las flechas", "用WASD或方向键行走"),
    94: ("tuto_pad", "Walk with the left stick", "Marchez avec le stick gauche", "Laufen mit dem linken Stick", "Camina con el stick izquierdo", "用左摇杆行走"),
    # The pause menu and its controls page.
    95: ("pause_title", "Paused", "Pause", "Pause", "Pausa", "已暂停"),
    96: ("pause_resume", "Resume", "Reprendre", "Weiterspielen", "Continuar", "继续游戏"),
    97: ("pause_controls", "Controls", "Commandes", "Steuerung", "Controles", "操作说明"),
    98: ("pause_quit", "Quit", "Quitter", "Beenden", "Salir", "退出"),
    99: ("controls_text",
         "Walk: WASD or the arrow keys_or drag with the mouse_or a pad's left stick__Buttons: click them_or Tab and the arrows_then Space (pad: A)__Back and pause: Esc (pad: B; Start)__Full screen: F11",
         "Marcher : ZQSD ou les flèches_ou glisser avec la souris_ou le stick gauche d'une manette__Boutons : cliquez_ou Tab et les flèches_puis Espace (manette : A)__Retour et pause : Échap (manette : B ; Start)__Plein écran : F11",
         "Laufen: WASD oder Pfeiltasten_oder mit der Maus ziehen_oder linker Stick eines Pads__Knöpfe: anklicken_oder Tab und Pfeile_dann Leertaste (Pad: A)__Zurück und Pause: Esc (Pad: B; Start)__Vollbild: F11",
         "Caminar: WASD o las flechas_o arrastra con el ratón_o el stick izquierdo de un mando__Botones: haz clic_o Tab y las flechas_luego Espacio (mando: A)__Atrás y pausa: Esc (mando: B; Start)__Pantalla completa: F11",
         "行走：WASD或方向键_或用鼠标拖动_或手柄左摇杆__按钮：点击_或用Tab和方向键选择_再按空格（手柄：A）__返回和暂停：Esc（手柄：B；Start）__全屏：F11"),
    100: ("back", "Back", "Retour", "Zurück", "Atrás", "返回"),
    101: ("settings_music", "Music", "Musique", "Musik", "Música", "音乐"),
    102: ("settings_effects", "Effects", "Effets", "Effekte", "Efectos", "音效"),
    # The blacksmith's axe line.
    103: ("upgrade_axe", "Axe", "Hache", "Axt", "Hacha", "斧头"),
    104: ("upgrade_axe_desc", "A sharper axe_splits more wood from every tree.", "Une hache plus tranchante_tire plus de bois de chaque arbre.", "Eine schärfere Axt_holt mehr Holz aus jedem Baum.", "Un hacha más afilada_saca más madera de cada árbol.", "更锋利的斧头_每棵树劈出更多木材。"),
    105: ("upgrade_axe_stat", "Wood per tree +{0}% → +{1}%", "Bois par arbre +{0}% → +{1}%", "Holz pro Baum +{0}% → +{1}%", "Madera por árbol +{0}% → +{1}%", "每棵树木材 +{0}% → +{1}%"),
    # What the recurring offer gives, under its button ({0}: the great axe's seconds, the coins).
    106: ("offer_great_axe", "Great axe {0} s", "Grande hache {0} s", "Große Axt {0} s", "Gran hacha {0} s", "巨斧 {0} 秒"),
    107: ("offer_coins", "+{0} coins", "+{0} pièces", "+{0} Münzen", "+{0} monedas", "+{0} 金币"),
    # The notice of a second copy of the game on one data folder (read by its key before the content loads).
    108: ("folder_in_use", "Timberholm is already running_on this data folder. Close it first.", "Timberholm est déjà lancé_sur ce dossier de données. Fermez-le d'abord.", "Timberholm läuft schon_mit diesem Datenordner. Schließe es zuerst.", "Timberholm ya se está ejecutando_con esta carpeta de datos. Ciérralo primero.", "Timberholm 已在使用此数据文件夹运行_请先关闭它。"),
    # The plank mill of the second world.
    109: ("build_plank_mill", "Plank mill", "Moulin à planches", "Plankenmühle", "Molino de tablas", "木板磨坊"),
    110: ("upgrade_saw", "Saw", "Scie", "Säge", "Sierra", "锯子"),
    111: ("upgrade_saw_desc", "A faster saw_cuts more logs a second.", "Une scie plus rapide_coupe plus de bûches par seconde.", "Eine schnellere Säge_schneidet mehr Stämme pro Sekunde.", "Una sierra más rápida_corta más troncos por segundo.", "更快的锯子_每秒锯更多木头。"),
    112: ("upgrade_saw_stat", "{0:0.0} → {1:0.0} logs/s", "{0:0.0} → {1:0.0} bûches/s", "{0:0.0} → {1:0.0} Stämme/s", "{0:0.0} → {1:0.0} troncos/s", "{0:0.0} → {1:0.0} 根/秒"),
    113: ("upgrade_planks", "Planks", "Planches", "Planken", "Tablas", "木板"),
    114: ("upgrade_planks_desc", "Finer planks_fetch more coins a log.", "De plus belles planches_rapportent plus par bûche.", "Feinere Planken_bringen mehr Münzen pro Stamm.", "Tablas más finas_dan más monedas por tronco.", "更好的木板_每根木头卖更多金币。"),
    115: ("upgrade_planks_stat", "{0} → {1} coins/log", "{0} → {1} pièces/bûche", "{0} → {1} Münzen/Stamm", "{0} → {1} monedas/tronco", "{0} → {1} 金币/根"),
    # The finale: its title, the summary's lines, where to go next, the time's forms.
    116: ("finale_title", "The islands are yours!", "Les îles sont à vous !", "Die Inseln gehören dir!", "¡Las islas son tuyas!", "小岛都属于你了！"),
    117: ("finale_time", "Time played", "Temps de jeu", "Spielzeit", "Tiempo de juego", "游戏时间"),
    118: ("finale_trees", "Trees felled", "Arbres abattus", "Gefällte Bäume", "Árboles talados", "砍倒的树"),
    119: ("finale_wood", "Wood gathered", "Bois récolté", "Gesammeltes Holz", "Madera recogida", "收集的木材"),
    120: ("finale_buildings", "Buildings raised", "Bâtiments construits", "Errichtete Gebäude", "Edificios construidos", "建造的建筑"),
    121: ("finale_more", "{0} upgrades wait on the first island:_the boat back takes you there.", "{0} améliorations attendent sur la première île :_le bateau du retour vous y mène.", "{0} Verbesserungen warten auf der ersten Insel:_das Boot zurück bringt dich hin.", "{0} mejoras esperan en la primera isla:_el barco de vuelta te lleva.", "第一座岛上还有{0}项升级：_乘返程船回去吧。"),
    122: ("finale_done", "Every upgrade is bought._Thank you for playing!", "Toutes les améliorations sont achetées._Merci d'avoir joué !", "Alle Verbesserungen sind gekauft._Danke fürs Spielen!", "Todas las mejoras están compradas._¡Gracias por jugar!", "所有升级都已购买。_感谢游玩！"),
    123: ("finale_hours", "{0} h {1} min", "{0} h {1} min", "{0} Std. {1} Min.", "{0} h {1} min", "{0}小时{1}分钟"),
    124: ("finale_minutes", "{0} min", "{0} min", "{0} Min.", "{0} min", "{0}分钟"),
    # The generator's and the workers' stock's lines on the upgrade sheet ({0} now, {1} at the next level).
    125: ("upgrade_shed_desc", "A bigger shed_holds more wood.", "Un plus grand abri_contient plus de bois.", "Ein größerer Schuppen_fasst mehr Holz.", "Un cobertizo mayor_guarda más madera.", "更大的棚子_能存更多木材。"),
    126: ("upgrade_shed_stat", "Holds {0} → {1}", "Contient {0} → {1}", "Fasst {0} → {1}", "Guarda {0} → {1}", "容量 {0} → {1}"),
    127: ("upgrade_gen_saw_desc", "A sharper saw_cuts wood faster.", "Une scie plus affûtée_coupe le bois plus vite.", "Eine schärfere Säge_schneidet Holz schneller.", "Una sierra más afilada_corta madera más rápido.", "更锋利的锯子_切木更快。"),
    128: ("upgrade_gen_saw_stat", "{0} → {1} wood/s", "{0} → {1} bois/s", "{0} → {1} Holz/s", "{0} → {1} madera/s", "{0} → {1} 木材/秒"),
    129: ("upgrade_rack_desc", "A bigger rack_holds more wood.", "Un plus grand râtelier_contient plus de bois.", "Ein größeres Regal_fasst mehr Holz.", "Un estante mayor_guarda más madera.", "更大的木架_能放更多木材。"),
    130: ("upgrade_rack_stat", "Capacity {0} → {1}", "Capacité {0} → {1}", "Kapazität {0} → {1}", "Capacidad {0} → {1}", "容量 {0} → {1}"),
    # The stick's tutorial line when the pointer is a mouse.
    131: ("tuto_mouse", "Drag with the mouse to move", "Faites glisser avec la souris pour bouger", "Mit der Maus ziehen zum Bewegen", "Arrastra con el ratón para moverte", "用鼠标拖动来移动"),
    # After the end: the finale's way on (rows 140 and 143 beside 121) and the edge pointer's label (141, 142).
    140: ("finale_more_here", "{0} upgrades wait on this island:_the arrow shows the way.", "{0} améliorations attendent sur cette île :_la flèche montre le chemin.", "{0} Verbesserungen warten auf dieser Insel:_der Pfeil zeigt den Weg.", "{0} mejoras esperan en esta isla:_la flecha te muestra el camino.", "这座岛上还有{0}项升级：_跟着箭头走吧。"),
    141: ("pointer_sell", "Sell wood", "Vendre du bois", "Holz verkaufen", "Vender madera", "卖木材"),
    142: ("pointer_waiting", "{0} upgrades", "{0} améliorations", "{0} Verbesserungen", "{0} mejoras", "{0}项升级"),
    143: ("finale_more_sea", "{0} upgrades wait over the sea:_the boat takes you there.", "{0} améliorations attendent outre-mer :_le bateau vous y mène.", "{0} Verbesserungen warten übers Meer:_das Boot bringt dich hin.", "{0} mejoras esperan al otro lado del mar:_el barco te lleva.", "海的另一边还有{0}项升级：_乘船过去吧。"),
}

# Rows kept free for texts still to come (their numbers are handed out in blocks): written with no texts, so that
# the rows after them keep their numbers.
FREE_ROWS = range(132, 140)

def main():
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "text", "Localization.csv")
    last = max(ROWS)
    lines = [",".join(["Key"] + LANGS)]
    for i in range(1, last + 1):
        if i not in ROWS and i in FREE_ROWS:
            lines.append(",".join([f"free_{i}"] + [""] * len(LANGS)))
            continue
        if i not in ROWS:
            sys.exit(f"row {i} is missing: every row up to {last} needs its texts")
        row = ROWS[i]
        if len(row) != len(LANGS) + 1:
            sys.exit(f"row {i} has {len(row) - 1} texts, wants {len(LANGS)}")
        for cell in row:
            if "," in cell or "\n" in cell:
                sys.exit(f"row {i}: a cell contains a comma or a line break: {cell!r}")
        lines.append(",".join(row))
    with open(out, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines))
    print(f"wrote {os.path.normpath(out)}: {last} rows")

if __name__ == "__main__":
    main()
