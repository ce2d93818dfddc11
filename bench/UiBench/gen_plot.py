# Writes a generated plot scene: a chain of dialogue nodes (lines of the sample's talk table) with a choice every
# tenth node, one branch going on and one back five nodes. Usage: gen_plot.py NODES OUT.plot.json
import json, sys

n, out = int(sys.argv[1]), sys.argv[2]
children = [{"name": "MovieEidtorController", "controller": {"plotPath": "Generated/plot", "des": f"{n} generated nodes"}}]
talks = [2001, 2002, 2003, 2004, 2005, 2006, 2007, 2008, 2009]
for i in range(1, n + 1):
    if i % 10 == 0 and i < n:
        kind, node = "选项", {"class": "MovieEditor_Choice", "plotID": i, "talkID": 2008,
                            "nextIDs": [{"langID": 3003, "nextID": i + 1}, {"langID": 3004, "nextID": max(1, i - 5)}]}
    else:
        kind, node = "对话", {"class": "MovieEditor_Talk", "plotID": i, "nextID": i + 1 if i < n else -1, "talkID": talks[i % 9]}
    children.append({"name": f"{kind}[{i}] ", "type": {"plotID": i, "type": kind, "text_Remarks": f"scene {i}", "movieEidtorController": True}, "node": node})
with open(out, "w", encoding="utf-8") as f:
    json.dump({"format": "storyshell.plot-scene", "version": 1, "root": {"name": "Generated", "children": children}}, f, ensure_ascii=False, indent=1)
