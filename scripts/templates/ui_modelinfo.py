#!/usr/bin/env python3
"""Writes assets/UIPrefabs/UI_ModelInfo.json and UI_NodeImg.json: the model screen's template.

Run from the repository root after changing the layout: python3 scripts/templates/ui_modelinfo.py
"""
import json, os

TEXT = "#3E3E3E"
GREY = "#707070"
ACCENT = "#4AA2E5"


def el(name, rect=None, comps=None, children=None, active=True):
    e = {"name": name, "rect": rect or {"stretch": True}, "components": comps or []}
    if not active:
        e["active"] = False
    if children:
        e["children"] = children
    return e


def text(t, size=18, color=TEXT, align="MiddleCenter", **kw):
    c = {"$type": "Text", "text": t, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False}
    c.update(kw)
    return c


def image(sprite=None, color="#FFFFFF", sliced=False, ray=True):
    c = {"$type": "Image", "color": color}
    if sprite:
        c["sprite"] = "builtin:" + sprite
    if sliced:
        c["type"] = "Sliced"
    if not ray:
        c["raycastTarget"] = False
    return c


def button(hl="#EEF3F8", pressed="#DCE5EE"):
    return {"$type": "Button", "colors": {"highlighted": hl, "pressed": pressed}}


def card(children, rect, name, active=True, shadow=True, extra=None, bg="#FFFFFFF0"):
    kids = []
    if shadow:
        kids.append(el("shadow", {"stretch": True, "offsetMin": [-8, -10], "offsetMax": [8, 6]}, [image("shadow", "#0000001F", True, False)]))
    kids.append(el("bg", None, [image("panel", bg, True)]))
    return el(name, rect, extra or [], kids + children, active)


def close_btn(name, pos=(-10, -10)):
    return el(name, {"anchor": [1, 1], "pivot": [1, 1], "pos": list(pos), "size": [32, 32]},
              [image("circle", "#F1F3F6"), button("#E6EAF0", "#D5DBE3")],
              [el("text", None, [text("×", 22, GREY)])])


def title(t, y=-14, size=20, left=20, name="text_title"):
    return el(name, {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1], "pos": [left, y], "size": [-left - 52, 30]},
              [text(t, size, TEXT, "MiddleLeft", fontStyle="Bold")])


def row_template(name, kind):
    kids = [el("item_btn", None, [image("row", "#FFFFFF", True), button("#F2F6FA", "#E3EBF3")])]
    kids.append(el("item_img_select", {"stretch": True, "offsetMin": [2, 3], "offsetMax": [-2, -3]},
                   [image("round4", "#4AA2E51C", True, False)]))
    if kind == "point":
        kids.append(el("mark", {"anchor": [0, 0.5], "pos": [16, 0], "size": [8, 8]}, [image("circle", "#D64545", False, False)]))
        kids.append(el("item_lb_name", {"stretch": True, "offsetMin": [32, 0], "offsetMax": [-64, 0]}, [text("", 18, TEXT, "MiddleLeft")]))
        kids.append(el("item_lb_no", {"anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5], "pos": [-12, 0], "size": [64, 0]},
                       [text("", 14, "#8A8A8A", "MiddleRight")]))
    elif kind == "back":
        kids.append(el("mark", {"anchor": [0, 0.5], "pos": [18, 1], "size": [20, 32]}, [text("‹", 26, ACCENT)]))
        kids.append(el("item_lb_name", {"stretch": True, "offsetMin": [36, 0], "offsetMax": [-16, 0]}, [text("返回", 18, ACCENT, "MiddleLeft")]))
    else:
        kids.append(el("item_lb_name", {"stretch": True, "offsetMin": [16, 0], "offsetMax": [-36, 0]}, [text("", 18, TEXT, "MiddleLeft")]))
        kids.append(el("mark", {"anchor": [1, 0.5], "pos": [-18, 1], "size": [20, 32]}, [text("›", 24, "#A0A8B4")]))
    return kids


def tool(name, label, cell=None, extra_buttons=None):
    """A tool cell: a rounded tile holding the button, a text label that presses."""
    kids = [el(name, None, [text(label, 16, TEXT, raycastTarget=True), button("#4AA2E5", "#2F7FC0")])]
    for n, l, c in extra_buttons or []:
        kids.append(el(n, None, [text(l, 16, c, raycastTarget=True), button("#4AA2E5", "#2F7FC0")], active=False))
    return el(cell or "cell_" + name[4:], None, [image("button", "#F3F5F8", True)], kids)


def slider(name, label):
    return el("row_" + name[4:], None, [], [
        el("label", {"anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "pos": [0, 0], "size": [56, 0]}, [text(label, 16, TEXT, "MiddleLeft")]),
        el(name, {"stretch": True, "offsetMin": [64, 0], "offsetMax": [-8, 0]},
           [image(None, "#FFFFFF00"), {"$type": "Slider", "fillRect": f"@toumingdu_info/bar_grid/row_{name[4:]}/{name}/area/fill",
                                        "handleRect": f"@toumingdu_info/bar_grid/row_{name[4:]}/{name}/area/handle", "value": 1}],
           [el("track", {"anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "size": [-16, 6]}, [image("pill", "#E4E8EE", True, False)]),
            el("area", {"anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "size": [-16, 0]}, [], [
                el("fill", {"anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "size": [0, 6]}, [image("pill", ACCENT, True, False)]),
                el("handle", {"anchor": [1, 0.5], "size": [20, 20]}, [image("circle", "#FFFFFF", False, False)], [
                    el("ring", {"stretch": True, "offsetMin": [3, 3], "offsetMax": [-3, -3]}, [image("circle", ACCENT, False, False)])])])]),
    ])


def scroll_bar(path, name):
    """A thin bar at the right edge of a scrolling list: its handle shows where the list stands and can be dragged."""
    return el(name, {"anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5], "pos": [0, 0], "size": [8, -8]},
              [image("pill", "#E9EDF2", True), {"$type": "Scrollbar", "handleRect": path + "/handle", "direction": "BottomToTop"}],
              [el("handle", {"stretch": True}, [image("pill", "#A7B1BE", True)])])


def select_toggle(n, label):
    return el("btn_" + n, None, [image("button_outline", "#FFFFFF", True), button("#EEF5FC", "#DCEAF7")],
              [el("text_btn_" + n, None, [text(label, 16, GREY)])])


HELP_MAN = "\n".join([
    "<b>转动与缩放</b>",
    "· 在模型上按住左键拖动：移动模式下平移模型，旋转模式下转动模型（右侧工具栏的“移动”“旋转”切换，进入时为移动模式）；按住右键拖动则相反。",
    "· 滚动鼠标滚轮：放大或缩小；双指捏合同样可以缩放。",
    "· “正视”回到正面视角，“还原”回到进入时的样子。",
    "",
    "<b>目录与详情</b>",
    "· 左侧目录按经穴线、经脉、奇经八脉、经外奇穴、分部取穴、骨骼、肌肉、器官、神经、血管分类。",
    "· 点一下列表中的穴位：在模型上显示它并打开详情；再点一下隐藏。",
    "· 长按列表中的穴位：模型转向并放大到该穴位。",
    "· 点模型上显示的穴位或经络也会打开它的详情；骨骼、肌肉、器官点一下高亮，再点取消。",
    "",
    "<b>工具</b>",
    "· 名称：显示或隐藏部位名称；骨度：显示骨度分寸标尺。",
    "· 框选：在模型上拉出矩形，列出框内的穴位（按经络归类）、器官、骨骼和肌肉。",
    "· 画笔：在画面上标注，可选红、蓝、绿三色；再点画笔清除笔迹。",
    "· 透明度：分别调节皮肤、肌肉、骨骼、内脏的透明度。",
    "· 搜索：输入名称、拼音（带不带声调均可）、拼音首字母（如 zsl）或编号（如 ST36）。",
    "· 解剖图：查看所选部位的参考图；视频：观看取穴视频。",
])

HELP_EAR = "\n".join([
    "<b>转动与缩放</b>",
    "· 在耳廓上拖动：转动或平移耳模型；滚轮放大缩小。",
    "",
    "<b>耳穴与治疗</b>",
    "· 耳穴：先选耳区（耳轮、耳舟、对耳轮、三角窝、耳甲、耳屏、对耳屏、耳垂、耳背等），再点耳穴显示并查看详情。",
    "· 点“穴区”显示各耳区的分界线。",
    "· 耳穴治疗：选择病症，模型上显示常用配穴，详情中有疾病介绍、病因与治疗方法。",
    "",
    "<b>工具</b>",
    "· 名称、画笔、透明度、搜索的用法与人体模型相同；搜索可用名称、拼音、首字母或编号（如 HX1）。",
])


def model_info():
    rows = [
        tool("btn_yidong", "移动"), tool("btn_xuanzhuan", "旋转"),
        tool("btn_showname", "名称", "cell_name", [("btn_hidename", "名称", "#9AA0A8")]), tool("btn_kuangxuan", "框选"),
        tool("btn_gudu", "骨度"), tool("btn_huabi", "画笔"),
        tool("btn_zhengshi", "正视"), tool("btn_huanyuan", "还原"),
        tool("btn_toumingdu", "透明度"), tool("btn_sousuo", "搜索"),
        tool("btn_bangzhu", "帮助"), tool("btn_jiepo", "解剖图"),
        tool("btn_video", "视频"), tool("btn_music", "音乐", "cell_music", [("btn_music_no", "音乐", "#B4B8BE")]),
        tool("btn_celiang", "测量"), tool("btn_biaozhun", "国标"),
    ]
    right = card([
        el("grid", {"stretch": True, "offsetMin": [8, 8], "offsetMax": [-8, -8]},
           [{"$type": "GridLayoutGroup", "cellSize": [64, 52], "spacing": [6, 6], "constraint": "FixedColumnCount", "constraintCount": 2}], rows),
    ], {"anchor": [1, 0.5], "pivot": [1, 0.5], "pos": [-12, 0], "size": [150, 8 * 52 + 7 * 6 + 16]}, "right_menu")

    left = el("menu_left", {"anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "offsetMin": [0, 12], "offsetMax": [320, -72]}, [], [
        el("shadow", {"stretch": True, "offsetMin": [4, -10], "offsetMax": [0, 6]}, [image("shadow", "#0000001F", True, False)]),
        el("bg", {"stretch": True, "offsetMin": [12, 0], "offsetMax": [-8, 0]}, [image("panel", "#FFFFFFF0", True)]),
        el("menu_hide_list", {"anchor": [1, 0.5], "pivot": [0, 0.5], "pos": [-22, 0], "size": [22, 72]},
           [image("button", "#FFFFFFF0", True), button()], [el("text", None, [text("‹", 24, GREY)])]),
        el("item_back", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pos": [-2, -30], "size": [-40, 48]}, [], row_template("item_back", "back"), active=False),
        el("item_menu", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 48]}, [], row_template("item_menu", "menu"), active=False),
        el("item_shuxue", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 48]}, [], row_template("item_shuxue", "point"), active=False),
        el("scroll_shuxue", {"stretch": True, "offsetMin": [20, 12], "offsetMax": [-16, -20]},
           [image(None, "#FFFFFF01"), {"$type": "RectMask2D"},
            {"$type": "ScrollRect", "content": "@menu_left/scroll_shuxue/content", "horizontal": False, "vertical": True,
             "verticalScrollbar": "@menu_left/scroll_shuxue/bar_shuxue"}], [
               el("content", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 0]},
                  [{"$type": "VerticalLayoutGroup"}, {"$type": "ContentSizeFitter", "verticalFit": "PreferredSize"}]),
               scroll_bar("@menu_left/scroll_shuxue/bar_shuxue", "bar_shuxue"),
               el("list_pre", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 18]},
                  [image(None, "#FFFFFFD8", False, False)], [el("t", None, [text("▲", 10, "#A0A8B4")])], active=False),
               el("list_next", {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "size": [0, 18]},
                  [image(None, "#FFFFFFD8", False, False)], [el("t", None, [text("▼", 10, "#A0A8B4")])], active=False),
           ]),
    ])

    search = card([
        el("input_sousuo", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1], "pos": [16, -16], "size": [-96, 40]},
           [image("pill", "#F4F6F9", True), {"$type": "InputField", "textComponent": "@right_sousuo/input_sousuo/text", "placeholder": "@right_sousuo/input_sousuo/placeholder"}], [
               el("placeholder", {"stretch": True, "offsetMin": [16, 0], "offsetMax": [-10, 0]}, [text("名称、拼音、首字母或编号", 15, "#A0A4AA", "MiddleLeft")]),
               el("text", {"stretch": True, "offsetMin": [16, 0], "offsetMax": [-36, 0]}, [text("", 16, TEXT, "MiddleLeft", supportRichText=False)]),
               el("btn_sousuo_clear", {"anchor": [1, 0.5], "pivot": [1, 0.5], "pos": [-6, 0], "size": [28, 28]},
                  [image("circle", "#DDE2E8"), button("#CED5DD", "#BCC5CF")], [el("text", None, [text("×", 18, "#FFFFFF")])], active=False),
           ]),
        el("btn_sousuo_quxiao", {"anchor": [1, 1], "pivot": [1, 1], "pos": [-12, -16], "size": [60, 40]},
           [text("取消", 17, ACCENT, raycastTarget=True), button("#2F7FC0", "#1F5F90")]),
        el("divider", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, -68], "size": [-24, 1]}, [image("divider", "#E2E6EC", False, False)]),
        el("scroll_sousuo", {"stretch": True, "offsetMin": [12, 12], "offsetMax": [-12, -72]},
           [image(None, "#FFFFFF01"), {"$type": "RectMask2D"},
            {"$type": "ScrollRect", "content": "@right_sousuo/scroll_sousuo/content", "horizontal": False, "vertical": True,
             "verticalScrollbar": "@right_sousuo/scroll_sousuo/bar_sousuo"}], [
               el("content", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 0]}, [], [
                   el("item_text_info", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 44]},
                      [text("", 18, TEXT, "MiddleLeft", raycastTarget=True), button("#2F7FC0", "#1F5F90")], active=False),
               ]),
               scroll_bar("@right_sousuo/scroll_sousuo/bar_sousuo", "bar_sousuo"),
               el("text_sousuo_empty", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, -24], "size": [0, 40]},
                  [text("没有找到相关部位", 16, "#9AA0A8")], active=False),
           ]),
    ], {"anchor": [1, 1], "pivot": [1, 1], "pos": [-170, -72], "size": [340, 588]}, "right_sousuo", bg="#FFFFFFFF")

    alpha_rows = [slider("bar_pifu", "皮肤"), slider("bar_jirou", "肌肉"), slider("bar_guge", "骨骼"), slider("bar_neizang", "内脏")]
    alpha = card([
        title("透明度", -14, 18),
        close_btn("btn_hide_toumingdu", (-10, -10)),
        el("bar_grid", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, -56], "size": [-32, 200]},
           [{"$type": "GridLayoutGroup", "cellSize": [268, 40], "spacing": [0, 8], "constraint": "FixedColumnCount", "constraintCount": 1}], alpha_rows),
    ], {"anchor": [1, 1], "pivot": [1, 1], "pos": [-174, -72], "size": [300, 3 * 8 + 4 * 40 + 92]}, "toumingdu_info")

    select = card([
        title("框选结果", -12, 18),
        close_btn("btn_hide_select", (-10, -8)),
        el("buttons", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, -50], "size": [-32, 40]},
           [{"$type": "GridLayoutGroup", "cellSize": [50, 40], "spacing": [4, 0], "constraint": "FixedRowCount", "constraintCount": 1}],
           [select_toggle("jingluo", "经络"), select_toggle("xuewei", "穴位"), select_toggle("qiguan", "器官"), select_toggle("guge", "骨骼"), select_toggle("jirou", "肌肉")]),
        el("text_select_summary", {"stretch": True, "offsetMin": [20, 12], "offsetMax": [-20, -100]},
           [text("", 14, GREY, "UpperLeft", lineSpacing=1.3)]),
    ], {"anchor": [1, 0], "pivot": [1, 0], "pos": [-174, 16], "size": [340, 240]}, "select_item", active=False)

    nodeinfo = card([
        el("item_text_title", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1], "pos": [20, -7], "size": [-68, 62]},
           [text("", 20, TEXT, "MiddleLeft", fontStyle="Bold", horizontalOverflow="Wrap", lineSpacing=1.0)]),
        close_btn("btn_hide_nodeinfo", (-12, -22)),
        el("btn_zhenci", {"anchor": [1, 1], "pivot": [1, 1], "pos": [-52, -22], "size": [56, 32]},
           [image("button", ACCENT, True), button("#3D93D6", "#2F7FBF")], [el("text", None, [text("针刺", 15, "#FFFFFF")])], active=False),
        el("divider", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, -70], "size": [-32, 1]}, [image("divider", "#E2E6EC", False, False)]),
        el("item_scroll", {"stretch": True, "offsetMin": [20, 14], "offsetMax": [-14, -78]},
           [image(None, "#FFFFFF01"), {"$type": "RectMask2D"},
            {"$type": "ScrollRect", "content": "@item_node_info/item_scroll/content", "horizontal": False, "vertical": True}], [
               el("content", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 0]}, [], [
                   el("item_info", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [-8, 60]}, [], [
                       el("item_text_attr", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 24]},
                          [text("", 16, ACCENT, "MiddleLeft", fontStyle="Bold")]),
                       el("item_text_info", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, -28], "size": [0, 40]},
                          [dict(text("", 16, TEXT, "UpperLeft", lineSpacing=1.35, verticalOverflow="Overflow"), **{"$type": "ImgText"})]),
                   ], active=False),
               ]),
           ]),
    ], {"anchor": [1, 0.5], "pivot": [1, 0.5], "pos": [-170, -6], "size": [340, 572]}, "item_node_info", active=False)

    help_page = lambda n, body: el(n, {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, 0], "size": [0, 600]},
                                   [image(None, "#FFFFFF00")], [
        el("text_help", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, -8], "size": [-48, 560]},
           [text(body, 17, TEXT, "UpperLeft", lineSpacing=1.45, verticalOverflow="Overflow")])])
    helps = card([
        title("使用帮助", -16, 22),
        close_btn("btn_hide_help", (-12, -12)),
        el("scroll", {"stretch": True, "offsetMin": [8, 12], "offsetMax": [-8, -60]},
           [image(None, "#FFFFFF01"), {"$type": "RectMask2D"},
            {"$type": "ScrollRect", "content": "@item_scrll_help/scroll/content", "horizontal": False, "vertical": True}], [
               el("content", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 2000]}, [], [
                   help_page("img_help_man", HELP_MAN), help_page("img_help_erxue", HELP_EAR)]),
           ]),
    ], {"anchor": [0.5, 0.5], "size": [720, 600]}, "item_scrll_help", active=False, bg="#FFFFFFFF",
        extra=[{"$type": "ScrollRect", "content": "@item_scrll_help/scroll/content", "horizontal": False, "vertical": False}])

    tips = card([
        el("item_text_ticks", {"stretch": True, "offsetMin": [20, 0], "offsetMax": [-110, 0]},
           [text("拖动旋转，滚轮缩放；点穴位看详情，长按定位到穴位。", 15, TEXT, "MiddleLeft")]),
        el("btn_hide_ticks", {"anchor": [1, 0.5], "pivot": [1, 0.5], "pos": [-12, 0], "size": [84, 34]},
           [image("button", ACCENT, True), button("#F0F0F0", "#C8C8C8")], [el("text", None, [text("知道了", 16, "#FFFFFF")])]),
    ], {"anchor": [0, 1], "pivot": [0, 1], "pos": [344, -16], "size": [600, 52]}, "item_ticks", active=False, shadow=False)

    video_tips = card([
        el("text_video_tips", {"stretch": True, "offsetMin": [16, 8], "offsetMax": [-40, -8]}, [text("", 14, TEXT, "MiddleLeft", lineSpacing=1.3)]),
        close_btn("btn_close_video_tips", (-6, -6)),
    ], {"anchor": [1, 0], "pivot": [1, 0], "pos": [-174, 20], "size": [320, 68]}, "video_tips", active=False)

    pen_btn = lambda n, c: el(n, {"size": [36, 36]}, [image("circle", c), button("#FFFFFF", "#DDDDDD")],
                              [el("ring", {"stretch": True, "offsetMin": [-4, -4], "offsetMax": [4, 4]}, [image("circle", "#4AA2E550", False, False)], active=n == "btn_red")])
    pen = card([
        el("grid", {"stretch": True, "offsetMin": [10, 10], "offsetMax": [-10, -10]},
           [{"$type": "GridLayoutGroup", "cellSize": [36, 36], "spacing": [11, 0], "constraint": "FixedRowCount", "constraintCount": 1}],
           [pen_btn("btn_red", "#E53935"), pen_btn("btn_blue", "#1E5BD8"), pen_btn("btn_green", "#2EAD4B")]),
    ], {"anchor": [1, 0], "pivot": [1, 0], "pos": [-12, 86], "size": [150, 56]}, "pen_info", active=False)

    select_btns = el("node_select_btn", {"anchor": [0.5, 0.5], "pivot": [0, 0.5], "size": [132, 96]}, [], [
        el("bg", None, [image("panel", "#FFFFFFF4", True)]),
        el("item_btn_jingmai", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "pos": [0, -6], "size": [-12, 40]},
           [image("button", "#F3F5F8", True), button()], [el("text", None, [text("查看经脉", 16)])]),
        el("item_btn_jingxuemai", {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "pos": [0, 6], "size": [-12, 40]},
           [image("button", "#F3F5F8", True), button()], [el("text", None, [text("查看经穴", 16)])]),
    ], active=False)

    root = el("UI_ModelInfo", {"stretch": True}, [], [
        # Opaque behind the view, so that no screen below shows through where the model is not drawn.
        el("view_bg", None, [image(None, "#D6DDE6", False, False)]),
        el("raw_role", None, [{"$type": "RawImage"}, {"$type": "MouseTouch"}]),
        # Strokes are kept in UI units from the bottom left of the screen: the surface's origin is there.
        el("img_draw", {"stretch": True, "pivot": [0, 0]}, [image(None, "#FFFFFF01"), {"$type": "UILineImg"}], active=False),
        el("img_line", None, [image(None, "#FFFFFF", False, False), {"$type": "UIDraw"}]),
        el("btn_close", {"anchor": [0, 1], "pivot": [0, 1], "pos": [16, -16], "size": [104, 40]},
           [image("button", "#FFFFFFF0", True), button("#F4F8FC", "#E2EAF3")],
           [el("text", None, [text("‹  返回", 18)])]),
        el("text_model_name", {"anchor": [0, 1], "pivot": [0, 1], "pos": [132, -16], "size": [200, 40]},
           [text("人体模型", 20, TEXT, "MiddleLeft", fontStyle="Bold")]),
        left,
        el("menu_show_list", {"anchor": [0, 0.5], "pivot": [0, 0.5], "pos": [-100, 0], "size": [30, 104]},
           [image("button", "#FFFFFFF0", True), button()],
           [el("text", None, [text("目\n录\n›", 16, GREY, lineSpacing=1.1)])]),
        right, pen, alpha, search, select, nodeinfo, select_btns, video_tips, tips, helps,
    ])
    return root


def node_img():
    tab = lambda i: el(f"menu_{i}", {"size": [96, 36]}, [], [
        el(f"btn_{i}", None, [image("button_outline", "#FFFFFF", True), button()], [el("text", None, [text(f"图 {i}", 16, TEXT)])]),
        el(f"btn_{i}_select", None, [image("button", ACCENT, True)], [el("text", None, [text(f"图 {i}", 16, "#FFFFFF")])]),
    ])
    return el("UI_NodeImg", {"stretch": True}, [image(None, "#1E28328C")], [
        el("img_bg", {"anchor": [0.5, 0.5], "size": [600, 400]}, [image(None, "#FFFFFF")]),
        el("text_img_empty", {"anchor": [0.5, 0.5], "size": [520, 120]}, [text("", 20, "#FFFFFF")], active=False),
        el("tabs", {"anchor": [0.5, 0], "pivot": [0.5, 0], "pos": [0, 24], "size": [320, 36]},
           [{"$type": "GridLayoutGroup", "cellSize": [96, 36], "spacing": [12, 0], "constraint": "FixedRowCount", "constraintCount": 1, "childAlignment": [0.5, 0.5]}],
           [tab(1), tab(2), tab(3)]),
        el("btn_close", {"anchor": [1, 1], "pivot": [1, 1], "pos": [-20, -20], "size": [44, 44]},
           [image("circle", "#FFFFFFE0"), button("#F0F0F0", "#D8D8D8")], [el("text", None, [text("×", 26, GREY)])]),
    ])


def write(name, tree):
    path = os.path.join("assets", "UIPrefabs", name + ".json")
    with open(path, "w", encoding="utf-8") as f:
        json.dump(tree, f, ensure_ascii=False, indent=1)
        f.write("\n")


if __name__ == "__main__":
    write("UI_ModelInfo", model_info())
    write("UI_NodeImg", node_img())
