#!/usr/bin/env python3
"""Writes the arena scenes that are laid out by rule rather than by hand: arena2.yaml and arena3.yaml.

Each arena is a floor of one-unit tiles, each tile with its own delay before it shakes and falls, so the floor
shrinks in an order of its own; walls and pillars on the sight layer (9) that bots cannot see through, each standing
on one tile (a child of its slot), so it shakes and falls with that tile; navigation and spawn markers; the player
with the ring and arrow that mark it, the follow camera and the sound of a fall; the leaderboard and the end panel,
included from content/parts/; and the bot template. A character's crown carries its points and gems, and its body
casts a shadow on the tiles. Every character answers the match's messages with scripted reactions (reactions()):
sounds, bursts of particles, a hop and labels that pop up over its head; the player also greets on "1", "2" or "3".
This file also writes those reactions into the hand-kept arena1.yaml (`make-arenas.py --reactions arena1` prints
them for a character, to paste), and the confetti of a win (`--celebration`).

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


def character(out, indent, name, obj_id, kind, at, yaw, skins, extra_fields, marked=False):
    """A character: rigid body, capsule, the character component, then pivot (body and eyes), tag and crown;
    the player's also the ring at its feet and the arrow over its head that tell it from every bot; last its
    reactions to the match's messages, which a forwarder on the character passes on."""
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
    out.add(indent + 4, f"ps: {{ref: {obj_id}HitPuff}}")
    out.add(indent + 4, "m_lst_skin:")
    # Every skin dresses the same body: the chosen texture goes on its renderer.
    for skin in skins:
        out.add(indent + 5, f"- {{m_tex: {{asset: {skin}}}, m_go_contain: {{ref: {obj_id}Body}}, m_render: {{ref: {obj_id}Skin, component: Renderer}}}}")
    for line in extra_fields["components"]:
        out.add(indent + 2, line)
    out.add(indent + 2, f"- {{type: MessageDispatcher, fields: {{target: {{ref: {obj_id}Reactions}}}}}}")
    out.add(indent + 1, "children:")
    out.add(indent + 2, "- name: pivot")
    out.add(indent + 3, f"id: {obj_id}Pivot")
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
    if marked:
        you_marker(out, indent + 2)
    reactions(out, indent + 2, obj_id, player=marked, pops=PLAYER_POPS if marked else BOT_POPS)


# The heights, above a character's middle, that its labels pop up between: over the tag a bot's name is drawn in,
# and over the arrow that marks the player.
BOT_POPS = (2.3, 3.0)
PLAYER_POPS = (2.75, 3.45)

# What the player says on its opening message, each with its own sound: (message, Chinese, English).
GREETINGS = [("1", "冲呀！", "Let's roll!"), ("2", "看我的！", "Watch me!"), ("3", "来挑战我！", "Come at me!")]


def reactions(out, indent, obj_id, player, pops):
    """The character's answers to the match's messages, on a child that the character's forwarder passes every
    message to. "bump" plays a bump; "attack" (this one pushed another from behind) a thwack, a burst and a label;
    "kill" a knock-out chime, a burst of confetti, a hop and a label; the player's "1", "2" and "3", once the count
    before the match is over, a greeting of its own with a hop. The player's sounds are louder than the bots', whose
    bumps are all over the floor: theirs are heard from the player (positional), fading with distance, so a bump
    across the arena is a faint one and one past the silent distance is not played. The hit puff is the character's ps, which plays when it is pushed from behind.
    Nothing here draws from the match's random numbers or touches a body: the labels, bursts and the hop (of the
    body pivot, whose position nothing else moves) are all drawing."""
    loud = {"bump": 0.7, "attack": 0.9, "kill": 1.0} if player else {"bump": 0.35, "attack": 0.5, "kill": 0.65}
    # The player's own sounds are where it hears from; a bot's are heard from the player.
    placed = "" if player else ", positional: true"
    low, high = pops
    r = f"{obj_id}"
    hops = ["kill"] + ([f"greet{m}" for m, _, _ in GREETINGS] if player else [])
    out.add(indent, "- name: hit puff")
    out.add(indent + 1, f"id: {r}HitPuff")
    out.add(indent + 1, "components: [{type: ParticleEffect, fields: {duration: 0.45, count: 12, color: [1, 1, 1], secondColor: [0.75, 0.88, 1], size: 0.13, speed: 2.4, gravity: 3}}]")
    out.add(indent, "- name: reactions")
    out.add(indent + 1, f"id: {r}Reactions")
    out.add(indent + 1, "components:")
    out.add(indent + 2, f"- {{type: AudioAction, fields: {{BeginAction: bump, music: {{ref: {r}BumpSound}}}}}}")
    for message, sound, burst, pop in (("attack", "Attack", "AttackBurst", "AttackPop"), ("kill", "Kill", "KillBurst", "KillPop")):
        out.add(indent + 2, f"- {{type: AudioAction, fields: {{BeginAction: {message}, music: {{ref: {r}{sound}Sound}}}}}}")
        out.add(indent + 2, f"- {{type: ParticleAction, fields: {{BeginAction: {message}, ps: {{ref: {r}{burst}}}}}}}")
        out.add(indent + 2, f"- {{type: SetActiveAction, fields: {{BeginAction: {message}, target: {{ref: {r}{pop}}}}}}}")
        out.add(indent + 2, f"- {{type: TranslateMessageAction, fields: {{BeginAction: {message}, target: {{ref: {r}{pop}}}, msg: pop}}}}")
    if player:
        for message, _, _ in GREETINGS:
            # The opening message comes as the arena starts; the greeting waits until the count is over.
            out.add(indent + 2, f"- {{type: SetTimerAction, fields: {{AutoPlay: true, BeginAction: \"{message}\", time: 0.8, FinishMsg: greet{message}}}}}")
            out.add(indent + 2, f"- {{type: AudioAction, fields: {{BeginAction: greet{message}, music: {{ref: {r}Greet{message}Sound}}}}}}")
            out.add(indent + 2, f"- {{type: SetActiveAction, fields: {{BeginAction: greet{message}, target: {{ref: {r}Greet{message}Pop}}}}}}")
            out.add(indent + 2, f"- {{type: TranslateMessageAction, fields: {{BeginAction: greet{message}, target: {{ref: {r}Greet{message}Pop}}, msg: pop}}}}")
    # The hop: the body pivot up and back down.
    begin = hops[0]
    more = f", BeginMsgs: [{', '.join(hops[1:])}]" if len(hops) > 1 else ""
    out.add(indent + 2, f"- {{type: MoveAction, fields: {{AutoPlay: true, BeginAction: {begin}{more}, obj: {{ref: {r}Pivot}}, Target: [0, 0.35, 0], time: 0.12, FinishMsg: land}}}}")
    # A kill while it comes down stops the landing where it is, and the hop starts again from there.
    out.add(indent + 2, f"- {{type: MoveAction, fields: {{AutoPlay: true, BeginAction: land, StopAction: kill, obj: {{ref: {r}Pivot}}, Target: [0, 0, 0], time: 0.2}}}}")
    out.add(indent + 1, "children:")
    sounds = [("Bump", "bump", loud["bump"]), ("Attack", "attack", loud["attack"]), ("Kill", "kill", loud["kill"])]
    if player:
        sounds += [(f"Greet{m}", f"greet{m}", 0.9) for m, _, _ in GREETINGS]
    for sound_id, clip, volume in sounds:
        out.add(indent + 2, f"- {{name: {clip} sound, id: {r}{sound_id}Sound, components: [{{type: SoundSource, fields: {{clip: {{asset: {clip}}}, volume: {num(volume)}{placed}}}}}]}}")
    out.add(indent + 2, f"- {{name: attack burst, id: {r}AttackBurst, position: [0, 0.2, 0], components: [{{type: ParticleEffect, fields: {{duration: 0.5, count: 14, color: [1, 0.55, 0.15], secondColor: [1, 0.9, 0.3], size: 0.15, speed: 3, gravity: 5}}}}]}}")
    out.add(indent + 2, f"- {{name: kill burst, id: {r}KillBurst, position: [0, 0.5, 0], components: [{{type: ParticleEffect, fields: {{duration: 0.9, count: 24, color: [1, 0.8, 0.15], secondColor: [1, 0.4, 0.65], size: 0.16, speed: 3.6, gravity: 5}}}}]}}")
    # Where a label pops up: small at the start, a little over its size just after, floating up as it goes.
    out.add(indent + 2, f"- {{name: pop low, id: {r}PopLow, position: {vec(0, low, 0)}, scale: 0.4}}")
    out.add(indent + 2, f"- {{name: pop mid, id: {r}PopMid, position: {vec(0, low + 0.15, 0)}, scale: 1.15}}")
    out.add(indent + 2, f"- {{name: pop high, id: {r}PopHigh, position: {vec(0, high, 0)}, scale: 0.9}}")
    labels = [("AttackPop", "attack pop", "撞飞！", "Wham!", (1, 0.6, 0.25)), ("KillPop", "kill pop", "击倒！", "KO!", (1, 0.82, 0.2))]
    if player:
        labels += [(f"Greet{m}Pop", f"greeting {m}", zh, en, (0.55, 1, 0.55)) for m, zh, en in GREETINGS]
    for pop_id, name, zh, en, colour in labels:
        label_pop(out, indent + 2, r, pop_id, name, zh, en, colour, low, 48 if player else 40)


def label_pop(out, indent, r, pop_id, name, chinese, english, colour, low, size):
    """A 3D label, hidden until its reaction shows it and says "pop": it jumps to the low point, small, grows a little
    past its size, floats up while it shrinks back, and hides. It faces the camera, and reads in the display language.
    The player's labels are a size larger than the bots'."""
    out.add(indent, f"- name: {name}")
    out.add(indent + 1, f"id: {r}{pop_id}")
    out.add(indent + 1, "active: false")
    out.add(indent + 1, f"position: {vec(0, low, 0)}")
    out.add(indent + 1, "components:")
    out.add(indent + 2, f"- {{type: TextLabel3D, fields: {{text: \"{chinese}\", fontSize: {size}, characterSize: 0.013, color: {vec(*colour)}}}}}")
    out.add(indent + 2, f"- {{type: AutoTextAction, fields: {{englishText: \"{english}\"}}}}")
    out.add(indent + 2, "- {type: FaceCamera}")
    # A pop that comes again while one runs stops the running steps first (in this order, so the jump to the low
    # point is the last word), and starts over.
    for begin, target, time, finish, stop in (("rise", "PopHigh", 0.75, "popped", ", StopAction: pop"), ("grow", "PopMid", 0.12, "rise", ", StopAction: pop"), ("pop", "PopLow", 0, "grow", "")):
        out.add(indent + 2, f"- {{type: ChangeTransformAction, fields: {{AutoPlay: true, BeginAction: {begin}{stop}, time: {num(time)}, target: {{ref: {r}{target}}}, changePosition: true, changeSale: true, local: true, FinishMsg: {finish}}}}}")
    out.add(indent + 2, "- {type: SetActiveAction, fields: {BeginAction: popped, active: false}}")


def you_marker(out, indent):
    """The player's marks, in the green of the player's row on the leaderboard: a disc on the floor round its feet
    and an arrow over the crown pointing down at it, bobbing between two points. Children of the character, they go
    where it goes and grow as it grows."""
    # Just above the floor's top under a character at rest, its capsule's centre half its height up.
    feet = -CAPSULE_HEIGHT / 2 + 0.05
    out.add(indent, f"- {{name: you ring, position: {vec(0, feet, 0)}, scale: [1.4, 0.02, 1.4], components: [{{type: Renderer, fields: {{mesh: Cylinder, material: {{asset: you}}}}}}]}}")
    out.add(indent, "- name: you arrow")
    out.add(indent + 1, "position: [0, 2.1, 0]")
    out.add(indent + 1, "rotation: [180, 0, 0]")
    out.add(indent + 1, "scale: [0.5, 0.6, 0.5]")
    out.add(indent + 1, "components:")
    out.add(indent + 2, "- {type: Renderer, fields: {mesh: Cone, material: {asset: you}}}")
    out.add(indent + 2, "- {type: SinMove2, fields: {AutoPlay: true, begin: {ref: arrowLow}, end: {ref: arrowHigh}, Cycle: 0.6}}")
    out.add(indent, "- {name: arrow low, id: arrowLow, position: [0, 2.1, 0]}")
    out.add(indent, "- {name: arrow high, id: arrowHigh, position: [0, 2.4, 0]}")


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
    """The sound of a character falling out of the arena, which the characters play themselves (no message tells of a
    fall nobody is credited with); every other sound is a reaction of a character or of the end panel."""
    out.add(1, "- name: sounds")
    out.add(2, "components: [{type: MatchSounds, fields: {fall: {ref: fallSound, component: SoundSource}}}]")
    out.add(2, "children:")
    out.add(3, "- {name: fall, id: fallSound, components: [{type: SoundSource, fields: {clip: {asset: fall}}}]}")


# The confetti of a win: (name, id, where from the player, colour, second colour), the first three going off with the
# "win" and the last two a moment later, further back, so the bursts come in two waves round the end panel.
CONFETTI = [
    ("confetti left", "confettiLeft", (-3.8, 0.6, 0), (1, 0.82, 0.2), (1, 0.4, 0.65)),
    ("confetti middle", "confettiMiddle", (0, 0.9, 0.6), (0.45, 0.8, 1), (0.55, 1, 0.55)),
    ("confetti right", "confettiRight", (3.8, 0.6, 0), (1, 0.55, 0.15), (0.8, 0.55, 1)),
    ("confetti back left", "confettiBackLeft", (-2.4, 0.6, 2.4), (0.55, 1, 0.55), (1, 0.82, 0.2)),
    ("confetti back right", "confettiBackRight", (2.4, 0.6, 2.4), (1, 0.4, 0.65), (0.45, 0.8, 1)),
]


# The first arena's camera (hand-kept in arena1.yaml), for which the confetti is sized.
ARENA1_CAMERA = {"position": (0, 10.5, -7), "across": 70}


def celebration_scale(camera):
    """How much larger the confetti is drawn under a camera further away or wider than the first arena's, so it
    spreads as far across the window in every arena (a burst's sizes and speeds go with its object's scale)."""
    def reach(cam):
        _, y, z = cam["position"]
        return math.hypot(y, z) * math.tan(math.radians(cam["across"] / 2))
    return round(reach(camera) / reach(ARENA1_CAMERA), 2)


def celebration(out, indent, scale=1.0):
    """A win celebrates: the player's forwarder passes its messages here, and on "win" the celebration moves to where
    the player stands (the player then leaves play, with everything it carries) and its bursts of confetti go off
    round it, in two waves, wide enough to be seen about the end panel's card. Drawing only, no random numbers."""
    out.add(indent, "- name: celebration")
    out.add(indent + 1, "id: celebration")
    if scale != 1.0:
        out.add(indent + 1, f"scale: {num(scale)}")
    out.add(indent + 1, "components:")
    out.add(indent + 2, "- {type: ChangeTransformAction, fields: {AutoPlay: true, BeginAction: win, time: 0, target: {ref: player}, changePosition: true}}")
    for i, (_, burst_id, _, _, _) in enumerate(CONFETTI):
        message = "win" if i < 3 else "confetti"
        out.add(indent + 2, f"- {{type: ParticleAction, fields: {{BeginAction: {message}, ps: {{ref: {burst_id}}}}}}}")
    out.add(indent + 2, "- {type: SetTimerAction, fields: {AutoPlay: true, BeginAction: win, time: 0.45, FinishMsg: confetti}}")
    out.add(indent + 1, "children:")
    for name, burst_id, at, colour, second in CONFETTI:
        out.add(indent + 2, f"- {{name: {name}, id: {burst_id}, position: {vec(*at)}, components: [{{type: ParticleEffect, fields: "
                            f"{{duration: 2.4, count: 70, color: {vec(*colour)}, secondColor: {vec(*second)}, size: 0.22, speed: 6, gravity: 3.5}}}}]}}")


def marker(out, kind, name, at, yaw, material):
    out.add(1, f"- name: {name}")
    out.add(2, f"position: {vec(*at)}")
    if yaw:
        out.add(2, f"rotation: {vec(0, yaw, 0)}")
    out.add(2, "scale: 0.3")
    out.add(2, "components:")
    out.add(3, f"- {{type: Renderer, fields: {{mesh: Sphere, material: {{asset: {material}}}}}}}")
    out.add(3, f"- {{type: {kind}}}")


def wall(out, indent, name, size, offset=(0, 0)):
    """A box on the sight layer that makes bots re-plan when they touch it, standing on the tile of the slot it is
    a child of (offset across the tile, its foot on the tile's top), so it goes when that tile goes."""
    out.add(indent, f"- name: {name}")
    out.add(indent + 1, f"layer: {SIGHT_LAYER}")
    out.add(indent + 1, f"position: {vec(offset[0], size[1] / 2, offset[1])}")
    out.add(indent + 1, f"scale: {vec(*size)}")
    out.add(indent + 1, "components:")
    out.add(indent + 2, "- {type: BoxCollider}")
    out.add(indent + 2, "- {type: Renderer, fields: {mesh: Cube, material: {asset: wall}}}")
    out.add(indent + 2, "- {type: obstacle}")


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
    out.add(2, f"position: {vec(*cam['position'])}")
    out.add(2, f"rotation: {vec(cam['pitch'], 0, 0)}")
    out.add(2, "components:")
    out.add(3, f"- {{type: Camera, fields: {{fieldOfView: {num(cam['fov'])}, minHorizontalFieldOfView: {num(cam['across'])}, clearColor: {vec(*arena['sky'])}}}}}")
    out.add(3, "- {type: CameraController}")
    start, start_yaw = arena["start"]
    out.add(1, "- name: playerPosition")
    out.add(2, f"position: {vec(start[0], STAND_Y, start[1])}")
    out.add(2, f"rotation: {vec(0, start_yaw, 0)}")
    # The leaderboard, the end panel and the pause menu are the shared parts (board, endPanel, pauseMenu); the end panel hears the player's
    # "win" and "end" through the forwarder and shows its headline.
    character(out, 1, "player", "player", "Player", (0, STAND_Y, 0), 0, SKINS,
              {"fields": ["showName: you", "chineseName: 我", "gameOverUI: {ref: endPanel}", "billbordUI: {ref: board}"],
               # The drag control: finger gestures reach the player's object; the match's sounds are heard from it.
               "components": ["- type: GestureReceiver", "- {type: MessageDispatcher, fields: {target: {ref: endPanel}}}",
                              "- {type: MessageDispatcher, fields: {target: {ref: celebration}}}",
                              "- type: SoundListener"]},
              marked=True)

    out.add(1, "- name: ground")
    out.add(2, "components: [{type: GenerateGround, fields: {col: {ref: tile}}}]")
    out.add(2, "children:")
    walls = {}
    for i, (cell, size, offset) in enumerate(arena["walls"]):
        walls.setdefault(cell, []).append((f"wall {i + 1}", size, offset))
    for (x, z, delay) in arena["tiles"]:
        falls = f"[{{type: BrickFall, fields: {{fallingTime: {num(delay)}}}}}]"
        if (x, z) not in walls:
            out.add(3, f"- {{name: slot, position: {vec(x, 0, z)}, components: {falls}}}")
            continue
        out.add(3, "- name: slot")
        out.add(4, f"position: {vec(x, 0, z)}")
        out.add(4, f"components: {falls}")
        out.add(4, "children:")
        for (wall_name, size, offset) in walls.pop((x, z)):
            wall(out, 5, wall_name, size, offset)
    assert not walls, f"walls on no tile: {walls}"

    for i, (x, z) in enumerate(arena["navigate"]):
        marker(out, "NavigatePoint", f"navigate {i + 1}", (x, 0.5, z), 0, "marker")
    for i, (x, z, yaw) in enumerate(arena["spawn"]):
        marker(out, "SpawnPoint", f"spawn {i + 1}", (x, STAND_Y, z), yaw, "marker")
    sounds(out)
    celebration(out, 1, celebration_scale(arena["camera"]))
    out.add(0, "include: [leaderboard, end-panel, pause-menu]")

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
    """Arena 2, the disc: a round floor with four pillars, falling in rings from the east rim inward toward the west."""
    rng = random.Random(2)
    radius = 9.5
    cells = [(x, z) for x in range(-10, 11) for z in range(-10, 11) if math.hypot(x, z) <= radius]
    # Rings around a point five tiles west of the middle: the east goes first and the floor shrinks westward, so
    # the tiles that fall last are not under the middle of what stands, where a player who only heads for the
    # middle keeps being drawn (and the bots crowd). Four tiles west left the middle nearer the last tiles.
    tiles = ring_delays(cells, (-5, 0), 10.0, 7.5, 2.0, rng)
    # Each pillar on one tile, as wide as the tile's face allows.
    pillars = [((sx * 3, sz * 3), (0.9, 1.5, 0.9), (0, 0)) for sz in (1, -1) for sx in (1, -1)]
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
        "camera": {"position": (0, 12, -8), "pitch": 52, "fov": 50, "across": 70},
        "sky": (0.35, 0.55, 0.75),
        "start": ((0, -4), 0),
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
    # At each corner of the plaza a low wall two tiles long, along the z axis beside the north or south arm's
    # mouth, in pieces of one tile each (so it crumbles as its tiles go). Brackets here made pockets open toward
    # the middle, where a player who never steered sheltered and won one match in five.
    walls = []
    for sx in (1, -1):
        for sz in (1, -1):
            walls.append(((sx * 3, sz * 3), (0.4, 1.2, 1), (0, 0)))
            walls.append(((sx * 3, sz * 4), (0.4, 1.2, 1), (0, 0)))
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
        "camera": {"position": (0, 13, -9), "pitch": 54, "fov": 50, "across": 80},
        "sky": (0.55, 0.45, 0.65),
        "start": ((0, -2.5), 0),
        "tiles": tiles,
        "walls": walls,
        "navigate": navigate,
        "spawn": spawn,
        "tile": "tile-stone",
    }


TUNING_DISC = {
    "walkSpeed": 2, "playerSpeed": 2, "maxSpeed": 8, "bumperForce": 45, "attackForce": 300,
    "turnSpeed": 2.5, "force": 5, "roi": 5, "navigateDistance": 9, "reachDistance": 1,
    "spawnNum": 12, "spawnRange": 0.5,
}

TUNING_CROSS = {
    "walkSpeed": 2, "playerSpeed": 2, "maxSpeed": 8, "bumperForce": 60, "attackForce": 450,
    "turnSpeed": 2.5, "force": 5, "roi": 6, "navigateDistance": 9, "reachDistance": 1,
    "spawnNum": 12, "spawnRange": 0.5,
}

ARENAS = {"arena2": disc_arena, "arena3": cross_arena}

# The hand-kept first arena's characters are smaller (a capsule one unit high, the arrow lower): its labels pop lower.
ARENA1_POPS = {"player": (2.4, 3.1), "bot": (2.0, 2.7)}

if __name__ == "__main__":
    if sys.argv[1:2] == ["--celebration"]:
        # make-arenas.py --celebration: the confetti of a win, to paste into arena1.
        out = Out()
        celebration(out, 1)
        sys.stdout.write(out.text())
        sys.exit(0)
    if sys.argv[1:2] == ["--reactions"]:
        # make-arenas.py --reactions arena1 player|bot: the reactions of arena1's player or bot, to paste there.
        out = Out()
        who = sys.argv[3]
        prefix = "p_" if who == "player" else "b_"
        reactions(out, 3, prefix, player=who == "player", pops=ARENA1_POPS[who])
        sys.stdout.write(out.text())
        sys.exit(0)
    for name in sys.argv[1:] or ARENAS:
        write_arena(name, ARENAS[name]())
        print(f"wrote content/scenes/{name}.yaml")
