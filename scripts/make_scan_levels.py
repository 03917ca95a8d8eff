#!/usr/bin/env python3
"""Writes the scan levels: their SVG layers, templates and play scripts. Run from the repository root."""
import json, os

INK, PAPER, SKY, CORAL, SUN, MINT, OCEAN, VIOLET, CLOUD, SLATE = (
    "#2B2D42", "#FFF4E0", "#BDE0FE", "#FF6B6B", "#FFD166", "#06D6A0", "#118AB2", "#8338EC", "#EDF2F4", "#8D99AE")
W, H = 1040, 900
S = f'stroke="{INK}" stroke-width="6" stroke-linecap="round" stroke-linejoin="round"'
SHADOW = f'fill="{INK}" fill-opacity="0.15"'

def svg(body, w=W, h=H):
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n{body}\n</svg>\n'

def local(sx, sy, w=W, h=H):
    return [round((sx - w / 2) / 192, 3), round((h / 2 - sy) / 192, 3)]

def frame(fill):
    return f'<rect x="3" y="3" width="{W-6}" height="{H-6}" rx="48" fill="{fill}" {S}/>'

def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f: f.write(text)

# ---------- shared lens ----------
LENS = svg(f'''<circle cx="120" cy="128" r="106" {SHADOW}/>
<circle cx="120" cy="120" r="106" fill="none" stroke="{INK}" stroke-width="22"/>
<circle cx="120" cy="120" r="106" fill="none" stroke="{OCEAN}" stroke-width="10"/>
<path d="M 62 82 A 70 70 0 0 1 100 52" fill="none" stroke="{CLOUD}" stroke-width="10" stroke-linecap="round" stroke-opacity="0.8"/>''', 240, 240)
LENS_MASK = svg(f'<circle cx="120" cy="120" r="104" fill="#FFFFFF"/>', 240, 240)
LENS_DONE = svg(f'''<circle cx="120" cy="120" r="106" fill="none" stroke="{MINT}" stroke-width="12"/>
<circle cx="196" cy="44" r="30" fill="{MINT}" {S}/>
<path d="M 182 44 L 192 55 L 211 34" fill="none" stroke="#FFFFFF" stroke-width="8" stroke-linecap="round" stroke-linejoin="round"/>''', 240, 240)
MARKER = svg(f'''<circle cx="100" cy="100" r="80" fill="none" stroke="{INK}" stroke-width="18" stroke-dasharray="1 34" stroke-linecap="round"/>
<circle cx="100" cy="100" r="80" fill="none" stroke="{SUN}" stroke-width="10" stroke-dasharray="1 34" stroke-linecap="round"/>''', 200, 200)

def scanner_nodes():
    return {"name": "Scanner", "active": False,
            "sprite": {"art": "art/levels/scanner/lens.svg", "layer": "Level", "order": 30},
            "children": [
                {"name": "Mask", "spriteMask": {"art": "art/levels/scanner/lens_mask.svg", "layer": "Level"}},
                {"name": "Done", "active": False, "sprite": {"art": "art/levels/scanner/lens_done.svg", "layer": "Level", "order": 31}}]}

# ---------- levels ----------
def level(name, caption, target_svg, layers, begin_extra=(), complete_extra=(), on_complete=None, distance=0.45, dwell=1.0):
    art = f"art/levels/{name}"
    for file, text in layers.items(): write(f"content/{art}/{file}", text)
    tx, ty = local(*target_svg)
    picture = {"name": "Picture", "sprite": {"art": f"{art}/under.svg", "order": 0},
               "children": [
                   {"name": "Cover", "sprite": {"art": f"{art}/cover.svg", "order": 2}},
                   {"name": "Target", "transform": {"position": [tx, ty]},
                    "children": [{"name": "Marker", "active": False, "sprite": {"art": "art/levels/scanner/marker.svg", "order": 20}}]},
                   *begin_extra]}
    solved = {"name": "Picture", "sprite": {"art": f"{art}/solved.svg", "order": 0}, "children": list(complete_extra)}
    fields = {
        "levelMode": "Scaner", "levelText": caption,
        "begin": {"ref": "begin"}, "complete": {"ref": "complete"},
        "correctDistance": distance, "timeToComplete": dwell,
        "Scanner": {"ref": "Scanner"}, "ScannerComplete": {"ref": "Scanner/Done"},
        "objectsToScan": {"startPositon": [0, 0, 0], "TargetToStay": {"ref": "begin/Picture/Target"},
                          "ScanObject": [{"ref": "begin/Picture/Cover"}]},
    }
    if on_complete: fields["OnComplete"] = on_complete
    template = {"kind": "template",
                "comment": f"Scan level: hold the lens over the hidden thing for {dwell} s.",
                "root": {"name": f"Level_{name}", "components": [{"type": "Scaner", "fields": fields}],
                         "children": [
                             {"name": "begin", "transform": {"position": [10, -2.57, 0]}, "children": [picture]},
                             {"name": "complete", "active": False, "transform": {"position": [0, -2.57, 0]}, "children": [solved]},
                             scanner_nodes()]}}
    write(f"content/levels/scan/{name}.json", json.dumps(template, indent=2) + "\n")
    # world position of the target once the picture has slid in, and where the finger must be for the lens to sit on it
    wx, wy = tx, ty - 2.57
    fx, fy = round(wx + 0.8, 3), round(wy - 0.5, 3)
    start = [round(fx - 1.6, 3), round(fy + 1.2, 3)]
    # "kind" keeps the content checker from reading the script as a template
    script = {"kind": "script",
        "solution": [{"points": [start, [fx, fy]], "framesPerSegment": 20, "holdFrames": int(dwell * 60) + 15}],
        "failing": [
            {"points": [start, [fx, fy], [fx + 1.0, fy + 1.6]], "framesPerSegment": 20, "holdFrames": 10},
            {"points": [[fx, fy]], "framesPerSegment": 1, "holdFrames": int(dwell * 60) - 20},
        ]}
    write(f"content/levels/scan/{name}.script.json", json.dumps(script, indent=2) + "\n")

write("content/art/levels/scanner/lens.svg", LENS)
write("content/art/levels/scanner/lens_mask.svg", LENS_MASK)
write("content/art/levels/scanner/lens_done.svg", LENS_DONE)
write("content/art/levels/scanner/marker.svg", MARKER)

# 1. key under the rug
boards = "".join(f'<line x1="40" y1="{y}" x2="1000" y2="{y}" stroke="{SLATE}" stroke-width="4" stroke-opacity="0.5" stroke-linecap="round"/>' for y in range(330, 880, 90))
wall = f'<rect x="3" y="3" width="{W-6}" height="300" rx="48" fill="{CLOUD}" {S}/><rect x="720" y="70" width="200" height="170" rx="20" fill="{SKY}" {S}/><line x1="820" y1="70" x2="820" y2="240" {S}/>'
key = f'''<g><circle cx="330" cy="568" r="34" {SHADOW}/><circle cx="330" cy="560" r="34" fill="{SUN}" {S}/><circle cx="330" cy="560" r="12" fill="{PAPER}" {S}/>
<path d="M 364 560 L 440 560 M 420 560 L 420 584 M 400 560 L 400 580" fill="none" stroke="{INK}" stroke-width="14" stroke-linecap="round"/>
<path d="M 364 560 L 440 560 M 420 560 L 420 584 M 400 560 L 400 580" fill="none" stroke="{SUN}" stroke-width="6" stroke-linecap="round"/></g>'''
rug = f'''<rect x="180" y="428" width="640" height="340" rx="36" {SHADOW}/><rect x="180" y="420" width="640" height="340" rx="36" fill="{CORAL}" {S}/>
<rect x="230" y="465" width="540" height="250" rx="24" fill="none" stroke="{SUN}" stroke-width="14"/>
<path d="M 360 590 L 500 500 L 640 590 L 500 680 Z" fill="{SUN}" {S}/>''' + "".join(f'<line x1="{x}" y1="760" x2="{x}" y2="790" {S}/>' for x in range(210, 800, 40))
level("scan_rug", "Find the key under the rug", (385, 560), {
    "under.svg": svg(frame(PAPER) + boards + wall + key),
    "cover.svg": svg(rug),
    "solved.svg": svg(frame(PAPER) + boards + wall + f'<path d="M 560 760 L 820 760 L 820 420 L 700 420 Z" fill="{CORAL}" {S}/>' + key.replace('cx="330" cy="560"', 'cx="330" cy="560"')
                      + f'<circle cx="385" cy="560" r="110" fill="none" stroke="{MINT}" stroke-width="10" stroke-dasharray="2 28" stroke-linecap="round"/>'),
})

# 2. fish in the murky pond, a windmill turning on the hill
hill = f'<path d="M 3 430 Q 300 300 620 420 T 1037 380 L 1037 850 Q 1037 897 990 897 L 50 897 Q 3 897 3 850 Z" fill="{MINT}" {S}/>'
mill = f'<path d="M 820 400 L 850 170 L 890 170 L 920 400 Z" fill="{CLOUD}" {S}/><rect x="852" y="330" width="36" height="70" rx="14" fill="{CORAL}" {S}/>'
pond_clear = f'<ellipse cx="560" cy="660" rx="380" ry="170" fill="{OCEAN}" {S}/><ellipse cx="560" cy="660" rx="300" ry="120" fill="{SKY}" fill-opacity="0.35"/>'
fish = f'''<g><path d="M 640 650 Q 700 600 770 650 Q 700 700 640 650 Z" fill="{CORAL}" {S}/><path d="M 640 650 L 600 620 L 605 680 Z" fill="{CORAL}" {S}/>
<circle cx="742" cy="644" r="7" fill="{INK}"/></g>'''
murk = f'''<ellipse cx="560" cy="668" rx="380" ry="170" {SHADOW}/><ellipse cx="560" cy="660" rx="380" ry="170" fill="#6E8B74" {S}/>
<ellipse cx="420" cy="640" rx="90" ry="30" fill="#5C7A63"/><ellipse cx="680" cy="700" rx="120" ry="34" fill="#5C7A63"/>
<ellipse cx="330" cy="700" rx="60" ry="24" fill="{MINT}" {S}/><ellipse cx="800" cy="600" rx="50" ry="20" fill="{MINT}" {S}/>
<path d="M 200 610 L 190 520 M 220 615 L 235 510 M 240 620 L 250 540" fill="none" stroke="{INK}" stroke-width="8" stroke-linecap="round"/>'''
blades = svg(f'''<g transform="translate(160 160)">''' + "".join(
    f'<rect x="-18" y="-150" width="36" height="130" rx="14" fill="{PAPER}" {S} transform="rotate({a})"/>' for a in (0, 90, 180, 270))
    + f'<circle r="22" fill="{CORAL}" {S}/></g>', 320, 320)
hub = local(870, 190)
blades_node = {"name": "Blades", "transform": {"position": hub}, "sprite": {"art": "art/levels/scan_pond/blades.svg", "order": 4},
               "components": [{"type": "Rotators"}]}
level("scan_pond", "Find the fish in the murky pond", (705, 650), {
    "under.svg": svg(frame(SKY) + hill + mill + pond_clear + fish),
    "cover.svg": svg(murk),
    "blades.svg": blades,
    "solved.svg": svg(frame(SKY) + hill + mill + pond_clear + fish.replace("<g>", '<g transform="translate(-20 -90) rotate(-15 700 650)">')
                      + f'<path d="M 600 640 Q 560 600 600 580 M 780 640 Q 820 600 780 580" fill="none" stroke="{CLOUD}" stroke-width="10" stroke-linecap="round"/>'),
}, begin_extra=[blades_node], complete_extra=[dict(blades_node)])

# 3. ghost in the house, a lantern swinging on the porch
ground = f'<path d="M 3 760 L 1037 760 L 1037 850 Q 1037 897 990 897 L 50 897 Q 3 897 3 850 Z" fill="{MINT}" {S}/>'
interior = f'''<rect x="220" y="260" width="600" height="500" fill="{CLOUD}" {S}/><line x1="220" y1="500" x2="820" y2="500" {S}/><line x1="520" y1="260" x2="520" y2="760" {S}/>
<rect x="600" y="600" width="120" height="80" rx="10" fill="{SLATE}" {S}/>'''
ghost = f'''<g><path d="M 300 460 L 300 360 Q 300 290 370 290 Q 440 290 440 360 L 440 460 L 417 440 L 393 460 L 370 440 L 347 460 L 323 440 Z" fill="#FFFFFF" {S}/>
<circle cx="350" cy="360" r="9" fill="{INK}"/><circle cx="392" cy="360" r="9" fill="{INK}"/><ellipse cx="371" cy="398" rx="12" ry="16" fill="{INK}"/></g>'''
facade = f'''<rect x="220" y="268" width="600" height="500" {SHADOW}/><rect x="220" y="260" width="600" height="500" fill="{CORAL}" {S}/>
<path d="M 180 270 L 520 60 L 860 270 Z" fill="{VIOLET}" {S}/>
<rect x="290" y="320" width="150" height="130" rx="14" fill="{SLATE}" {S}/><rect x="600" y="320" width="150" height="130" rx="14" fill="{SLATE}" {S}/>
<rect x="290" y="560" width="150" height="130" rx="14" fill="{SLATE}" {S}/><rect x="560" y="560" width="110" height="200" rx="14" fill="{SUN}" {S}/>
<circle cx="650" cy="665" r="9" fill="{INK}"/>'''
roof = f'<path d="M 180 270 L 520 60 L 860 270 Z" fill="{VIOLET}" {S}/>'
lantern = svg(f'''<line x1="60" y1="6" x2="60" y2="40" {S}/><rect x="26" y="40" width="68" height="24" rx="8" fill="{INK}"/>
<rect x="30" y="60" width="60" height="80" rx="14" fill="{SUN}" {S}/><rect x="24" y="136" width="72" height="20" rx="8" fill="{INK}"/>''', 120, 162)
hook = local(900, 470)
# The lantern's pivot is its sprite centre; the hinge anchor sits on the ring at its top.
lantern_node = {"name": "Lantern", "transform": {"position": [hook[0], round(hook[1] - 0.39, 3)], "rotation": -18},
                "sprite": {"art": "art/levels/scan_ghost/lantern.svg", "order": 5},
                "collider": {"type": "box", "size": [0.35, 0.5]},
                "components": [
                    {"type": "Rigidbody2D", "fields": {"gravityScale": 1, "angularDrag": 0.5}},
                    {"type": "HingeJoint2D", "fields": {"anchor": [0, 0.39], "useMotor": True}},
                    {"type": "PendulumEffect", "fields": {"switchInterval": 0.8, "motorSpeed": 45, "motorTorque": 300}}]}
level("scan_ghost", "Find the ghost in the house", (370, 375), {
    "under.svg": svg(frame(SKY) + ground + interior + roof + ghost),
    "cover.svg": svg(facade),
    "lantern.svg": lantern,
    "solved.svg": svg(frame(SKY) + ground + facade + f'<path d="M 900 430 L 900 470 M 860 430 L 940 430" fill="none" {S}/>'
                      + ghost.replace('<g>', '<g transform="translate(-220 -240) scale(1.2)">')),
}, complete_extra=[lantern_node])

# 4. treasure in the sand; on success a beach ball rolls into the sandcastle
SAND = "#FFE3A3"
sea = f'{frame(SKY)}<path d="M 3 300 L 1037 300 L 1037 460 L 3 460 Z" fill="{OCEAN}" {S}/>'
dug = f'<path d="M 3 440 Q 520 400 1037 440 L 1037 850 Q 1037 897 990 897 L 50 897 Q 3 897 3 850 Z" fill="#E8C27A" {S}/>'
chest = f'''<g><rect x="540" y="668" width="200" height="120" rx="16" {SHADOW}/><rect x="540" y="660" width="200" height="120" rx="16" fill="{CORAL}" {S}/>
<path d="M 540 700 Q 640 600 740 700 Z" fill="{CORAL}" {S}/><rect x="540" y="690" width="200" height="20" fill="{SUN}" {S}/><rect x="624" y="700" width="32" height="40" rx="8" fill="{SUN}" {S}/></g>'''
sand = f'''<path d="M 3 440 Q 520 400 1037 440 L 1037 850 Q 1037 897 990 897 L 50 897 Q 3 897 3 850 Z" fill="{SAND}" {S}/>
<circle cx="200" cy="560" r="10" fill="{SUN}"/><circle cx="850" cy="520" r="8" fill="{SUN}"/><circle cx="420" cy="800" r="9" fill="{SUN}"/>
<path d="M 300 700 q 30 -40 60 0 z" fill="{CORAL}" {S}/><path d="M 820 760 q 24 -36 48 0 z" fill="{PAPER}" {S}/>'''
solved_sand = sand + f'''<g><rect x="540" y="668" width="200" height="120" rx="16" {SHADOW}/><rect x="540" y="660" width="200" height="120" rx="16" fill="{CORAL}" {S}/>
<path d="M 540 660 L 560 560 L 760 560 L 740 660 Z" fill="{CORAL}" {S}/><ellipse cx="640" cy="662" rx="90" ry="22" fill="{SUN}" {S}/></g>'''
ball = svg(f'''<circle cx="60" cy="66" r="52" {SHADOW}/><circle cx="60" cy="60" r="52" fill="#FFFFFF" {S}/>
<path d="M 60 8 Q 20 60 60 112 Q 30 60 60 8 Z" fill="{CORAL}" {S}/><path d="M 60 8 Q 100 60 60 112 Q 90 60 60 8 Z" fill="{OCEAN}" {S}/>
<path d="M 8 60 Q 60 40 112 60" fill="none" {S}/>''', 120, 120)
castle = svg(f'''<rect x="10" y="150" width="180" height="90" rx="10" fill="#E8C27A" {S}/>''', 200, 250)
tower = svg(f'''<rect x="55" y="60" width="90" height="96" rx="8" fill="#E8C27A" {S}/><path d="M 55 60 L 55 40 L 75 40 L 75 60 M 90 60 L 90 40 L 110 40 L 110 60 M 125 60 L 125 40 L 145 40 L 145 60" fill="#E8C27A" {S}/>
<line x1="100" y1="40" x2="100" y2="6" {S}/><path d="M 100 8 L 130 18 L 100 28 Z" fill="{CORAL}" {S}/>''', 200, 250)
coin = svg(f'<circle cx="40" cy="40" r="34" fill="{SUN}" {S}/><circle cx="40" cy="40" r="18" fill="none" stroke="{INK}" stroke-width="5"/>', 80, 80)
floor_y = local(0, 835)[1]
complete_sand = [
    {"name": "Floor", "transform": {"position": [0, floor_y]}, "collider": {"type": "box", "size": [5.2, 0.2]}},
    {"name": "Ball", "transform": {"position": [-2.0, round(floor_y + 0.42, 3)]}, "sprite": {"art": "art/levels/scan_sand/ball.svg", "order": 6},
     "collider": {"type": "circle", "radius": 0.3},
     "components": [{"type": "Rigidbody2D", "fields": {"gravityScale": 1, "mass": 0.5}},
                    {"type": "MoveRigidbody2D", "fields": {"forceAmount": 2.5, "moveVector": [1, 0]}}]},
    {"name": "Castle", "transform": {"position": [1.95, round(floor_y + 0.74, 3)]}, "sprite": {"art": "art/levels/scan_sand/castle.svg", "order": 5},
     "collider": {"type": "box", "size": [0.9, 0.5], "offset": [0, -0.42]},
     "components": [
         {"type": "CollisionEvent", "fields": {"target": {"ref": "complete/Picture/Ball"}, "isSingle": True, "EnterCollideAction": [
             {"target": "complete/Picture/Castle", "component": "DeactivateObject", "method": "Deactivate", "arg": 0.1}]}},
         {"type": "DeactivateObject", "fields": {"deactivate": {"ref": "complete/Picture/Castle/Tower"}}}],
     "children": [{"name": "Tower", "sprite": {"art": "art/levels/scan_sand/tower.svg", "order": 5}}]},
    {"name": "Coin", "transform": {"position": local(640, 540)}, "sprite": {"art": "art/levels/scan_sand/coin.svg", "order": 7},
     "components": [{"type": "Rotate"}]},
]
level("scan_sand", "Find the treasure in the sand", (640, 715), {
    "under.svg": svg(sea + dug + chest),
    "cover.svg": svg(sand),
    "ball.svg": ball, "castle.svg": castle, "tower.svg": tower, "coin.svg": coin,
    "solved.svg": svg(sea + solved_sand),
}, complete_extra=complete_sand)

# 5. bone in the dog, seen by x-ray; the found dog wags its tail
def dog_body(fill, extra=""):
    return f'''<ellipse cx="520" cy="608" rx="260" ry="150" {SHADOW}/><ellipse cx="520" cy="600" rx="260" ry="150" fill="{fill}" {S}/>
<rect x="330" y="680" width="60" height="150" rx="28" fill="{fill}" {S}/><rect x="640" y="680" width="60" height="150" rx="28" fill="{fill}" {S}/>
<circle cx="790" cy="430" r="120" fill="{fill}" {S}/><ellipse cx="880" cy="470" rx="70" ry="50" fill="{fill}" {S}/>
<path d="M 720 350 Q 690 440 740 500 Q 770 420 740 340 Z" fill="{fill}" {S}/>{extra}'''
xray_bones = f'''<path d="M 320 600 L 720 600" stroke="{CLOUD}" stroke-width="22" stroke-linecap="round"/>''' + "".join(
    f'<path d="M {x} 600 Q {x+10} 520 {x+30} 480 M {x} 600 Q {x+10} 680 {x+30} 720" fill="none" stroke="{CLOUD}" stroke-width="12" stroke-linecap="round"/>' for x in range(380, 700, 60)) + \
    f'<circle cx="790" cy="430" r="70" fill="none" stroke="{CLOUD}" stroke-width="14"/><line x1="360" y1="700" x2="360" y2="820" stroke="{CLOUD}" stroke-width="16" stroke-linecap="round"/><line x1="670" y1="700" x2="670" y2="820" stroke="{CLOUD}" stroke-width="16" stroke-linecap="round"/>'
bone = f'''<g><rect x="490" y="620" width="150" height="30" rx="15" fill="{SUN}" {S}/><circle cx="490" cy="620" r="20" fill="{SUN}" {S}/><circle cx="490" cy="650" r="20" fill="{SUN}" {S}/>
<circle cx="640" cy="620" r="20" fill="{SUN}" {S}/><circle cx="640" cy="650" r="20" fill="{SUN}" {S}/><rect x="490" y="622" width="150" height="26" fill="{SUN}"/></g>'''
dog_fur = dog_body(CORAL, f'<circle cx="820" cy="410" r="12" fill="{INK}"/><circle cx="948" cy="462" r="16" fill="{INK}"/><ellipse cx="480" cy="560" rx="90" ry="60" fill="{SUN}" fill-opacity="0.6"/>')
tail = svg(f'<path d="M 30 200 Q 10 110 60 16" fill="none" stroke="{INK}" stroke-width="40" stroke-linecap="round"/><path d="M 30 200 Q 10 110 60 16" fill="none" stroke="{CORAL}" stroke-width="28" stroke-linecap="round"/>', 90, 220)
tail_base = local(270, 560)
tail_node = {"name": "Tail", "transform": {"position": [round(tail_base[0] - 0.08, 3), round(tail_base[1] + 0.45, 3)], "rotation": 20},
             "sprite": {"art": "art/levels/scan_dog/tail.svg", "order": -1},
             "collider": {"type": "box", "size": [0.25, 1.0], "isTrigger": True},
             "components": [
                 {"type": "Rigidbody2D", "fields": {"gravityScale": 0, "angularDrag": 1}},
                 {"type": "HingeJoint2D", "fields": {"anchor": [-0.08, -0.5], "useMotor": True}},
                 {"type": "PendulumEffect", "fields": {"switchInterval": 0.25, "motorSpeed": 160, "motorTorque": 200}}]}
level("scan_dog", "Find the bone in the dog", (565, 635), {
    "under.svg": svg(frame(PAPER) + dog_body(OCEAN) + xray_bones + bone),
    "cover.svg": svg(dog_fur),
    "tail.svg": tail,
    "solved.svg": svg(frame(PAPER) + dog_fur.replace(f'<circle cx="948"', f'<path d="M 900 500 Q 930 530 960 500" fill="none" {S}/><circle cx="948"')
                      + bone.replace('<g>', '<g transform="translate(-330 170)">')),
}, complete_extra=[tail_node])
print("scan levels written")
