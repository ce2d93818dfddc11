#!/usr/bin/env python3
"""Writes the sample game's story-screen panel templates (content/Res_App/Game/Prefab/*.json).

Layouts are designed for 1920x1080; every corner element sets its pivot to its anchor so that it stays on
screen at 16:9 and on wider screens (2400x1080 matches height and so is 2400 units wide).
"""
import json, os

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "Res_App", "Game", "Prefab")
TEX = "Res_App/0_Global/Texture/UI1/"
ART = "Res_App/Game/Texture/"


def text(name, value="", fs=34, align="MiddleCenter", color="#F2F2F5", **rect):
    return node(name, [{"type": "Text", "text": value, "fontSize": fs, "alignment": align, "color": color,
                        "raycastTarget": False}], **rect)


def node(name, components=None, children=None, **rect):
    n = {"name": name}
    for k in ("stretch", "anchor", "anchorMin", "anchorMax", "pivot", "size", "position", "active"):
        if k in rect:
            n[k] = rect[k]
    n["components"] = components or []
    if children:
        n["children"] = children
    return n


def button(name, label, wh=(420, 90), texture="button_blue", font=34, **rect):
    return node(name, [{"type": "Image", "texture": TEX + texture}, {"type": "Button"}],
                [text("label", label, font, stretch=True)], size=list(wh), **rect)


def corner(ax, ay):
    return {"anchor": [ax, ay], "pivot": [ax, ay]}


def story():
    choices = [button(f"choice_{i + 1}", "", (1100, 96), anchor=[0.5, 0.5], position=[0, -180 + 120 * i], active=False)
               for i in range(4)]
    quick = [button(n, "", (150, 60), "button_gray", 26, anchor=[0, 0.5], pivot=[0, 0.5], position=[i * 160, 0])
             for i, n in enumerate(["btn_log", "btn_auto", "btn_skip", "btn_save", "btn_menu"])]
    return node("Panel_StoryUI", [
        {"type": "Image", "color": "#101218"},
        {"type": "LuaBaseUI"},
        {"type": "Camera"},
        {"type": "CameraShot", "mCamera": {"ref": "", "component": "Camera"}},
    ], [
        node("bg", [{"type": "Image", "scaleMode": "Cover", "raycastTarget": False}], stretch=True),
        node("bg_next", [{"type": "Image", "scaleMode": "Cover", "color": "#FFFFFF00", "raycastTarget": False}], stretch=True),
        node("char", [{"type": "Image", "scaleMode": "PreserveAspect", "raycastTarget": False}], size=[620, 860],
             position=[0, 60], active=False, **corner(0.5, 1.0)),
        node("video", [{"type": "Image", "raycastTarget": False},
                       {"type": "VideoPlayer", "playOnAwake": False,
                        "targetImage": {"ref": "video", "component": "Image"}}], stretch=True, active=False),
        text("scene", "", 30, "UpperLeft", "#D9DCEA", size=[900, 50], position=[40, 30], **corner(0, 0)),
        node("quick", [], quick, size=[790, 60], position=[-30, 24], **corner(1, 0)),
        text("clue", "", 32, "UpperRight", "#F6D36B", size=[1100, 60], position=[-40, 100], **corner(1, 0)),
        node("dialog", [{"type": "Image", "sprite": ART + "dialog_box", "imageType": "Sliced", "color": "#FFFFFFF0"},
                        {"type": "Button"}], [
            node("nameplate", [{"type": "Image", "sprite": ART + "name_plate", "imageType": "Sliced"}],
                 [text("speaker", "", 36, "MiddleCenter", "#FBE7B0", stretch=True)],
                 size=[380, 68], position=[60, -34], **corner(0, 0)),
            node("line", [{"type": "Text", "text": "", "fontSize": 38, "alignment": "UpperLeft", "color": "#F2F2F5",
                           "raycastTarget": False}, {"type": "TextTween"}], stretch=[64, 62, 64, 40]),
            text("hint", "▼", 30, "MiddleCenter", "#F6D36B", size=[60, 40], position=[-40, -24], **corner(1, 1)),
            text("mode", "", 24, "MiddleRight", "#9FB4FF", size=[400, 40], position=[-100, -24], **corner(1, 1)),
        ], size=[1760, 300], position=[0, -30], **corner(0.5, 1.0)),
        node("choices", [], [text("timer", "", 32, "MiddleCenter", "#F6D36B", size=[800, 50], position=[0, -40],
                                  anchor=[0.5, 0.0])] + choices, size=[1200, 600], position=[0, -40], anchor=[0.5, 0.5],
             active=False),
        node("qte", [{"type": "Image", "color": "#000000A0"}], [
            text("prompt", "", 56, "MiddleCenter", "#FFFFFF", size=[1100, 120], position=[0, 40], anchor=[0.5, 0.0]),
            text("countdown", "", 34, "MiddleCenter", "#F6D36B", size=[1100, 60], position=[0, 180], anchor=[0.5, 0.0]),
        ], size=[1200, 300], position=[0, -60], anchor=[0.5, 0.5], active=False),
        node("ending", [{"type": "Image", "color": "#00000090"}], [
            text("title", "", 80, "MiddleCenter", "#F6E7C8", size=[1600, 140], position=[0, -160], anchor=[0.5, 0.5]),
            text("summary", "", 36, "MiddleCenter", "#D9DCEA", size=[1600, 160], position=[0, 10], anchor=[0.5, 0.5]),
            button("btn_retry", "", (420, 96), anchor=[0.5, 0.5], position=[0, 170], active=False),
            button("btn_back", "", (420, 96), "button_gray", anchor=[0.5, 0.5], position=[0, 290]),
        ], stretch=True, active=False),
        node("fade", [{"type": "Image", "color": "#00000000", "raycastTarget": False}], stretch=True),
    ], stretch=True)


def overlay(name, box_size, children):
    return node(name, [{"type": "Image", "color": "#000000D0"}, {"type": "LuaBaseUI"}], [
        node("box", [{"type": "Image", "sprite": ART + "dialog_box", "imageType": "Sliced"}], children,
             size=list(box_size), anchor=[0.5, 0.5]),
    ], stretch=True)


def menu():
    names = ["btn_resume", "btn_save", "btn_load", "btn_settings", "btn_history", "btn_title", "btn_quit"]
    items = [button(n, "", (460, 84), anchor=[0.5, 0.0], pivot=[0.5, 0.0], position=[0, 130 + i * 100]) for i, n in enumerate(names)]
    return overlay("Panel_MenuUI", (640, 880), [text("title", "", 48, "MiddleCenter", "#F4E3B5", size=[600, 80],
                                                     position=[0, 30], **corner(0.5, 0))] + items)


def slots():
    cards = []
    for i in range(6):
        col, row = i % 3, i // 3
        cards.append(node(f"slot_{i + 1}", [{"type": "Image", "color": "#1A1D28E0", "outlineColor": "#FFFFFF50",
                                              "outlineWidth": 2}, {"type": "Button"}], [
            node("thumb", [{"type": "Image", "color": "#2A2F3C", "scaleMode": "Cover", "raycastTarget": False}],
                 size=[448, 252], position=[0, 12], **corner(0.5, 0)),
            text("name", "", 28, "MiddleLeft", "#F6D36B", size=[448, 40], position=[16, 272], **corner(0, 0)),
            text("date", "", 24, "MiddleRight", "#B9BDD0", size=[300, 40], position=[-16, 272], **corner(1, 0)),
            text("line", "", 24, "UpperLeft", "#E6E6EE", size=[448, 70], position=[16, 314], **corner(0, 0)),
        ], size=[480, 400], position=[-520 + col * 520, 130 + row * 430], **corner(0.5, 0)))
    return overlay("Panel_SlotsUI", (1640, 1020), [
        text("title", "", 48, "MiddleCenter", "#F4E3B5", size=[1000, 80], position=[0, 30], **corner(0.5, 0)),
        button("btn_back", "", (260, 76), "button_gray", 30, position=[-30, 30], **corner(1, 0)),
    ] + cards)


def history():
    return overlay("Panel_HistoryUI", (1500, 960), [
        text("title", "", 48, "MiddleCenter", "#F4E3B5", size=[1000, 80], position=[0, 30], **corner(0.5, 0)),
        button("btn_back", "", (260, 76), "button_gray", 30, position=[-30, 30], **corner(1, 0)),
        node("scroll", [{"type": "Image", "color": "#0000002E"}, {"type": "RectMask2D"},
                        {"type": "ScrollRect", "content": {"ref": "box/scroll/content", "component": "RectTransform"},
                         "horizontal": False, "movementType": "Clamped", "inertia": True}], [
            node("content", [{"type": "Text", "fontSize": 32, "color": "#E6E6EE", "alignment": "UpperLeft"},
                             {"type": "ContentSizeFitter"}],
                 anchorMin=[0, 0], anchorMax=[1, 0], pivot=[0.5, 0], size=[-48, 800]),
        ], stretch=[50, 130, 50, 50]),
    ])


def settings():
    rows = []
    y = 130

    def label(name, at):
        return text(name, "", 32, "MiddleLeft", "#F4E3B5", size=[330, 70], position=[60, at], **corner(0, 0))

    def choice_row(prefix, keys, at, width=250):
        return [button(f"{prefix}_{k}", "", (width, 70), "button_gray", 28, position=[400 + i * (width + 14), at], **corner(0, 0))
                for i, k in enumerate(keys)]

    rows += [label("lang_label", y)] + choice_row("lang", ["CN", "Trad", "EN", "Japan"], y); y += 96
    rows += [label("speed_label", y)] + choice_row("speed", ["slow", "normal", "fast", "instant"], y); y += 96
    rows += [label("auto_label", y)] + choice_row("auto", ["slow", "normal", "fast"], y); y += 96
    for v in ["master", "music", "effects", "voice"]:
        rows.append(label(f"vol_{v}_label", y))
        rows.append(node(f"vol_{v}", [{"type": "Image", "color": "#2A2F3C"}, {"type": "Slider", "minValue": 0, "maxValue": 100, "wholeNumbers": True,
                                       "fillRect": {"ref": f"box/vol_{v}/fill", "component": "RectTransform"}}],
                         [node("fill", [{"type": "Image", "color": "#5594F2", "raycastTarget": False}],
                               anchorMin=[0, 0], anchorMax=[0.5, 1], size=[0, 0])],
                         size=[800, 34], position=[400, y + 18], **corner(0, 0)))
        rows.append(text(f"vol_{v}_value", "", 30, "MiddleRight", "#E6E6EE", size=[120, 70], position=[-60, y], **corner(1, 0)))
        y += 80
    rows += [label("window_label", y)] + choice_row("window", ["full", "1", "2", "3"], y); y += 110
    rows.append(button("btn_back", "", (320, 84), position=[0, -40], **corner(0.5, 1)))
    return overlay("Panel_SettingsUI", (1640, 1040), [
        text("title", "", 48, "MiddleCenter", "#F4E3B5", size=[1000, 80], position=[0, 30], **corner(0.5, 0))] + rows)


for panel in [story(), menu(), slots(), history(), settings()]:
    with open(os.path.join(OUT, panel["name"] + ".json"), "w", encoding="utf-8") as f:
        json.dump(panel, f, ensure_ascii=False, indent=2)
        f.write("\n")
