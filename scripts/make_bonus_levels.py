#!/usr/bin/env python3
"""Writes the special levels: each jigsaw picture (finished, blurred preview, nine pieces revealed and
blurred), the drawing levels that are its parts (art, template, play script) and the catalogue
content/data/bonus_levels.json. Run from the repository root; the output is committed."""
import json
import math
import os

INK, PAPER, SKY, CORAL, SUN, MINT, OCEAN, VIOLET, CLOUD, SLATE = (
    "#2B2D42", "#FFF4E0", "#BDE0FE", "#FF6B6B", "#FFD166", "#06D6A0", "#118AB2", "#8338EC", "#EDF2F4", "#8D99AE")

SIZE = 960
CELL = SIZE // 3
BLUR = 22  # feGaussianBlur standard deviation, in SVG units

# ---- pictures: a quiet background plus named elements; a part leaves one element out ----

def space(omit=()):
    e = []
    e.append(f'<rect x="0" y="0" width="960" height="960" rx="56" fill="{OCEAN}"/>')
    e.append('<circle cx="160" cy="760" r="170" fill="#FFFFFF" fill-opacity="0.12"/>')
    for (x, y, r) in [(120, 140, 10), (300, 90, 7), (470, 180, 9), (860, 520, 8), (600, 420, 6), (90, 420, 7), (820, 860, 9)]:
        e.append(f'<circle cx="{x}" cy="{y}" r="{r}" fill="{SUN}" stroke="{INK}" stroke-width="4"/>')
    # the moon with its craters
    e.append(f'<circle cx="720" cy="250" r="135" fill="{INK}" fill-opacity="0.15" transform="translate(0 8)"/>')
    e.append(f'<circle cx="720" cy="250" r="135" fill="{CLOUD}" stroke="{INK}" stroke-width="6"/>')
    e.append(f'<circle cx="770" cy="320" r="22" fill="{SLATE}" stroke="{INK}" stroke-width="5"/>')
    e.append(f'<circle cx="660" cy="300" r="16" fill="{SLATE}" stroke="{INK}" stroke-width="5"/>')
    if "crater" not in omit:
        e.append(f'<circle cx="700" cy="200" r="48" fill="{SLATE}" stroke="{INK}" stroke-width="6"/>')
    # the rocket, tilted up and to the right
    g = [f'<g transform="rotate(25 360 560)" stroke="{INK}" stroke-width="6" stroke-linecap="round" stroke-linejoin="round">']
    if "flame" not in omit:
        g.append(f'<path d="M318 742 Q360 900 402 742 Z" fill="{SUN}"/>')
        g.append(f'<path d="M338 742 Q360 830 382 742 Z" fill="{CORAL}" stroke-width="4"/>')
    g.append(f'<path d="M290 640 L230 750 L300 720 Z" fill="{CORAL}"/>')
    g.append(f'<path d="M430 640 L490 750 L420 720 Z" fill="{CORAL}"/>')
    g.append(f'<path d="M360 360 C440 430 440 620 420 742 L300 742 C280 620 280 430 360 360 Z" fill="{CLOUD}"/>')
    g.append(f'<path d="M360 360 C392 388 410 420 418 452 L302 452 C310 420 328 388 360 360 Z" fill="{CORAL}"/>')
    if "window" not in omit:
        g.append(f'<circle cx="360" cy="560" r="40" fill="{SKY}"/>')
    g.append('</g>')
    e.extend(g)
    return e


def garden(omit=()):
    e = []
    e.append(f'<rect x="0" y="0" width="960" height="960" rx="56" fill="{SKY}"/>')
    e.append('<circle cx="820" cy="160" r="120" fill="#FFFFFF" fill-opacity="0.4"/>')
    # the sun
    e.append(f'<circle cx="170" cy="170" r="80" fill="{SUN}" stroke="{INK}" stroke-width="6"/>')
    # the hill
    e.append(f'<path d="M0 640 Q480 520 960 640 L960 960 L0 960 Z" fill="{MINT}" stroke="{INK}" stroke-width="6"/>')
    # the fence
    f = [f'<g stroke="{INK}" stroke-width="6" stroke-linejoin="round" stroke-linecap="round" fill="{PAPER}">']
    for x in (560, 660, 760, 860):
        f.append(f'<path d="M{x} 720 L{x} 600 L{x + 25} 570 L{x + 50} 600 L{x + 50} 720 Z"/>')
    if "rail" not in omit:
        f.append(f'<rect x="540" y="630" width="390" height="26" rx="10"/>')
    f.append('</g>')
    e.extend(f)
    # the flower
    if "stem" not in omit:
        e.append(f'<path d="M300 380 C290 480 320 560 300 700" fill="none" stroke="{INK}" stroke-width="22" stroke-linecap="round"/>')
        e.append(f'<path d="M300 380 C290 480 320 560 300 700" fill="none" stroke="{MINT}" stroke-width="10" stroke-linecap="round"/>')
    e.append(f'<ellipse cx="300" cy="700" rx="90" ry="16" fill="{INK}" fill-opacity="0.15"/>')
    p = [f'<g stroke="{INK}" stroke-width="6" fill="{CORAL}">']
    for k in range(6):
        a = k * math.pi / 3
        p.append(f'<circle cx="{300 + 62 * math.cos(a):.1f}" cy="{330 + 62 * math.sin(a):.1f}" r="44"/>')
    p.append(f'<circle cx="300" cy="330" r="44" fill="{SUN}"/>')
    p.append('</g>')
    e.extend(p)
    return e


def sea(omit=()):
    e = []
    e.append(f'<rect x="0" y="0" width="960" height="960" rx="56" fill="{SKY}"/>')
    e.append('<circle cx="150" cy="200" r="110" fill="#FFFFFF" fill-opacity="0.45"/>')
    e.append(f'<circle cx="800" cy="170" r="80" fill="{SUN}" stroke="{INK}" stroke-width="6"/>')
    # the gull
    if "gull" not in omit:
        e.append(f'<path d="M140 380 Q200 320 250 380 Q300 320 360 380" fill="none" stroke="{INK}" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"/>')
    # the sea
    e.append(f'<path d="M0 700 Q120 670 240 700 T480 700 T720 700 T960 700 L960 960 L0 960 Z" fill="{OCEAN}" stroke="{INK}" stroke-width="6"/>')
    # the boat
    b = [f'<g stroke="{INK}" stroke-width="6" stroke-linecap="round" stroke-linejoin="round">']
    if "mast" not in omit:
        b.append(f'<rect x="568" y="300" width="20" height="380" rx="8" fill="{PAPER}"/>')
    b.append(f'<path d="M560 330 L560 620 L380 620 Z" fill="{CLOUD}"/>')
    b.append(f'<path d="M596 360 L596 620 L730 620 Z" fill="{SUN}"/>')
    b.append(f'<path d="M340 660 L820 660 L760 760 L400 760 Z" fill="{CORAL}"/>')
    b.append('</g>')
    e.extend(b)
    e.append(f'<path d="M300 800 Q360 780 420 800 M620 840 Q680 820 740 840" fill="none" stroke="{CLOUD}" stroke-width="8" stroke-linecap="round"/>')
    return e


def winter(omit=()):
    e = []
    e.append(f'<rect x="0" y="0" width="960" height="960" rx="56" fill="{SKY}"/>')
    e.append('<circle cx="800" cy="170" r="110" fill="#FFFFFF" fill-opacity="0.45"/>')
    for (x, y) in [(120, 120), (300, 220), (520, 90), (700, 300), (880, 420), (90, 420)]:
        e.append(f'<circle cx="{x}" cy="{y}" r="9" fill="#FFFFFF" stroke="{INK}" stroke-width="3"/>')
    # the snowy ground
    e.append(f'<path d="M0 700 Q480 630 960 700 L960 960 L0 960 Z" fill="#FFFFFF" stroke="{INK}" stroke-width="6"/>')
    # the cabin with its chimney
    c = [f'<g stroke="{INK}" stroke-width="6" stroke-linecap="round" stroke-linejoin="round">']
    c.append(f'<rect x="520" y="300" width="60" height="140" rx="6" fill="{CORAL}"/>')
    c.append(f'<rect x="440" y="440" width="380" height="290" rx="10" fill="#C8553D"/>')
    c.append(f'<path d="M410 460 L630 300 L850 460 Z" fill="#FFFFFF"/>')
    c.append(f'<rect x="600" y="580" width="90" height="150" rx="8" fill="{SUN}"/>')
    c.append(f'<rect x="480" y="520" width="80" height="80" rx="8" fill="{SUN}"/>')
    c.append('</g>')
    e.extend(c)
    if "smoke" not in omit:
        e.append(f'<path d="M550 290 Q500 240 550 200 Q600 160 550 110" fill="none" stroke="{SLATE}" stroke-width="18" stroke-linecap="round"/>')
    # the snowman
    e.append(f'<ellipse cx="220" cy="790" rx="110" ry="14" fill="{INK}" fill-opacity="0.15"/>')
    e.append(f'<circle cx="220" cy="690" r="100" fill="#FFFFFF" stroke="{INK}" stroke-width="6"/>')
    e.append(f'<circle cx="220" cy="540" r="70" fill="#FFFFFF" stroke="{INK}" stroke-width="6"/>')
    e.append(f'<path d="M220 540 L270 555 L220 565 Z" fill="#F4A259" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>')
    e.append(f'<circle cx="198" cy="520" r="8" fill="{INK}"/><circle cx="240" cy="520" r="8" fill="{INK}"/>')
    e.append(f'<path d="M160 600 Q220 630 280 600" fill="none" stroke="{MINT}" stroke-width="20" stroke-linecap="round"/>')
    if "arm" not in omit:
        e.append(f'<path d="M310 660 L400 590 M372 612 L395 570" fill="none" stroke="#8B5A3C" stroke-width="14" stroke-linecap="round"/>')
    return e


def orchard(omit=()):
    e = []
    e.append(f'<rect x="0" y="0" width="960" height="960" rx="56" fill="{PAPER}"/>')
    e.append(f'<circle cx="160" cy="170" r="80" fill="{SUN}" stroke="{INK}" stroke-width="6"/>')
    e.append(f'<path d="M0 760 Q480 700 960 760 L960 960 L0 960 Z" fill="{MINT}" stroke="{INK}" stroke-width="6"/>')
    # the tree with its branch
    t = [f'<g stroke="{INK}" stroke-width="6" stroke-linecap="round" stroke-linejoin="round">']
    t.append(f'<path d="M600 780 L600 420 L660 420 L660 780 Z" fill="#8B5A3C"/>')
    t.append(f'<path d="M600 460 L330 380 L320 410 L600 500 Z" fill="#8B5A3C"/>')
    t.append(f'<circle cx="640" cy="300" r="190" fill="{MINT}"/>')
    t.append('</g>')
    e.extend(t)
    for (x, y) in [(560, 240), (700, 200), (740, 330), (600, 360), (520, 310)]:
        e.append(f'<circle cx="{x}" cy="{y}" r="22" fill="{CORAL}" stroke="{INK}" stroke-width="5"/>')
    # the swing hangs from the branch
    if "rope" not in omit:
        e.append(f'<path d="M360 400 L360 660 M460 430 L460 660" fill="none" stroke="{INK}" stroke-width="8" stroke-linecap="round"/>')
    e.append(f'<rect x="330" y="655" width="160" height="26" rx="10" fill="{SUN}" stroke="{INK}" stroke-width="6"/>')
    # the basket
    if "basket" not in omit:
        e.append(f'<path d="M740 840 Q800 740 860 840" fill="none" stroke="{INK}" stroke-width="10" stroke-linecap="round"/>')
    e.append(f'<path d="M730 840 L870 840 L850 900 L750 900 Z" fill="#E8C27A" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
    e.append(f'<circle cx="775" cy="828" r="18" fill="{CORAL}" stroke="{INK}" stroke-width="4"/><circle cx="820" cy="824" r="18" fill="{CORAL}" stroke="{INK}" stroke-width="4"/>')
    return e


FRAME = '<defs><clipPath id="frame"><rect x="0" y="0" width="960" height="960" rx="56"/></clipPath>' \
        f'<filter id="blur" x="-10%" y="-10%" width="120%" height="120%"><feGaussianBlur stdDeviation="{BLUR}"/></filter></defs>'


def svg(body, comment, view=(0, 0, SIZE, SIZE), blurred=False, piece=None):
    vx, vy, vw, vh = view
    inner = "\n    ".join(body)
    group = f'<g filter="url(#blur)">\n    {inner}\n  </g>' if blurred else f'<g>\n    {inner}\n  </g>'
    clip = 'frame'
    extra = ''
    defs = FRAME
    if piece is not None:
        # the piece's window onto the picture, with its own rounded outline
        px, py = piece
        defs = FRAME[:-7] + f'<clipPath id="cell"><rect x="{px + 4}" y="{py + 4}" width="{CELL - 8}" height="{CELL - 8}" rx="28"/></clipPath></defs>'
        clip = 'cell'
        extra = f'\n  <rect x="{px + 4}" y="{py + 4}" width="{CELL - 8}" height="{CELL - 8}" rx="28" fill="none" stroke="{INK}" stroke-width="6"/>'
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{vw}" height="{vh}" viewBox="{vx} {vy} {vw} {vh}">\n'
            f'  <!-- {comment} -->\n  {defs}\n  <g clip-path="url(#{clip})">\n  {group}\n  </g>{extra}\n</svg>\n')


def card_svg(body, comment):
    """A level picture on the house card: a 960x960 card at (20, 20) of a 1000x1000 canvas, its shadow below, an Ink rim on top."""
    inner = "\n    ".join(body)
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="1000" height="1000" viewBox="0 0 1000 1000">\n'
            f'  <!-- {comment} -->\n'
            f'  <defs><clipPath id="card-clip"><rect x="20" y="20" width="960" height="960" rx="48"/></clipPath></defs>\n'
            f'  <rect x="20" y="28" width="960" height="960" rx="48" fill="{INK}" fill-opacity="0.15"/>\n'
            f'  <rect id="card" x="20" y="20" width="960" height="960" rx="48" fill="{PAPER}"/>\n'
            f'  <g clip-path="url(#card-clip)">\n  <g transform="translate(20 20)">\n    {inner}\n  </g>\n  </g>\n'
            f'  <rect x="20" y="20" width="960" height="960" rx="48" fill="none" stroke="{INK}" stroke-width="6"/>\n'
            f'</svg>\n')


# ---- parts: a drawing level per missing element ----
# path: the line the player draws, in SVG units of the picture; failing: a wrong stroke, same units

SPECIALS = [
    {
        "name": "space", "header": "Space trip", "picture": space,
        "parts": [
            {"name": "space_flame", "omit": "flame", "text": "Draw the rocket's flame",
             "path": [(318, 742), (340, 800), (360, 821), (380, 800), (402, 742)], "rot": (25, 360, 560), "failing": [(560, 560), (620, 520), (700, 480)]},
            {"name": "space_crater", "omit": "crater", "text": "Draw the moon's crater",
             "path": [(700, 152), (748, 200), (700, 248), (652, 200), (700, 155)], "failing": [(560, 560), (640, 600), (720, 640)]},
            {"name": "space_window", "omit": "window", "text": "Give the rocket a window",
             "path": [(320, 560), (360, 520), (400, 560), (360, 600)], "failing": [(600, 820), (700, 760), (800, 700)]},
        ],
    },
    {
        "name": "garden", "header": "Sunny garden", "picture": garden,
        "parts": [
            {"name": "garden_stem", "omit": "stem", "text": "Give the flower a stem",
             "path": [(300, 390), (298, 480), (312, 560), (300, 690)], "failing": [(500, 300), (600, 330), (700, 360)]},
            {"name": "garden_rail", "omit": "rail", "text": "Fix the fence",
             "path": [(545, 643), (680, 643), (800, 643), (925, 643)], "failing": [(420, 850), (520, 880), (620, 900)]},
        ],
    },
    {
        "name": "sea", "header": "Sailing day", "picture": sea,
        "parts": [
            {"name": "sea_mast", "omit": "mast", "text": "Give the boat a mast",
             "path": [(578, 305), (578, 430), (578, 550), (578, 670)], "failing": [(200, 560), (260, 600), (320, 640)]},
            {"name": "sea_gull", "omit": "gull", "text": "Draw the seagull's wings",
             "path": [(140, 380), (195, 340), (250, 380), (305, 340), (360, 380)], "failing": [(450, 120), (550, 120), (650, 140)]},
        ],
    },
    {
        "name": "winter", "header": "Snow day", "picture": winter,
        "parts": [
            {"name": "winter_smoke", "omit": "smoke", "text": "Draw the smoke from the chimney",
             "path": [(550, 290), (525, 245), (550, 200), (575, 155), (550, 110)], "failing": [(700, 820), (800, 850), (900, 820)]},
            {"name": "winter_arm", "omit": "arm", "text": "Give the snowman an arm",
             "path": [(310, 660), (340, 637), (370, 613), (400, 590)], "failing": [(700, 120), (800, 160), (900, 200)]},
        ],
    },
    {
        "name": "orchard", "header": "Apple orchard", "picture": orchard,
        "parts": [
            {"name": "orchard_rope", "omit": "rope", "text": "Hang the swing from the branch",
             "path": [(360, 400), (360, 490), (360, 580), (360, 660)], "failing": [(760, 560), (860, 600), (900, 680)]},
            {"name": "orchard_basket", "omit": "basket", "text": "Give the basket a handle",
             "path": [(740, 840), (770, 795), (800, 785), (830, 795), (860, 840)], "failing": [(120, 420), (200, 470), (260, 520)]},
        ],
    },
]

PIC_CENTRE = (0.0, -0.3)   # world position of the picture's centre
BEGIN = -2.57              # where `begin` ends its slide-in


def world(p):
    x, y = p
    return (round((x - SIZE / 2) / 192 + PIC_CENTRE[0], 3), round((SIZE / 2 - y) / 192 + PIC_CENTRE[1], 3))


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(text)


def rotated(p, rot):
    """A point of a rotated group in picture units (SVG rotate: clockwise on screen)."""
    if rot is None:
        return p
    a, cx, cy = rot
    r = math.radians(a)
    x, y = p[0] - cx, p[1] - cy
    return (cx + x * math.cos(r) - y * math.sin(r), cy + x * math.sin(r) + y * math.cos(r))


def checkpoints(path, rot=None):
    """One checkpoint on every vertex of the missing line."""
    return [world(rotated(p, rot)) for p in path]


def point_node(name, local):
    return {
        "name": name, "transform": {"position": [local[0], local[1]]},
        "components": [{"type": "Point", "fields": {
            "isOptional": False,
            "rend": {"ref": f"begin/Points/{name}/dot", "component": "SpriteRenderer"},
            "rendSecong": {"ref": f"begin/Points/{name}/halo", "component": "SpriteRenderer"}}}],
        "children": [
            {"name": "dot", "sprite": {"art": "art/checkpoint/dot.svg", "layer": "Level", "order": 99}},
            {"name": "halo", "sprite": {"art": "art/checkpoint/halo.svg", "layer": "Level", "order": 98}}],
    }


def level_template(part, art_dir, points):
    name = "".join(w.capitalize() for w in part["name"].split("_"))
    pic_local = [0, round(PIC_CENTRE[1] - BEGIN, 3)]
    return {
        "kind": "template",
        "comment": f"Special level part: {part['text'].lower()}. {len(points)} hidden checkpoints along the missing line.",
        "root": {
            "name": name,
            "components": [{"type": "Drawer", "fields": {
                "levelMode": "Drawer", "levelText": part["text"],
                "begin": {"ref": "begin"}, "complete": {"ref": "complete"},
                "brush": {"template": "prefabs/brush.json"},
                "points": {"ref": "begin/Points"}, "wrongPoints": {"ref": "begin/WrongPoints"},
                "correctRangeMultiplier": 1.0, "checkPointsColor": "#FFD166"}}],
            "children": [
                {"name": "begin", "transform": {"position": [0, BEGIN]}, "children": [
                    {"name": "Picture", "transform": {"position": pic_local},
                     "sprite": {"art": f"{art_dir}/{part['name']}.svg", "layer": "Level", "order": 0}},
                    {"name": "Points", "children": [point_node(f"P{i + 1}", (p[0], round(p[1] - BEGIN, 3))) for i, p in enumerate(points)]},
                    {"name": "WrongPoints", "children": []}]},
                {"name": "complete", "transform": {"position": [0, BEGIN]}, "children": [
                    {"name": "Solved", "transform": {"position": pic_local},
                     "sprite": {"art": f"{art_dir}/{part['name']}_solved.svg", "layer": "Level", "order": 0},
                     "components": [{"type": "Animation", "fields": {"clip": "anim/happy_bounce.json", "playAutomatically": True}}]}]},
            ],
        },
    }


def stroke(points):
    return {"points": [list(p) for p in points], "framesPerSegment": 6, "holdFrames": 2}


def main():
    catalogue = []
    for sp in SPECIALS:
        base = f"art/special/{sp['name']}"
        full = sp["picture"]()
        write(f"content/{base}/picture.svg", svg(full, f"{sp['header']}: the finished picture."))
        write(f"content/{base}/picture_blurred.svg", svg(full, f"{sp['header']}: the blurred preview.", blurred=True))
        pieces = []
        for i in range(9):
            px, py = (i % 3) * CELL, (i // 3) * CELL
            view = (px, py, CELL, CELL)
            write(f"content/{base}/piece_{i}.svg", svg(full, f"{sp['header']}: piece {i}.", view=view, piece=(px, py)))
            write(f"content/{base}/piece_{i}_blurred.svg", svg(full, f"{sp['header']}: piece {i}, blurred.", view=view, blurred=True, piece=(px, py)))
            pieces.append({"itsBlurred": False, "complete": f"{base}/piece_{i}.svg", "blured": f"{base}/piece_{i}_blurred.svg"})
        levels = []
        for part in sp["parts"]:
            art_dir = f"art/levels/{part['name']}"
            write(f"content/{art_dir}/{part['name']}.svg", card_svg(sp["picture"]((part["omit"],)), f"{part['text']}: the picture with the missing part."))
            write(f"content/{art_dir}/{part['name']}_solved.svg", card_svg(full, f"{part['text']}: solved."))
            pts = checkpoints(part["path"], part.get("rot"))
            fail = [world(p) for p in part["failing"]]
            # a wrong stroke must stay well clear of every checkpoint
            for f in fail:
                for p in pts:
                    assert math.dist(f, p) > 1.0, (part["name"], f, p)
            tmpl = level_template(part, art_dir, pts)
            write(f"content/levels/special/{part['name']}.json", json.dumps(tmpl, indent=2) + "\n")
            script = {"kind": "script", "comment": f"Solution: along the missing line. Failing: a stroke away from it.",
                      "solution": [stroke(pts)], "failing": [stroke(fail)]}
            write(f"content/levels/special/{part['name']}.script.json", json.dumps(script, indent=2) + "\n")
            levels.append({"template": f"levels/special/{part['name']}.json"})
        catalogue.append({"levelName": sp["name"], "levelHeader": sp["header"],
                          "blurred": f"{base}/picture_blurred.svg", "complete": f"{base}/picture.svg",
                          "puzzleElements": pieces, "Levels": levels})
    data = {"kind": "asset", "type": "BonusLevel",
            "comment": "Special levels in the order their pictures are won. Written by scripts/make_bonus_levels.py.",
            "fields": {"bonusLevels": catalogue}}
    write("content/data/bonus_levels.json", json.dumps(data, indent=2) + "\n")


if __name__ == "__main__":
    main()
