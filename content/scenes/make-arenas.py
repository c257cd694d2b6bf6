#!/usr/bin/env python3
"""Writes the arena scenes that are laid out by rule rather than by hand: arena2.yaml and arena3.yaml.

Each arena is a floor of one-unit tiles, each tile with its own delay before it shakes and falls, so the floor
shrinks in an order of its own; walls and pillars on the sight layer (9) that bots cannot see through; navigation
and spawn markers; the player, the follow camera, the leaderboard, the end panel and the match's sounds; and the
bot template. A character's crown carries its points and gems, and its body casts a shadow on the tiles.

    python3 content/scenes/make-arenas.py            # rewrites both files
    python3 content/scenes/make-arenas.py arena3     # only one

The delays are drawn from a generator seeded per arena, so a run writes the same files every time. Tune here and
measure with `tilefall simulate`; the figures are in docs/simulate.md.
"""

import math
import os
import random
import sys

HERE = os.path.dirname(os.path.abspath(__file__))

# Every skin the game knows, in display order; the first is the fallback. Bots draw from the first 13.
SKINS = ["origin", "comcom", "green", "lemon", "sky", "peach", "mint", "grape",
         "tiger", "zebra", "panda", "bee", "galaxy", "lava", "melon", "berry",
         "candy", "ocean", "sunny", "rainbow"]
BOT_SKINS = SKINS[:13]

SIGHT_LAYER = 9
FLOOR_LAYER = 10
CHARACTER_LAYER = 11

# Capsule of a character, its centre at the object's origin: half a unit above the floor's top at rest.
CAPSULE_RADIUS = 0.4
CAPSULE_HEIGHT = 1.2
STAND_Y = 0.62


def num(v):
    if isinstance(v, bool):
        return "true" if v else "false"
    if isinstance(v, int):
        return str(v)
    text = f"{v:.3f}".rstrip("0").rstrip(".")
    return text if text not in ("-0", "") else "0"


def vec(*vs):
    return "[" + ", ".join(num(v) for v in vs) + "]"


class Out:
    def __init__(self):
        self.lines = []

    def add(self, indent, text):
        self.lines.append("  " * indent + text)

    def text(self):
        return "\n".join(self.lines) + "\n"


def character(out, indent, name, obj_id, kind, at, yaw, skins, extra_fields):
    """A character: rigid body, capsule, the character component, then pivot (body and eyes), tag and crown."""
    out.add(indent, f"- name: {name}")
    out.add(indent + 1, f"id: {obj_id}")
    out.add(indent + 1, f"layer: {CHARACTER_LAYER}")
    out.add(indent + 1, f"position: {vec(*at)}")
    out.add(indent + 1, f"rotation: {vec(0, yaw, 0)}")
    out.add(indent + 1, "components:")
    out.add(indent + 2, "- type: Body")
    out.add(indent + 3, "fields: {mass: 1, drag: 0, freezeRotation: true}")
    out.add(indent + 2, "- type: CapsuleCollider")
    out.add(indent + 3, f"fields: {{radius: {num(CAPSULE_RADIUS)}, height: {num(CAPSULE_HEIGHT)}}}")
    out.add(indent + 2, f"- type: {kind}")
    out.add(indent + 3, "fields:")
    for line in extra_fields["fields"]:
        out.add(indent + 4, line)
    out.add(indent + 4, "m_lst_skin:")
    # Every skin dresses the same body: the chosen texture goes on its renderer.
    for skin in skins:
        out.add(indent + 5, f"- {{m_tex: {{asset: {skin}}}, m_go_contain: {{ref: {obj_id}Body}}, m_render: {{ref: {obj_id}Skin, component: Renderer}}}}")
    for line in extra_fields["components"]:
        out.add(indent + 2, line)
    out.add(indent + 1, "children:")
    out.add(indent + 2, "- name: pivot")
    out.add(indent + 3, "children:")
    out.add(indent + 4, "- name: body")
    out.add(indent + 5, f"id: {obj_id}Body")
    out.add(indent + 5, "children:")
    out.add(indent + 6, "- name: skin")
    out.add(indent + 7, f"id: {obj_id}Skin")
    out.add(indent + 7, f"scale: {vec(CAPSULE_RADIUS * 2, CAPSULE_HEIGHT / 2, CAPSULE_RADIUS * 2)}")
    out.add(indent + 7, "components: [{type: Renderer, fields: {mesh: Capsule, castShadows: true}}]")
    for side in (-1, 1):
        out.add(indent + 6, f"- name: eye")
        out.add(indent + 7, f"position: {vec(0.14 * side, 0.28, 0.36)}")
        out.add(indent + 7, f"scale: {vec(0.13, 0.16, 0.08)}")
        out.add(indent + 7, "components:")
        out.add(indent + 8, "- {type: Renderer, fields: {mesh: Sphere, material: {asset: eye}}}")
        out.add(indent + 8, "- {type: eyeAnimate}")
    out.add(indent + 2, "- name: tag")
    out.add(indent + 2, "- name: crown")
    out.add(indent + 3, "active: false")
    out.add(indent + 3, f"position: {vec(0, 0.95, 0)}")
    out.add(indent + 3, f"scale: {vec(0.45, 0.2, 0.45)}")
    out.add(indent + 3, "components:")
    out.add(indent + 4, "- {type: Renderer, fields: {mesh: Cylinder, material: {asset: crown}}}")
    out.add(indent + 4, "- {type: AutoRotate, fields: {speed: 90}}")
    crown_points(out, indent + 3)


def crown_points(out, indent):
    """Five gold points around the crown's rim, each with a gem on top, red and blue by turns."""
    out.add(indent, "children:")
    for k in range(5):
        a = k * 2 * math.pi / 5
        x, z = 0.38 * math.sin(a), 0.38 * math.cos(a)
        gem = "gem-ruby" if k % 2 == 0 else "gem-sky"
        out.add(indent + 1, f"- {{name: point, position: {vec(x, 1, z)}, scale: [0.3, 1.6, 0.3], components: [{{type: Renderer, fields: {{mesh: Cone, material: {{asset: gold}}}}}}]}}")
        out.add(indent + 1, f"- {{name: gem, position: {vec(x, 2.6, z)}, scale: [0.16, 0.55, 0.16], components: [{{type: Renderer, fields: {{mesh: Sphere, material: {{asset: {gem}}}}}}}]}}")


def sounds(out):
    """The match's short sounds, which the characters play: a bump, a fall, the player's win and loss."""
    out.add(1, "- name: sounds")
    out.add(2, "components:")
    out.add(3, "- type: MatchSounds")
    out.add(4, "fields:")
    for name in ("bump", "fall", "win", "lose"):
        out.add(5, f"{name}: {{ref: {name}Sound, component: SoundSource}}")
    out.add(2, "children:")
    for name in ("bump", "fall", "win", "lose"):
        out.add(3, f"- {{name: {name}, id: {name}Sound, components: [{{type: SoundSource, fields: {{clip: {{asset: {name}}}}}}}]}}")


def label(out, indent, name, anchor, pos, size, font, text="", colour=None):
    out.add(indent, f"- name: {name}")
    out.add(indent + 1, "components:")
    out.add(indent + 2, f"- {{type: UiRect, fields: {{anchorMin: {vec(*anchor)}, anchorMax: {vec(*anchor)}, position: {vec(*pos)}, size: {vec(*size)}}}}}")
    fields = f"fontSize: {font}"
    if text:
        fields += f", text: \"{text}\""
    if colour:
        fields += f", color: {vec(*colour)}"
    out.add(indent + 2, f"- {{type: UiText, fields: {{{fields}}}}}")


def button(out, indent, name, pos, method, caption):
    out.add(indent, f"- name: {name}")
    out.add(indent + 1, "components:")
    out.add(indent + 2, f"- {{type: UiRect, fields: {{position: {vec(*pos)}, size: [220, 64]}}}}")
    out.add(indent + 2, "- {type: UiImage, fields: {color: [0.95, 0.75, 0.2, 1]}}")
    out.add(indent + 2, f"- {{type: UiButton, fields: {{target: {{ref: player}}, method: {method}}}}}")
    out.add(indent + 1, "children:")
    label(out, indent + 2, "caption", (0.5, 0.5), (0, 0), (220, 64), 28, caption, (0.15, 0.1, 0.05, 1))


def interface(out):
    """Leaderboard (twelve spacer children, then the rank rows) and the end panel with its labels and buttons."""
    out.add(1, "- name: leaderboard")
    out.add(2, "id: board")
    out.add(2, "components: [{type: UiRect, fields: {anchorMin: [0, 1], anchorMax: [0, 1], pivot: [0, 1], position: [16, -16], size: [260, 420]}}]")
    out.add(2, "children:")
    # The rank rows are the children from the thirteenth on.
    for i in range(12):
        out.add(3, f"- name: spacer {i}")
    for i in range(8):
        label(out, 3, f"row {i + 1}", (0, 1), (130, -16 - 30 * i), (260, 28), 22)
    out.add(1, "- name: end panel")
    out.add(2, "id: endPanel")
    out.add(2, "active: false")
    out.add(2, "components:")
    out.add(3, "- {type: UiRect, fields: {size: [520, 460]}}")
    out.add(3, "- {type: UiImage, fields: {color: [0.08, 0.1, 0.16, 0.88]}}")
    out.add(2, "children:")
    label(out, 3, "record", (0.5, 1), (0, -50), (480, 60), 44, "", (1, 0.85, 0.2, 1))
    label(out, 3, "rank caption", (0.5, 1), (-90, -120), (200, 40), 28, "rank")
    label(out, 3, "nRank", (0.5, 1), (90, -120), (200, 40), 28)
    label(out, 3, "kill caption", (0.5, 1), (-90, -170), (200, 40), 28, "kills")
    label(out, 3, "nKill", (0.5, 1), (90, -170), (200, 40), 28)
    label(out, 3, "point caption", (0.5, 1), (-90, -220), (200, 40), 28, "points")
    label(out, 3, "nTotalPoint", (0.5, 1), (90, -220), (200, 40), 28)
    button(out, 3, "replay button", (0, -60), "replay", "replay")
    button(out, 3, "next button", (-120, -140), "next", "next")
    button(out, 3, "menu button", (120, -140), "mainMenu", "menu")


def marker(out, kind, name, at, yaw, material):
    out.add(1, f"- name: {name}")
    out.add(2, f"position: {vec(*at)}")
    if yaw:
        out.add(2, f"rotation: {vec(0, yaw, 0)}")
    out.add(2, "scale: 0.3")
    out.add(2, "components:")
    out.add(3, f"- {{type: Renderer, fields: {{mesh: Sphere, material: {{asset: {material}}}}}}}")
    out.add(3, f"- {{type: {kind}}}")


def wall(out, name, at, size, yaw=0, parent_indent=1):
    """A static box on the sight layer that makes bots re-plan when they touch it."""
    out.add(parent_indent, f"- name: {name}")
    out.add(parent_indent + 1, f"layer: {SIGHT_LAYER}")
    out.add(parent_indent + 1, f"position: {vec(*at)}")
    if yaw:
        out.add(parent_indent + 1, f"rotation: {vec(0, yaw, 0)}")
    out.add(parent_indent + 1, f"scale: {vec(*size)}")
    out.add(parent_indent + 1, "components:")
    out.add(parent_indent + 2, "- {type: BoxCollider}")
    out.add(parent_indent + 2, "- {type: Renderer, fields: {mesh: Cube, material: {asset: wall}}}")
    out.add(parent_indent + 2, "- {type: obstacle}")


def write_arena(name, arena):
    out = Out()
    out.add(0, f"# {arena['title']} — written by make-arenas.py; edit that, not this.")
    out.add(0, "objects:")
    out.add(1, "- name: global")
    out.add(2, "components:")
    out.add(3, "- type: global")
    out.add(4, "fields:")
    for key, value in arena["tuning"].items():
        out.add(5, f"{key}: {num(value)}")
    out.add(5, "displayNavigatePoint: false")
    out.add(5, "displaySpawnPoint: false")
    out.add(5, "displayobstacle: true")
    out.add(5, f"level: {arena['level']}")
    out.add(5, "npc: {ref: bot}")
    out.add(1, "- name: progress")
    out.add(2, "components:")
    out.add(3, "- type: cGamePlay")
    out.add(4, "fields:")
    out.add(5, "m_lst_skin:")
    for skin in SKINS:
        out.add(6, f"- {{m_tex: {{asset: {skin}}}}}")
    out.add(1, "- name: frame rate")
    out.add(2, "components: [{type: MaxFPS, fields: {maxFPS: 60}}]")
    out.add(1, "- name: get ready")
    out.add(2, "components: [{type: GetReady}]")
    cam = arena["camera"]
    out.add(1, "- name: camera")
    out.add(2, f"position: {vec(*cam[0])}")
    out.add(2, f"rotation: {vec(*cam[1])}")
    out.add(2, "components:")
    out.add(3, f"- {{type: Camera, fields: {{fieldOfView: 50, clearColor: {vec(*arena['sky'])}}}}}")
    out.add(3, "- {type: CameraController}")
    start, start_yaw = arena["start"]
    out.add(1, "- name: playerPosition")
    out.add(2, f"position: {vec(start[0], STAND_Y, start[1])}")
    out.add(2, f"rotation: {vec(0, start_yaw, 0)}")
    character(out, 1, "player", "player", "Player", (0, STAND_Y, 0), 0, SKINS,
              {"fields": ["showName: you", "gameOverUI: {ref: endPanel}", "billbordUI: {ref: board}"],
               # The drag control: finger gestures reach the player's object.
               "components": ["- type: GestureReceiver"]})

    out.add(1, "- name: ground")
    out.add(2, "components: [{type: GenerateGround, fields: {col: {ref: tile}}}]")
    out.add(2, "children:")
    for (x, z, delay) in arena["tiles"]:
        out.add(3, f"- {{name: slot, position: {vec(x, 0, z)}, components: [{{type: BrickFall, fields: {{fallingTime: {num(delay)}}}}}]}}")

    for i, (at, size, yaw) in enumerate(arena["walls"]):
        wall(out, f"wall {i + 1}", at, size, yaw)
    for i, (x, z) in enumerate(arena["navigate"]):
        marker(out, "NavigatePoint", f"navigate {i + 1}", (x, 0.5, z), 0, "marker")
    for i, (x, z, yaw) in enumerate(arena["spawn"]):
        marker(out, "SpawnPoint", f"spawn {i + 1}", (x, STAND_Y, z), yaw, "marker")
    interface(out)
    sounds(out)

    out.add(0, "templates:")
    out.add(1, "- name: tile")
    out.add(2, "id: tile")
    out.add(2, f"layer: {FLOOR_LAYER}")
    out.add(2, "position: [0, -0.25, 0]")
    out.add(2, "components: [{type: Body, fields: {isKinematic: true, useGravity: false}}, {type: BoxCollider, fields: {size: [1, 0.5, 1]}}]")
    out.add(2, "children:")
    # Every other tile in the alternate colour, so each reads as its own; shadows fall on the faces.
    out.add(3, f"- {{name: face, scale: [0.94, 0.5, 0.94], components: [{{type: Renderer, fields: {{mesh: Cube, material: {{asset: {arena['tile']}}}, receiveShadows: true}}}}, {{type: FloorChecker, fields: {{alternate: {{asset: {arena['tile']}-alt}}}}}}]}}")
    character(out, 1, "bot", "bot", "NPC", (0, STAND_Y, 0), 0, BOT_SKINS, {"fields": [], "components": []})
    with open(os.path.join(HERE, name + ".yaml"), "w", encoding="utf-8") as f:
        f.write(out.text())


# ---------------------------------------------------------------------------------------------------------
# The arenas. A delay is when a tile starts to shake (it falls a second later).

def ring_delays(cells, centre, first, per_unit, spread, rng):
    """Outside in: the farther a tile from the centre, the sooner it goes, with some noise."""
    far = max(math.dist(c, centre) for c in cells)
    out = []
    for (x, z) in cells:
        d = math.dist((x, z), centre)
        out.append((x, z, max(2.0, first + (far - d) * per_unit + rng.uniform(-spread, spread))))
    return out


def disc_arena():
    """Arena 2, the disc: a round floor with four pillars, falling in rings from the rim inward, the east side first."""
    rng = random.Random(2)
    radius = 9.5
    cells = [(x, z) for x in range(-10, 11) for z in range(-10, 11) if math.hypot(x, z) <= radius]
    tiles = []
    for (x, z, delay) in ring_delays(cells, (0, 0), 10.0, 10.5, 2.0, rng):
        # The east half goes a little sooner, so the shrinking floor drifts west.
        tiles.append((x, z, delay - 0.25 * x))
    pillars = [((3.5, 0.75, 3.5), (1.2, 1.5, 1.2), 0), ((-3.5, 0.75, 3.5), (1.2, 1.5, 1.2), 0),
               ((3.5, 0.75, -3.5), (1.2, 1.5, 1.2), 0), ((-3.5, 0.75, -3.5), (1.2, 1.5, 1.2), 0)]
    navigate = [(round(6 * math.cos(a), 2), round(6 * math.sin(a), 2)) for a in [i * math.pi / 4 for i in range(8)]]
    navigate += [(0, 0), (2, 0), (-2, 0), (0, 2), (0, -2)]
    spawn = []
    for i in range(14):
        a = i * 2 * math.pi / 14
        spawn.append((round(7.5 * math.cos(a), 2), round(7.5 * math.sin(a), 2), round(math.degrees(math.atan2(-math.cos(a), -math.sin(a))), 1)))
    return {
        "title": "Arena 2, the disc",
        "level": 1,
        "tuning": TUNING_DISC,
        "camera": ((0, 15, -14.5), (48, 0, 0)),
        "sky": (0.35, 0.55, 0.75),
        "start": ((0, -7.5), 0),
        "tiles": tiles,
        "walls": pillars,
        "navigate": navigate,
        "spawn": spawn,
        "tile": "tile-sand",
    }


def cross_arena():
    """Arena 3, the crossroads: four arms around a square plaza with low walls at its corners; the arm tips go first."""
    rng = random.Random(3)
    cells = set()
    for x in range(-4, 5):
        for z in range(-4, 5):
            cells.add((x, z))
    for along in range(5, 12):
        for across in range(-2, 3):
            cells |= {(along, across), (-along, across), (across, along), (across, -along)}
    cells = sorted(cells)
    tiles = []
    for (x, z) in cells:
        reach = max(abs(x), abs(z))
        if reach > 4:
            # Arms: from the tip inward, each arm on its own clock.
            arm = (0 if x > 4 else 1 if x < -4 else 2 if z > 4 else 3)
            delay = 8.0 + (11 - reach) * 4.5 + arm * 6.0 + rng.uniform(-1.5, 1.5)
        else:
            delay = 70.0 + (4 - reach) * 7.0 + rng.uniform(-8, 8)
        tiles.append((x, z, delay))
    walls = [((3.5, 0.6, 3.5), (2.5, 1.2, 0.4), 45), ((-3.5, 0.6, 3.5), (2.5, 1.2, 0.4), -45),
             ((3.5, 0.6, -3.5), (2.5, 1.2, 0.4), -45), ((-3.5, 0.6, -3.5), (2.5, 1.2, 0.4), 45)]
    navigate = []
    for d in (3, 7, 10):
        navigate += [(d, 0), (-d, 0), (0, d), (0, -d)]
    navigate += [(2, 2), (-2, 2), (2, -2), (-2, -2)]
    spawn = []
    for (x, z) in [(9, -1), (9, 1), (-9, -1), (-9, 1), (-1, 9), (1, 9), (-1, -9), (1, -9), (6, 0), (-6, 0), (0, 6), (0, -6), (2.5, 0), (-2.5, 0)]:
        spawn.append((x, z, round(math.degrees(math.atan2(-x, -z)), 1)))
    return {
        "title": "Arena 3, the crossroads",
        "level": 0,
        "tuning": TUNING_CROSS,
        "camera": ((0, 17, -16), (48, 0, 0)),
        "sky": (0.55, 0.45, 0.65),
        "start": ((0, -2.5), 0),
        "tiles": tiles,
        "walls": walls,
        "navigate": navigate,
        "spawn": spawn,
        "tile": "tile-stone",
    }


TUNING_DISC = {
    "walkSpeed": 2, "playerSpeed": 2, "maxSpeed": 8, "bumperForce": 60, "attackForce": 150,
    "turnSpeed": 2.5, "force": 5, "roi": 5, "navigateDistance": 9, "reachDistance": 1,
    "spawnNum": 12, "spawnRange": 0.5,
}

TUNING_CROSS = {
    "walkSpeed": 2, "playerSpeed": 2, "maxSpeed": 8, "bumperForce": 60, "attackForce": 150,
    "turnSpeed": 2.5, "force": 5, "roi": 6, "navigateDistance": 9, "reachDistance": 1,
    "spawnNum": 12, "spawnRange": 0.5,
}

ARENAS = {"arena2": disc_arena, "arena3": cross_arena}

if __name__ == "__main__":
    for name in sys.argv[1:] or ARENAS:
        write_arena(name, ARENAS[name]())
        print(f"wrote content/scenes/{name}.yaml")
