"""A screen reader's view of the app, through the desktop's own accessibility library.

  atspi_client.py tree            prints the app's tree as JSON: role, name, states, children
  atspi_client.py listen SECONDS  prints READY, then one JSON line per event until SECONDS pass
  atspi_client.py do NAME         does the first action of the shown control called NAME
  atspi_client.py set NAME VALUE  sets the value of the shown control called NAME
"""
import json
import sys

import pyatspi
from gi.repository import GLib


def app():
    desktop = pyatspi.Registry.getDesktop(0)
    for a in desktop:
        if a is not None and a.name == "Solvenna":
            return a
    raise SystemExit("no application named Solvenna on the accessibility bus")


def node(a, depth=0):
    states = sorted(pyatspi.stateToString(s) for s in a.getState().getStates())
    out = {"role": a.getRoleName(), "name": a.name, "states": states, "children": []}
    try:
        e = a.queryComponent().getExtents(pyatspi.WINDOW_COORDS)
        out["extents"] = [e.x, e.y, e.width, e.height]
    except NotImplementedError:
        pass
    try:
        text = a.queryText()
        out["text"] = text.getText(0, -1)
    except NotImplementedError:
        pass
    if depth < 12:
        out["children"] = [node(a.getChildAtIndex(i), depth + 1) for i in range(a.childCount)]
    return out


def find(a, name):
    if a.name == name and a.getRoleName() != "label":
        return a
    for i in range(a.childCount):
        found = find(a.getChildAtIndex(i), name)
        if found is not None:
            return found
    return None


def describe(event):
    line = {"type": event.type, "detail1": event.detail1, "role": "", "name": ""}
    try:
        line["role"] = event.source.getRoleName()
        line["name"] = event.source.name
    except Exception as e:  # the source may be gone already
        line["error"] = str(e)
    if isinstance(event.any_data, str):
        line["text"] = event.any_data
    if "accessible-value" in event.type:
        try:
            line["value"] = event.source.queryValue().currentValue
        except Exception as e:
            line["error"] = str(e)
    print(json.dumps(line), flush=True)


def main():
    if sys.argv[1] == "tree":
        print(json.dumps(node(app())))
        return
    if sys.argv[1] in ("do", "set"):
        control = find(app(), sys.argv[2])
        if control is None:
            raise SystemExit("no control named " + sys.argv[2])
        if sys.argv[1] == "do":
            print(json.dumps({"action": control.queryAction().getName(0), "done": control.queryAction().doAction(0)}))
        else:
            control.queryValue().currentValue = float(sys.argv[3])
            print(json.dumps({"set": float(sys.argv[3])}))
        return
    seconds = float(sys.argv[2])
    for kind in ("focus:", "object:state-changed:focused", "object:property-change:accessible-value",
                 "object:announcement", "object:text-changed:insert", "object:state-changed:checked"):
        pyatspi.Registry.registerEventListener(describe, kind)
    GLib.timeout_add(int(seconds * 1000), lambda: pyatspi.Registry.stop())
    GLib.idle_add(lambda: print("READY", flush=True) and False)
    pyatspi.Registry.start()


main()
