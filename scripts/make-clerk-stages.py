#!/usr/bin/env python3
"""Writes the shop-clerk stage scenes (content/scenes/stages/Stage_Clerk_1 … 5) from the table below. They share one
layout; each has its own people, props, the choice that clears and the lines in both languages. Edit the table and
run `python3 scripts/make-clerk-stages.py`; the scene files are what the game loads."""
import os

OUT = os.path.join(os.path.dirname(os.path.dirname(os.path.abspath(__file__))), "content", "scenes", "stages")

FRONT = "[0.62, 0, -0.3]"     # first in line
BACK = "[1.55, 0, -0.75]"      # second in line
COUNTER = "[0.85, 0, 0.15]"    # the chosen customer at the counter, in view of the counter camera
COUNTER_YAW = -165             # turned half to the camera, so the face reads while talking to the clerk

STAGES = [
    dict(
        n=1,
        comment="the woman was in line first (she stands on the front mark); the man came later. Serving the woman clears.",
        man="Chara_Man2", woman="Chara_Female1", front="woman", man_clears=False,
        queue_man=[], queue_woman=[], man_props=[], woman_props=[],
        signs=[("Queue Woman", "1番目", "1st", [0, 0, 0], [0, -24]), ("Queue Man", "2番目", "2nd", [0, 0, 0], [0, -24])],
        man_lines=[("お、ラッキー", "Oh, lucky me."),
                   ("ちょっと！\\nわたしが先に並んでたのに！", "Hey! I was in line\\nbefore him!"),
                   ("しまった…\\n順番をまちがえた！", "Oh no… I got\\nthe order wrong!")],
        woman_lines=[("ずっと待ってたの。\\nありがとう！", "Thank you! I was\\nwaiting a while."),
                     ("（順番どおりだね）", "(Fair's fair: she was first.)"),
                     ("お待たせしました！", "Thanks for\\nwaiting!")],
        man_cheer=False, woman_cheer=True),
    dict(
        n=2,
        comment="the woman is first in line with a basket, but the man behind her holds an ice cream that is melting onto\n# the floor. Serving the man first clears (the woman is happy to let him go ahead).",
        man="Chara_Man3", woman="Chara_Female2", front="woman", man_clears=True,
        queue_man=[("Prop_IceCream", "Ice Cream", "[0.22, 0.8, 0.3]", "[1.6, 1.6, 1.6]")],
        queue_woman=[("Prop_Basket", "Basket", "[0.25, 0.55, 0.15]", "[1, 1, 1]")],
        man_props=[("Prop_IceCream", "Ice Cream", "[0.22, 0.8, 0.3]", "[1.6, 1.6, 1.6]")],
        woman_props=[("Prop_Basket", "Basket", "[0.25, 0.55, 0.15]", "[1, 1, 1]")],
        signs=[("Queue Man", "とけてる！", "Melting!", [0, 1.9, 0], [60, 0])],
        man_lines=[("とけちゃう！\\n早くて助かった！", "It's melting!\\nThank you!"),
                   ("（アイスなら先にどうぞ）", "(Go ahead, your ice cream can't wait.)"),
                   ("アイスがとける前に\\nお会計！", "Rung up before\\nit melts!")],
        woman_lines=[("はい、お願いね", "Here you go."),
                     ("アイスが…とけて\\n床がべちゃべちゃ…", "My ice cream… it's melted\\nall over the floor…"),
                     ("床がアイス\\nまみれに…！", "Ice cream all\\nover the floor!")],
        man_cheer=True, woman_cheer=False),
    dict(
        n=3,
        comment="the man is first in line, but the woman behind him holds a crying baby. Serving her first clears (he would\n# gladly have let her go ahead).",
        man="Chara_Man1", woman="Chara_Female1", front="man", man_clears=False,
        queue_man=[], queue_woman=[("Prop_Baby", "Baby", "[0, 0.85, 0.3]", "[1.3, 1.3, 1.3]")],
        man_props=[], woman_props=[("Prop_Baby", "Baby", "[0, 0.85, 0.3]", "[1.3, 1.3, 1.3]")],
        signs=[("Queue Woman", "えーん！", "Waaah!", [0, 1.9, 0], [60, 0])],
        man_lines=[("え、ぼくが\\n先でいいの？", "Oh, me first?"),
                   ("（赤ちゃんが泣きやまない…）", "(The baby just won't stop crying…)"),
                   ("赤ちゃん連れの方を\\n先にすべきだった…", "I should have\\nserved her first…")],
        woman_lines=[("ありがとう！\\nもう限界で…", "Thank you! She\\ncan't wait."),
                     ("（どうぞどうぞ、お先に）", "(Please, go ahead of me.)"),
                     ("お大事に！", "Take care now!")],
        man_cheer=False, woman_cheer=True),
    dict(
        n=4,
        comment="the woman in front holds only a map, no goods: she wants to ask the way. The man behind her waits with a\n# basket to pay. Serving the man first clears.",
        man="Chara_Man2", woman="Chara_Female2", front="woman", man_clears=True,
        queue_man=[("Prop_Basket", "Basket", "[0.25, 0.55, 0.15]", "[1, 1, 1]")],
        queue_woman=[("Prop_Map", "Map", "[0.1, 1.0, 0.32]", "[1.4, 1.4, 1.4]")],
        man_props=[("Prop_Basket", "Basket", "[0.25, 0.55, 0.15]", "[1, 1, 1]")],
        woman_props=[("Prop_Map", "Map", "[0.1, 1.0, 0.32]", "[1.4, 1.4, 1.4]")],
        signs=[("Queue Woman", "道をききたい", "Just asking", [0, 1.45, 0], [150, 0])],
        man_lines=[("お会計お願いします\\n急いでて助かった", "I'm in a hurry.\\nThanks for this!"),
                   ("（道はあとで聞きますね）", "(I'll ask the way after him.)"),
                   ("お会計のお客さまが\\n先ですね！", "Pay first,\\ndirections later!")],
        woman_lines=[("駅はどっちですか？", "Which way is\\nthe station?"),
                     ("まだ？ 会議に\\n遅れちゃうよ…", "Still waiting? I'll be\\nlate for my meeting…"),
                     ("道案内してたら\\n列が長く…！", "Directions, and\\nthe line grows…!")],
        man_cheer=True, woman_cheer=False),
    dict(
        n=5,
        comment="the woman in front smiles sweetly, but snacks stick out from behind her back: a shoplifter. Serving the\n# honest man first clears.",
        man="Chara_Man4", woman="Chara_Female2", front="woman", man_clears=True,
        queue_man=[("Prop_Basket", "Basket", "[0.25, 0.55, 0.15]", "[1, 1, 1]")],
        queue_woman=[("Prop_HiddenGoods", "Hidden Goods", "[-0.33, 0.62, -0.14]", "[1.5, 1.5, 1.5]")],
        man_props=[("Prop_Basket", "Basket", "[0.25, 0.55, 0.15]", "[1, 1, 1]")],
        woman_props=[("Prop_HiddenGoods", "Hidden Goods", "[-0.33, 0.62, -0.14]", "[1.5, 1.5, 1.5]")],
        signs=[("Queue Woman/Hidden Goods", "こっそり…", "Sneaky…", [0, -0.62, 0], [-40, -24])],
        man_lines=[("ちゃんと並んで\\n待ってたよ", "I waited my turn\\nproperly."),
                   ("（ちっ、ばれたか…）", "(Tch… she saw through me.)"),
                   ("背中のおかしも\\nお会計ですよ！", "And the snacks\\nbehind your back!")],
        woman_lines=[("お会計は\\nこれだけで♪", "Just this one,\\nplease ♪"),
                     ("あの人、背中に\\nおかしを隠してたぞ！", "She had snacks hidden\\nbehind her back!"),
                     ("万引きを\\n見のがしちゃった…", "A shoplifter\\ngot away…")],
        man_cheer=True, woman_cheer=True),
]


def props(items, indent):
    if not items:
        return ""
    pad = " " * indent
    out = pad + "children:\n"
    for prefab, name, pos, scale in items:
        out += f"{pad}  - {{ prefab: {prefab}, name: {name}, position: {pos}, scale: {scale} }}\n"
    return out


def person(prefab, name, pos, rot, items, role=None):
    out = f"      - prefab: {prefab}\n        name: {name}\n        position: {pos}\n        rotation: [0, {rot}, 0]\n"
    if role:
        out += f"        components: [{{ type: CGCastRole, fields: {{ Role: {role} }} }}]\n"
    out += props(items, 8)
    return out


def write(s):
    man_pos, woman_pos = (FRONT, BACK) if s["front"] == "man" else (BACK, FRONT)
    mc = "true" if s["man_clears"] else "false"
    wc = "false" if s["man_clears"] else "true"
    y = f"""# Shop clerk {s['n']}: {s['comment']}
# Written by scripts/make-clerk-stages.py.
objects:
  - prefab: ClerkStage
    name: Stage
    children:
"""
    y += person(s["woman"], "Queue Woman", woman_pos, -150, s["queue_woman"])
    y += person(s["man"], "Queue Man", man_pos, -150, s["queue_man"])
    y += person(s["man"], "Man", COUNTER, COUNTER_YAW, s["man_props"], "Man")
    y += person(s["woman"], "Woman", COUNTER, COUNTER_YAW, s["woman_props"], "Woman")
    y += f"""    overrides:
      - path: Game
        components: [{{ type: CGGame, fields: {{ man01: {{ path: Stage/Man }}, woman01: {{ path: Stage/Woman }} }} }}]
"""
    for who, clears, method in (("Man", mc, "SelectMan01"), ("Woman", wc, "SelectWoman01")):
        y += f"""      - path: UI/Serve {who}
        components:
          - {{ type: RiloAnswer, fields: {{ Clears: {clears} }} }}
          - type: Button
            fields:
              OnClick:
                - {{ target: {{ path: Stage/Game }}, method: {method}, bool: {clears} }}
                - {{ target: {{ path: Stage/Outcome {who} }}, method: SetActive, bool: true }}
"""
    for who in ("Man", "Woman"):
        lines = s["man_lines"] if who == "Man" else s["woman_lines"]
        cheer = s["man_cheer"] if who == "Man" else s["woman_cheer"]
        y += f"""      - path: UI/{who} Customer Bubble
        components: [{{ type: StageTag, fields: {{ Target: {{ path: Stage/{who} }} }} }}]
      - path: UI/{who} Customer Bubble/Label
        components: [{{ type: LangText, fields: {{ JP: "{lines[0][0]}", EN: "{lines[0][1]}" }} }}]
      - path: UI/{who} Second Bubble/Label
        components: [{{ type: LangText, fields: {{ JP: "{lines[1][0]}", EN: "{lines[1][1]}" }} }}]
      - path: UI/{who} Clerk Bubble/Label
        components: [{{ type: LangText, fields: {{ JP: "{lines[2][0]}", EN: "{lines[2][1]}" }} }}]
      - path: Outcome {who}/Act
        components:
          - type: RiloSequence
            fields:
              Steps:
                - {{ Time: 0, Call: [{{ target: {{ path: Stage/Queue Man }}, method: SetActive, bool: false }}, {{ target: {{ path: Stage/Queue Woman }}, method: SetActive, bool: false }}, {{ target: {{ path: Signs }}, method: SetActive, bool: false }}] }}
"""
        if cheer:
            y += f"                - {{ Time: 1.0, Call: [{{ target: {{ path: Stage/{who} }}, method: Cheer }}] }}\n"
    y += """  - name: Signs
    components: [{ type: Canvas, fields: { SortingOrder: 11 } }]
    children:
"""
    # each sign: what it is on, its texts, its height above that (world units) and its shift on screen (pixels),
    # chosen so it sits beside a face or on the floor, never over one
    for i, (target, jp, en, offset, shift) in enumerate(s["signs"]):
        y += f"""      - prefab: StageSign
        name: Sign {i + 1}
        overrides:
          - components: [{{ type: StageTag, fields: {{ Target: {{ path: Stage/{target} }}, Offset: {offset}, PixelOffset: {shift} }} }}]
          - path: Label
            components: [{{ type: LangText, fields: {{ JP: "{jp}", EN: "{en}" }} }}]
"""
    with open(os.path.join(OUT, f"Stage_Clerk_{s['n']}.scene.yaml"), "w", encoding="utf-8") as f:
        f.write(y)


for stage in STAGES:
    write(stage)
