#!/usr/bin/env python3
"""Writes a new level file from a short description of its object: the object's parts, its
target places and stages, and the size of its board. The dock, the wrench, the target zone and
the board's bolts (all numbered 1) are the standard ones of docs/authoring-levels.md; the board's
numbers are then chosen by `levelkit generate`. Object colours missing from
content/Colors/Objects are written too.

    tools/new-level.py DESCRIPTION.json [--force]

The description:

    {
      "level": "Level21",
      "comment": "a red double-decker bus in three stages",
      "object": "Bus",                      # the object node's name: check reports it in words
      "position": [0, 5, 0], "scale": 0.85,
      "colors": {"BusRed": ["#D8453B", 0.4]},   # name: [colour, roughness(, metallic)]
      "parts": [ {"name": "Body", "pos": [0, 0, 0], "rot": [0, 0, 0], "scale": [1, 1, 1],
                  "mesh": {"shape": "RoundedBox", ...} or "Box(1,1,1)", "color": "BusRed"} ],
      "places": [ {"id": "front", "pos": [0, 0, -0.6], "rot": [0, 0, 0], "value": 1} ],
      "stages": [ {"rotation": [-8, -20, 0], "places": ["front"], "parts": ["Body"]} ],
      "board": {"columns": 3, "rows": 3, "depth": 4}    # columns per row, rows, bolts per column
    }

Parts that no stage lists stand from the start (a base or a stand).

    tools/new-level.py --reshape DESCRIPTION.json

gives existing levels (the description's "levels": ["Level06", "Level45"]) a new shape of their
object and leaves everything else as it was: the board, the inventory, and each place's wanted
number and stage. The description's places give only "id", "pos" and "rot"; its stages give
"rotation" and "parts" and take their places from the level. So the levels' figures stay.

    tools/new-level.py --describe Level06 > camera.json

writes the description of a level's object as it stands, to be changed and given back to
--reshape.
"""
import json
import os
import re
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
ROW_Y = [-1.7, -2.8, -3.9]
COLUMN_STEP = 1.1
DOCK_X = [-2.85, -1.9, -0.95, 0, 0.95, 1.9, 2.85]


def j(value):
    return json.dumps(value, separators=(", ", ": "))


def mesh_node(part):
    name = part["name"]
    node = {"name": name, "position": part.get("pos", [0, 0, 0])}
    if "rot" in part:
        node["rotation"] = part["rot"]
    mesh = {"name": name + "Mesh", "id": "m_" + name.lower(),
            "components": [{"type": "MeshRenderer", "Mesh": part["mesh"],
                            "SharedMaterial": {"asset": "Colors/Objects/" + part["color"]}}]}
    if "scale" in part:
        mesh["scale"] = part["scale"]
    if "meshRot" in part:
        mesh["rotation"] = part["meshRot"]
    return "          {\"name\": %s, \"position\": %s%s, \"children\": [%s]}" % (
        j(name), j(node["position"]), (", \"rotation\": " + j(node["rotation"])) if "rotation" in node else "", j(mesh))


def place_node(place):
    extra = (", \"rotation\": " + j(place["rot"])) if "rot" in place else ""
    return ("          {\"template\": \"Prefabs/TargetPlace\", \"id\": %s, \"name\": %s, \"position\": %s%s, "
            "\"overrides\": {\"TargetPlaceController.TargetValue\": %d}}") % (
        j("p_" + place["id"]), j("Place p_" + place["id"]), j(place["pos"]), extra, place["value"])


def bolt_node(index, x, y, z):
    label = "n%02d" % index
    return ("          {\"template\": \"Prefabs/Bolt\", \"name\": \"Bolt %02d\", \"position\": %s, \"overrides\": "
            "{\"BoltController.screwNumber\": 1, \"BoltController.screwNumberTMP\": {\"ref\": \"%s\"}, "
            "\"MeshRenderer.SharedMaterial\": {\"asset\": \"Colors/Bolt01\"}}, "
            "\"children\": [{\"template\": \"Prefabs/BoltLabel\", \"id\": \"%s\", \"overrides\": {\"TextLabel.Text\": \"1\"}}]}") % (
        index, j([round(x, 3), y, float(z)]), label, label)


def object_node_text(d, position, scale, inventory, states, values):
    """The object's node: its parts, its places (values by id) and its stages."""
    children = [mesh_node(p) for p in d["parts"]] + [place_node(dict(p, value=values[p["id"]])) for p in d["places"]]
    out = []
    out.append("      {")
    out.append("        \"name\": %s," % j(d["object"]))
    out.append("        \"id\": \"object\",")
    out.append("        \"position\": %s," % j(position))
    out.append("        \"children\": [")
    out.append(",\n".join(children))
    out.append("        ],")
    out.append("        \"components\": [")
    out.append("          {")
    out.append("            \"defaultPos\": %s, \"defaultRot\": %s, \"defaultScale\": %s," % (j(position), j(d.get("defaultRot", [0, 0, 0])), j(scale)))
    out.append("            \"type\": \"ObjectData\",")
    out.append("            \"inventoryRaw\": %s," % j(inventory))
    out.append("            \"states\": [")
    out.append(",\n".join(states))
    out.append("            ]")
    out.append("          }")
    out.append("        ]")
    out.append("      },")
    return "\n".join(out)


def read_level(path):
    with open(path) as f:
        text = f.read()
    plain = "\n".join(line for line in text.split("\n") if not line.strip().startswith("//"))
    return text, json.loads(plain)


def describe(level):
    """The description of a level's object, in the form --reshape takes."""
    _, tree = read_level(os.path.join(ROOT, "Levels", level + ".json"))
    obj = next(c for c in tree["root"]["children"] if c.get("id") == "object")
    data = next(c for c in obj["components"] if c["type"] == "ObjectData")
    parts, places = [], []
    for child in obj["children"]:
        if child.get("template") == "Prefabs/TargetPlace":
            place = {"id": child["id"].removeprefix("p_"), "pos": child["position"]}
            if "rotation" in child:
                place["rot"] = child["rotation"]
            places.append(place)
            continue
        mesh = child["children"][0]
        renderer = mesh["components"][0]
        part = {"name": child["name"], "pos": child.get("position", [0, 0, 0])}
        if "rotation" in child:
            part["rot"] = child["rotation"]
        part["mesh"] = renderer["Mesh"]
        part["color"] = renderer["SharedMaterial"]["asset"].removeprefix("Colors/Objects/")
        if "scale" in mesh:
            part["scale"] = mesh["scale"]
        if "rotation" in mesh:
            part["meshRot"] = mesh["rotation"]
        parts.append(part)
    mesh_part = {"m_" + p["name"].lower(): p["name"] for p in parts}
    stages = [{"rotation": state["rotation"], "parts": [mesh_part[m["ref"]] for m in state["stateMeshes"]]} for state in data["states"]]
    return {"levels": [level], "object": obj["name"], "position": obj.get("position", [0, 5, 0]), "scale": data["defaultScale"], "defaultRot": data["defaultRot"],
            "parts": parts, "places": places, "stages": stages}


def reshape(d):
    names = {p["name"] for p in d["parts"]}
    for stage in d["stages"]:
        for part in stage["parts"]:
            if part not in names:
                sys.exit(f"stage lists part {part!r}, which is not among the parts")
    write_colors(d)
    for level in d["levels"]:
        path = os.path.join(ROOT, "Levels", level + ".json")
        text, tree = read_level(path)
        obj = next(c for c in tree["root"]["children"] if c.get("id") == "object")
        data = next(c for c in obj["components"] if c["type"] == "ObjectData")
        values = {c["id"].removeprefix("p_"): c["overrides"]["TargetPlaceController.TargetValue"]
                  for c in obj["children"] if c.get("template") == "Prefabs/TargetPlace"}
        if set(values) != {p["id"] for p in d["places"]}:
            sys.exit(f"{level}: its places {sorted(values)} are not the description's {sorted(p['id'] for p in d['places'])}")
        if len(data["states"]) != len(d["stages"]):
            sys.exit(f"{level}: {len(data['states'])} stages, the description has {len(d['stages'])}")
        order = [c["id"].removeprefix("p_") for c in obj["children"] if c.get("template") == "Prefabs/TargetPlace"]
        by_id = {p["id"]: p for p in d["places"]}
        d = dict(d, places=[by_id[i] for i in order])
        position = d.get("position", obj.get("position", [0, 5, 0]))
        scale = d.get("scale", data["defaultScale"])
        states = []
        for stage, old in zip(d["stages"], data["states"]):
            states.append("              {\"position\": %s, \"rotation\": %s, \"scale\": %s, \"stateTargetPlaces\": %s, \"stateMeshes\": %s}" % (
                j(position), j(stage.get("rotation", old["rotation"])), j(scale),
                j(old["stateTargetPlaces"]), j([{"ref": "m_" + p.lower()} for p in stage["parts"]])))
        node = object_node_text(d, position, scale, data["inventoryRaw"], states, values)
        start = re.search(r'^      \{\s*\n\s*"name": [^\n]*,\s*\n\s*"id": "object"', text, re.M)
        end = re.search(r'^      \{"name": "TargetZone"', text, re.M)
        if not start or not end:
            sys.exit(f"{level}: the object's node is not laid out as the level files are")
        text = text[:start.start()] + node + "\n" + text[end.start():]
        if "comment" in d:
            text = re.sub(r"^(// Level \d+: )[^.]*(\.)", lambda m: m.group(1) + d["comment"] + m.group(2), text, count=1)
        with open(path, "w") as f:
            f.write(text)
        print("reshaped", os.path.normpath(path))


def level_text(d):
    position = d.get("position", [0, 5, 0])
    scale = d.get("scale", 0.85)
    names = {p["name"] for p in d["parts"]}
    ids = {p["id"] for p in d["places"]}
    states = []
    for stage in d["stages"]:
        for part in stage["parts"]:
            if part not in names:
                sys.exit(f"stage lists part {part!r}, which is not among the parts")
        for place in stage["places"]:
            if place not in ids:
                sys.exit(f"stage lists place {place!r}, which is not among the places")
        states.append("              {\"position\": %s, \"rotation\": %s, \"scale\": %s, \"stateTargetPlaces\": %s, \"stateMeshes\": %s}" % (
            j(position), j(stage.get("rotation", [-8, -20, 0])), j(scale),
            j([{"ref": "p_" + p} for p in stage["places"]]), j([{"ref": "m_" + p.lower()} for p in stage["parts"]])))
    board = d.get("board", {"columns": 3, "rows": 3, "depth": 4})
    columns, rows, depth = board["columns"], board["rows"], board["depth"]
    width = COLUMN_STEP * columns + 0.4
    bolts = []
    for row in range(rows):
        for column in range(columns):
            x = (column - (columns - 1) / 2) * COLUMN_STEP
            for z in range(depth):
                bolts.append((x, ROW_Y[row], z))
    # Hierarchy order as the existing levels: front row of every column first, then the next.
    bolts.sort(key=lambda b: (b[2], -b[1], b[0]))
    bolt_lines = [bolt_node(i + 1, *b) for i, b in enumerate(bolts)]
    rows_height = 1.1 * rows + 0.4
    wall_y = sum(ROW_Y[:rows]) / rows

    out = []
    out.append("// Level %s: %s. %d x %d columns, %d bolts deep; only the front row shows." % (d["level"].removeprefix("Level").lstrip("0"), d["comment"], columns, rows, depth))
    out.append("// The board's numbers come from: levelkit generate %s --seed N --target-beginner-win R" % d["level"])
    out.append("{")
    out.append("  \"root\": {")
    out.append("    \"name\": %s," % j(d["level"]))
    out.append("    \"components\": [{\"type\": \"LevelController\"}],")
    out.append("    \"children\": [")
    out.append(object_node_text(d, position, scale, "1" * len(bolts), states, {p["id"]: p["value"] for p in d["places"]}))
    out.append("      {\"name\": \"TargetZone\", \"components\": [{\"type\": \"TargetZoneManager\", \"objectData\": {\"ref\": \"object\"}, \"wrenchTransform\": {\"ref\": \"wrench\"}}]},")
    out.append("      {\"template\": \"Prefabs/Wrench\", \"id\": \"wrench\", \"position\": [1.3, 2.55, -0.5], \"rotation\": [0, 0, -12]},")
    out.append("      {")
    out.append("        \"name\": \"Dock\",")
    out.append("        \"position\": [0, 0.0, 0],")
    out.append("        \"components\": [{\"type\": \"DockManager\"}],")
    out.append("        \"children\": [")
    out.append("          {\"name\": \"Rail\", \"position\": [0, 0, 0.42], \"components\": [{\"type\": \"MeshRenderer\", \"Mesh\": \"Box(7.00,1.15,0.3)\", \"SharedMaterial\": {\"asset\": \"Materials/DockPlate\"}}]},")
    out.append(",\n".join("          {\"template\": \"Prefabs/DockSlot\", \"name\": \"Slot %d\", \"position\": [%s, 0, 0]}" % (i, j(x)) for i, x in enumerate(DOCK_X)))
    out.append("        ]")
    out.append("      },")
    out.append("      {")
    out.append("        \"name\": \"Board\",")
    out.append("        \"components\": [{\"type\": \"InventoryManager\", \"objectData\": {\"ref\": \"object\"}, \"backWall\": {\"ref\": \"wall\"}}],")
    out.append("        \"children\": [")
    out.append("          {\"name\": \"BackWall\", \"id\": \"wall\", \"position\": [0, %s, 0.5], \"children\": [" % j(round(wall_y, 3)))
    out.append("            {\"name\": \"Plate\", \"position\": [0, 0, 0.15], \"components\": [{\"type\": \"MeshRenderer\", \"Mesh\": \"Box(%.1f,%.1f,0.3)\", \"SharedMaterial\": {\"asset\": \"Materials/BoardWall\"}}]}," % (width, rows_height))
    out.append("            {\"name\": \"Frame\", \"position\": [0, 0, 0.35], \"components\": [{\"type\": \"MeshRenderer\", \"Mesh\": \"Box(%.1f,%.1f,0.2)\", \"SharedMaterial\": {\"asset\": \"Materials/BoardFrame\"}}]}" % (width + 0.3, rows_height + 0.3))
    out.append("          ]},")
    out.append(",\n".join(bolt_lines))
    out.append("        ]")
    out.append("      }")
    out.append("    ]")
    out.append("  }")
    out.append("}")
    return "\n".join(out) + "\n"


def write_colors(d):
    folder = os.path.join(ROOT, "Colors", "Objects")
    for name, paint in d.get("colors", {}).items():
        path = os.path.join(folder, name + ".json")
        if os.path.exists(path):
            continue
        fields = {"MainColor": paint[0], "Roughness": paint[1] if len(paint) > 1 else 0.5}
        if len(paint) > 2:
            fields["Metallic"] = paint[2]
        with open(path, "w") as f:
            f.write("// %s: %s\n%s\n" % (d["object"].lower(), name, json.dumps({"type": "Material", "fields": fields})))


def main():
    args = [a for a in sys.argv[1:] if not a.startswith("--")]
    if len(args) != 1:
        sys.exit(__doc__)
    if "--describe" in sys.argv:
        print(json.dumps(describe(args[0]), indent=1))
        return
    with open(args[0]) as f:
        d = json.load(f)
    if "--reshape" in sys.argv:
        reshape(d)
        return
    used = {p["color"] for p in d["parts"]}
    known = set(d.get("colors", {}))
    for color in used - known:
        if not os.path.exists(os.path.join(ROOT, "Colors", "Objects", color + ".json")):
            sys.exit(f"part colour {color!r} is neither described nor in content/Colors/Objects")
    target = os.path.join(ROOT, "Levels", d["level"] + ".json")
    if os.path.exists(target) and "--force" not in sys.argv:
        sys.exit(f"{target} exists; give --force to write it anew")
    write_colors(d)
    with open(target, "w") as f:
        f.write(level_text(d))
    print("wrote", os.path.normpath(target))


if __name__ == "__main__":
    main()
