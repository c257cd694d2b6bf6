#!/usr/bin/env python3
"""Writes the parts of the menus that show every skin alike, so the twenty skins stay the same in all of them:

    skin-preview.yaml   the main menu's progress store and the skin picker's preview character
    skin-carousel.yaml  the main menu's carousel of all the skins, on a stage of its own beside the preview's
    shop-items.yaml     the shop's progress store and its item display: one model for each skin the shop can sell,
                        and the paging buttons

    python3 content/parts/make-skin-parts.py

Every model is the arenas' character (content/scenes/make-arenas.py): a capsule body wearing the skin's texture and
two eyes, on a turning spindle, with the skin's name beside it in Chinese and English. The screens that include
these parts (content/scenes/menu.yaml, shop.yaml) say which ids they use.
"""

import os

HERE = os.path.dirname(os.path.abspath(__file__))

# Every skin the game knows, in display order (the arenas' order); the first is the fallback. The names are the
# skins' texture names; beside each, the name the screens show in Chinese and in English.
SKINS = [
    ("origin", "经典", "Classic"),
    ("comcom", "浪花", "Splash"),
    ("green", "嫩芽", "Sprout"),
    ("lemon", "柠檬", "Lemon"),
    ("sky", "天空", "Sky"),
    ("peach", "蜜桃", "Peach"),
    ("mint", "薄荷", "Mint"),
    ("grape", "葡萄", "Grape"),
    ("tiger", "老虎", "Tiger"),
    ("zebra", "斑马", "Zebra"),
    ("panda", "熊猫", "Panda"),
    ("bee", "蜜蜂", "Bee"),
    ("galaxy", "星河", "Galaxy"),
    ("lava", "熔岩", "Lava"),
    ("melon", "西瓜", "Melon"),
    ("berry", "草莓", "Berry"),
    ("candy", "糖果", "Candy"),
    ("ocean", "海洋", "Ocean"),
    ("sunny", "阳光", "Sunny"),
    ("rainbow", "彩虹", "Rainbow"),
]

# What a first run owns; the shop sells the rest (content/scenes/shop.yaml holds the prices).
STARTERS = ["origin", "comcom", "green"]
FOR_SALE = [name for name, _, _ in SKINS if name not in STARTERS]

# Where each stage stands: the preview and the shop at the middle of the world, the carousel well off to the side,
# so the camera glides from one to the other.
CAROUSEL_X = 40

# The character of the arenas: its capsule's centre half a unit above the floor's top.
CAPSULE = (0.8, 0.6, 0.8)
EYE_AT = 0.28
STAND_Y = 0.62
SPIN_SPEED = 40

# Where the screens' cameras look at a stage from (height, distance in front, pitch down): the model a little above
# the middle of the window, clear of the title over it and the buttons under it, wide or upright.
VIEW = (1.6, -8, 11.6)


class Out:
    def __init__(self, header):
        self.lines = [f"# {line}" if line else "#" for line in header.strip().split("\n")]

    def add(self, indent, text):
        self.lines.append("  " * indent + text)

    def text(self):
        return "\n".join(self.lines) + "\n"


def model(out, indent, name, obj_id, skin, body_id=None, extra="", active=True, tag=None, hops=False):
    """A character model facing the camera (−z), spinning slowly: a spindle with the body and the eyes. The body
    puts its skin's texture on itself when it starts, unless the screen dresses it (body_id names it then). A model
    that hops, on the message "skin", lifts its spindle and sets it down again, its name staying where it is."""
    out.add(indent, f"- name: {name}")
    out.add(indent + 1, f"id: {obj_id}")
    if tag:
        out.add(indent + 1, f"tag: {tag}")
    if not active:
        out.add(indent + 1, "active: false")
    out.add(indent + 1, f"position: [0, {STAND_Y}, 0]")
    if hops:
        spindle = f"{obj_id}_spindle"
        out.add(indent + 1, "components:")
        out.add(indent + 2, f"- {{type: MoveAction, fields: {{AutoPlay: true, BeginAction: skin, obj: {{ref: {spindle}}}, Target: [0, 0.28, 0], time: 0.12, FinishMsg: land}}}}")
        # A new "skin" while it comes down stops the landing where it is, and the hop starts again from there.
        out.add(indent + 2, f"- {{type: MoveAction, fields: {{AutoPlay: true, BeginAction: land, StopAction: skin, obj: {{ref: {spindle}}}, Target: [0, 0, 0], time: 0.22}}}}")
    out.add(indent + 1, "children:")
    out.add(indent + 2, "- name: spindle")
    if hops:
        out.add(indent + 3, f"id: {obj_id}_spindle")
    out.add(indent + 3, "rotation: [0, 180, 0]")
    out.add(indent + 3, f"components: [{{type: AutoRotate, fields: {{speed: {SPIN_SPEED}}}}}]")
    out.add(indent + 3, "children:")
    body_fields = "{mesh: Capsule, castShadows: true}"
    dress = "" if body_id else f", {{type: SetRenderMaterailParameterAction, fields: {{AutoPlay: true, texture: {{asset: {skin}}}}}}}"
    ident = f", id: {body_id}" if body_id else ""
    out.add(indent + 4, f"- {{name: body{ident}, scale: [{CAPSULE[0]}, {CAPSULE[1]}, {CAPSULE[2]}], "
                        f"components: [{{type: Renderer, fields: {body_fields}}}{dress}]}}")
    out.add(indent + 4, f"- name: eyes")
    out.add(indent + 5, f"position: [0, {EYE_AT}, 0.36]")
    out.add(indent + 5, "components: [{type: Blink}]")
    out.add(indent + 5, "children:")
    for side in (-1, 1):
        out.add(indent + 6, f"- {{name: eye, position: [{0.14 * side:.2f}, 0, 0], scale: [0.13, 0.16, 0.08], "
                            "components: [{type: Renderer, fields: {mesh: Sphere, material: {asset: eye}}}]}")
    if extra:
        for line in extra:
            out.add(indent + 2, line)


def name_label(zh, en, y=-0.86, active=True, ident=None):
    """The skin's name under its model's feet (y below the model's centre), in front of the stage so the stage does
    not hide it."""
    flag = "" if active else ", active: false"
    label_id = f", id: {ident}" if ident else ""
    return (f"- {{name: label{label_id}{flag}, position: [0, {y:.2f}, -1.3], components: [{{type: TextLabel3D, "
            f"fields: {{text: \"{zh}\", fontSize: 44, characterSize: 0.0062, color: [1, 1, 1, 1]}}}}, "
            f"{{type: AutoTextAction, fields: {{englishText: \"{en}\"}}}}]}}")


def stage(out, name, x):
    """The round stage a model stands on: it takes the model's shadow."""
    out.add(1, f"- name: {name}")
    out.add(2, f"position: [{x}, -0.05, 0]")
    out.add(2, "scale: [1.9, 0.1, 1.9]")
    out.add(2, "components:")
    out.add(3, "- {type: BoxCollider}")
    out.add(3, "- {type: Renderer, fields: {mesh: Cylinder, material: {asset: tile-cream}, receiveShadows: true}}")


def progress_store(out, record):
    """The screen's progress store, which replaces the one a scene before it brought: every skin, in display order,
    as the record the function makes of its name."""
    out.add(1, "- name: progress")
    out.add(2, "components:")
    out.add(3, "- type: cGamePlay")
    out.add(4, "fields:")
    out.add(5, "m_lst_skin:")
    for skin, _, _ in SKINS:
        out.add(6, "- {" + record(skin) + "}")


def write(name, out):
    with open(os.path.join(HERE, name), "w", encoding="utf-8") as f:
        f.write(out.text())


def preview():
    out = Out("""
The main menu's progress store and the preview character of its skin picker — written by make-skin-parts.py;
edit that, not this.

The store's skin records name this part's objects: one container for each skin, holding the model that wears it
(turning on its spindle) and its name; the picker (cGameStart) shows one container at a time and puts the skin's
texture on that container's body, and tells a container it shows in place of another "skin": it hops. Nothing of the scene is needed here; the scene's picker reaches the store
through cGamePlay.Instance.
""")
    out.add(0, "objects:")
    progress_store(out, lambda skin: f"m_tex: {{asset: {skin}}}, m_go_contain: {{ref: preview_{skin}}}, "
                                     f"m_render: {{ref: preview_{skin}_body, component: Renderer}}")
    stage(out, "preview stage", 0)
    out.add(1, "- name: preview")
    out.add(2, "children:")
    for skin, zh, en in SKINS:
        model(out, 3, f"skin {skin}", f"preview_{skin}", skin, body_id=f"preview_{skin}_body", active=False,
              extra=[name_label(zh, en)], hops=True)
    write("skin-preview.yaml", out)


def carousel():
    out = Out(f"""
The main menu's carousel of every skin, on a stage of its own at x = {CAROUSEL_X} — written by make-skin-parts.py; edit
that, not this.

The carousel (changeSkin, id `carousel`; SkinMarks writes whether the skin shown is owned, or locked and its price,
into the scene's `carouselMark`) steps its index with left() and right() and says it to its own object
as "0" to "{len(SKINS) - 1}"; a DispatcherTargetChanger for each message turns the object's dispatcher to that
skin's page, which on "begin" puts the skin on the model and shows its name, and on "stop" hides the name again.
It asks for the banner when the menu starts. The scene's buttons call `carousel`; its camera looks at the stage
from `carouselView`.
""")
    out.add(0, "objects:")
    stage(out, "carousel stage", CAROUSEL_X)
    out.add(1, "- name: carousel view")
    out.add(2, "id: carouselView")
    out.add(2, f"position: [{CAROUSEL_X}, {VIEW[0]}, {VIEW[1]}]")
    out.add(2, f"rotation: [{VIEW[2]}, 0, 0]")
    out.add(1, "- name: carousel")
    out.add(2, "id: carousel")
    out.add(2, f"position: [{CAROUSEL_X}, 0, 0]")
    out.add(2, "components:")
    out.add(3, f"- {{type: changeSkin, fields: {{numSkin: {len(SKINS)}, current: 0}}}}")
    # Owned or locked, and the shop's price, under the skin shown; the scene gives the text (`carouselMark`).
    names = ", ".join(name for name, _, _ in SKINS)
    out.add(3, f"- {{type: SkinMarks, fields: {{mark: {{ref: carouselMark}}, skins: [{names}]}}}}")
    out.add(3, "- {type: MessageDispatcher, fields: {target: {ref: page_0}}}")
    for i in range(len(SKINS)):
        out.add(3, f"- {{type: DispatcherTargetChanger, fields: {{BeginAction: \"{i}\", target: {{ref: page_{i}}}}}}}")
    out.add(2, "children:")
    model(out, 3, "model", "carouselModel", SKINS[0][0], body_id="carouselBody")
    out.add(3, "- name: pages")
    out.add(4, "children:")
    for i, (skin, zh, en) in enumerate(SKINS):
        out.add(5, f"- name: page {skin}")
        out.add(6, f"id: page_{i}")
        out.add(6, "components:")
        out.add(7, f"- {{type: SetRenderMaterailParameterAction, fields: {{r: {{ref: carouselBody, component: Renderer}}, texture: {{asset: {skin}}}}}}}")
        out.add(7, f"- {{type: SetActiveAction, fields: {{target: {{ref: name_{i}}}, active: true}}}}")
        out.add(6, "children:")
        out.add(7, name_label(zh, en, y=STAND_Y - 0.86, active=(i == 0), ident=f"name_{i}"))
    # The first skin is on the model from the start, before any message.
    out.add(1, "- name: first skin")
    out.add(2, "components:")
    out.add(3, f"- {{type: SetRenderMaterailParameterAction, fields: {{AutoPlay: true, r: {{ref: carouselBody, component: Renderer}}, texture: {{asset: {SKINS[0][0]}}}}}}}")
    write("skin-carousel.yaml", out)


def shop():
    out = Out("""
The shop's progress store and its item display — written by make-skin-parts.py; edit that, not this.

The store knows every skin by its texture (the shop only reads and writes progress; a shop opened on its own,
for a picture, has a store all the same). The display is the shop's m_go_grp_character (id `shopItems`): a model
for each skin the shop can sell, tagged "shopitem" and hidden until the shop shows it, with the skin's name; and
the paging buttons, which call the scene's shop (id `shop`). Each model is `item_<skin>`, for the scene's
catalogue. The buttons pop when pressed through the scene's marks `popBig` and `popRest` (objects whose scale is
the pop's and the rest's).
""")
    out.add(0, "objects:")
    progress_store(out, lambda skin: f"m_tex: {{asset: {skin}}}")
    stage(out, "stage", 0)
    out.add(1, "- name: items")
    out.add(2, "id: shopItems")
    out.add(2, "children:")
    for skin, zh, en in SKINS:
        if skin in STARTERS:
            continue
        model(out, 3, f"item {skin}", f"item_{skin}", skin, active=False, tag="shopitem", extra=[name_label(zh, en)])
    for label, x, method in (("<", -1, "onClick_btnPreviousItem"), (">", 1, "onClick_btnNextItem")):
        paging_button(out, 3, "previous item" if x < 0 else "next item", label, x, "shop", method)
    write("shop-items.yaml", out)


def paging_button(out, indent, name, label, side, target, method):
    """A square arrow button beside the model; it pops and then makes its call."""
    out.add(indent, f"- name: {name} button")
    out.add(indent + 1, "components:")
    out.add(indent + 2, f"- {{type: UiRect, fields: {{anchorMin: [0.5, 0.59], anchorMax: [0.5, 0.59], position: [{220 * side}, 0], size: [84, 84]}}}}")
    out.add(indent + 2, "- {type: UiImage, fields: {color: [0.95, 0.75, 0.2, 1]}}")
    out.add(indent + 2, "- {type: UiButton, fields: {method: OnMsg, argument: String, stringArgument: press}}")
    # The click is the including screen's (`clickSound`), as the pop's marks are.
    out.add(indent + 2, "- {type: AudioAction, fields: {BeginAction: press, music: {ref: clickSound}}}")
    out.add(indent + 2, f"- {{type: sendEngineMessageAction, fields: {{BeginAction: press, target: {{ref: {target}}}, methodName: {method}}}}}")
    pop(out, indent + 2)
    out.add(indent + 1, "children:")
    out.add(indent + 2, f"- {{name: caption, components: [{{type: UiRect, fields: {{anchorMin: [0, 0], anchorMax: [1, 1], size: [0, 0]}}}}, "
                        f"{{type: UiText, fields: {{text: \"{label}\", fontSize: 44, color: [0.2, 0.12, 0.05, 1]}}}}]}}")


def pop(out, indent):
    """A press makes the button swell a little and settle back: its scale blends into popBig's, then popRest's."""
    out.add(indent, "- {type: ChangeTransformAction, fields: {AutoPlay: true, BeginAction: press, StopAction: none, target: {ref: popBig}, changeSale: true, local: true, time: 0.06, FinishMsg: settle}}")
    out.add(indent, "- {type: ChangeTransformAction, fields: {AutoPlay: true, BeginAction: settle, StopAction: none, target: {ref: popRest}, changeSale: true, local: true, time: 0.1}}")


if __name__ == "__main__":
    preview()
    carousel()
    shop()
