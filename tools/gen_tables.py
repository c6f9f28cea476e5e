#!/usr/bin/env python3
"""Writes the game's static tables to src/server/data/tables/ as JSON.

The regular tables (parts, chests, experience, directors) are derived from a few
hand-picked numbers here so that prices and rewards stay in proportion when one
of them is tuned. Run from anywhere: python3 tools/gen_tables.py
"""
import json
import math
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "server", "data", "tables")

MAX_GRADE = 5
MAX_LEVEL = 30

# --- materials -------------------------------------------------------------
MATERIAL_KINDS = [("bolts", "Bolts"), ("alloy", "Alloy"), ("carbon", "Carbon"), ("chip", "Chip")]


def material_id(kind_index, grade):
    return (grade - 1) * len(MATERIAL_KINDS) + kind_index + 1


def materials():
    rows = []
    for g in range(1, MAX_GRADE + 1):
        for k, (key, title) in enumerate(MATERIAL_KINDS):
            rows.append({
                "id": material_id(k, g),
                "name": f"{title} G{g}",
                "stringID": f"material_{key}_{g}",
                "imageID": f"Material_{key}_{g}",
                "grade": g,
            })
    return rows


# --- cars -----------------------------------------------------------------
# (string id, display name, grade, mass kg, torque N·m, power hp, top speed km/h, wheel in)
CARS = [
    ("hatch_civetta", "Civetta", 1, 1050, 180.0, 110.0, 185.0, 15),
    ("coupe_lynx", "Lynx", 1, 1120, 210.0, 135.0, 200.0, 16),
    ("sedan_dash", "Dash", 2, 1300, 280.0, 190.0, 220.0, 17),
    ("pickup_torq", "Torq", 2, 1650, 360.0, 210.0, 205.0, 18),
    ("roadster_vela", "Vela", 3, 1150, 330.0, 260.0, 245.0, 17),
    ("muscle_brute", "Brute", 3, 1600, 480.0, 330.0, 250.0, 18),
    ("gt_falco", "Falco", 4, 1400, 520.0, 450.0, 290.0, 19),
    ("rally_storm", "Storm", 4, 1350, 500.0, 400.0, 270.0, 18),
    ("super_nova", "Nova", 5, 1450, 680.0, 640.0, 330.0, 20),
    ("hyper_zenit", "Zenit", 5, 1500, 800.0, 900.0, 360.0, 20),
]

GEAR_SETS = {
    5: [3.5, 2.1, 1.45, 1.1, 0.88],
    6: [3.6, 2.3, 1.65, 1.3, 1.05, 0.86],
    7: [3.7, 2.5, 1.85, 1.45, 1.18, 0.98, 0.82],
}

SOFT_PRICE_BY_GRADE = {1: 2000, 2: 8000, 3: 20000, 4: 50000, 5: 120000}
BLUEPRINTS_BY_GRADE = {1: 10, 2: 20, 3: 35, 4: 50, 5: 80}


def cars():
    rows = []
    for i, (sid, name, g, mass, torque, power, vmax, wheel) in enumerate(CARS, start=1):
        gears = 5 if g <= 2 else (6 if g <= 4 else 7)
        rpm_max = 6500 + 500 * g
        # Stock points rise by grade; within a grade the second car leans to a
        # different stat so the two feel different in the garage.
        base = 40 + 35 * g
        lean = i % 2
        speed = base + (10 if lean == 0 else 0)
        accel = base + (0 if lean == 0 else 10)
        handling = base - 10 + 5 * lean
        rows.append({
            "id": i,
            "name": name,
            "stringID": sid,
            "blueprintID": i,
            "accel": accel,
            "handling": handling,
            "speed": speed,
            "blueprints0": BLUEPRINTS_BY_GRADE[g] + 5 * lean,
            "hardPrice": 0,
            "softPrice": SOFT_PRICE_BY_GRADE[g] + SOFT_PRICE_BY_GRADE[g] // 4 * lean,
            "groupID": g,
            "crossSect": round(1.85 + 0.05 * (i % 4), 2),
            "cx": round(0.36 - 0.02 * g, 2),
            "engineMoment": torque,
            "enginePower": power,
            "mass": mass,
            "rpmDamage": rpm_max - 200,
            "rpmExtraMin": rpm_max - 2200,
            "rpmExtraMax": rpm_max - 1200,
            "rpmMin": 800,
            "rpmMax": rpm_max,
            "transmissionKPD": round(0.84 + 0.02 * g, 2),
            "numTransmissions": gears,
            "transmissions": GEAR_SETS[gears],
            "wheelDiameter": wheel,
            "color": 1 + (i - 1) % 8,
            "maxSpeed": vmax,
            "warmingRpmSpeed": 4000,
            "warmingMinRpm": 3000 + 250 * g,
            "warmingMaxRpm": 4500 + 250 * g,
            "sortID": i,
            "colorPrice": 500 * g,
        })
    return rows


def blueprints():
    return [{"id": i, "name": f"{c[1]} blueprint", "stringID": f"blueprint_{c[0]}"}
            for i, c in enumerate(CARS, start=1)]


# --- parts ----------------------------------------------------------------
# slot id -> (key, title, stat it raises)
SLOTS = {
    1: ("engine", "Engine", "speed"),
    2: ("turbo", "Turbo", "accel"),
    3: ("gearbox", "Gearbox", "accel"),
    4: ("suspension", "Suspension", "handling"),
    5: ("tires", "Tires", "handling"),
    6: ("aero", "Aero kit", "speed"),
}


def part_id(car, slot, grade):
    return car * 100 + slot * 10 + grade


def parts():
    rows = []
    for c, (sid, cname, cgrade, *_rest) in enumerate(CARS, start=1):
        for slot, (skey, stitle, attr) in SLOTS.items():
            for g in range(cgrade, MAX_GRADE + 1):
                last = g == MAX_GRADE
                row = {
                    "id": part_id(c, slot, g),
                    "name": f"{cname} {stitle} G{g}",
                    "stringID": f"part_{sid}_{skey}_{g}",
                    "carID": c,
                    "slotID": slot,
                    "baseBonus": 6 * g,
                    "evolvePriceHard": 0,
                    "evolvePriceSoft": 0 if last else 1500 * g * g,
                    "attributeID": attr,
                    "installPriceHard": 0,
                    "installPriceSoft": 100 * g,
                }
                for m in range(1, 5):
                    row[f"material{m}materialID"] = material_id(m - 1, g)
                    row[f"material{m}price"] = 150 * g * g
                    row[f"material{m}bonus"] = 2 * g
                row["imageID"] = f"Part_{skey}_{g}"
                for m in (1, 2):
                    row[f"material{m}physics"] = round(1.5 * g, 1)
                row["basePhysics"] = round(4.0 * g, 1)
                for m in (3, 4):
                    row[f"material{m}physics"] = round(1.5 * g, 1)
                for m in range(1, 5):
                    row[f"material{m}count"] = g + (m - 1) // 2
                row["grade"] = g
                row["evolveTime"] = 0 if last else 1800 * g
                row["evolveAdBoost"] = 0 if last else 1
                for m in range(1, 5):
                    row[f"material{m}time"] = 120 * g * g
                for m in range(1, 5):
                    row[f"material{m}adBoost"] = 1 if g >= 2 else 0
                rows.append(row)
    return rows


# --- items ----------------------------------------------------------------
ITEMS = [
    {"id": 1, "attrs": {"bundleID": 0, "effectID": 1, "hardPrice": 5, "maxAmount": 99, "softPrice": 0},
     "name": "Nitro", "note": "One nitro boost for a race", "type": "expendable", "typeID": 1,
     "stringID": "nitro", "slotID": "nitro", "groupID": 1},
    {"id": 2, "attrs": {"bundleID": 0, "effectID": 2, "hardPrice": 0, "maxAmount": 99, "softPrice": 1500},
     "name": "Race fuel", "note": "More engine torque for one race", "type": "expendable", "typeID": 2,
     "stringID": "fuel", "slotID": "fuel", "groupID": 1},
]
NITRO_ID, FUEL_ID = 1, 2


# --- chests ---------------------------------------------------------------
# kind -> (title, unlock minutes, soft money base, hard money base, clan points base)
CHEST_KINDS = [
    ("wood", "Wooden chest", 15, 100, 0, 2),
    ("bronze", "Bronze chest", 60, 250, 0, 5),
    ("silver", "Silver chest", 180, 500, 2, 10),
    ("gold", "Gold chest", 480, 1200, 8, 25),
    ("legend", "Legendary chest", 720, 3000, 25, 60),
    ("clan", "Clan chest", 240, 1500, 10, 0),
    ("campaign", "Campaign chest", 30, 400, 1, 5),
]
CHEST_LEVELS = [1, 6, 11, 16, 21, 26]


def chest_tier(level):
    return max(i for i, lv in enumerate(CHEST_LEVELS, start=1) if lv <= level)


def chest_id(kind, tier):
    return (1 + [k[0] for k in CHEST_KINDS].index(kind)) * 10 + tier


def chest_sid(kind, tier):
    return f"chest_{kind}_{CHEST_LEVELS[tier - 1]}"


def chest_contents(kind, tier, grade):
    """(string id, count, probability percent) per slot."""
    rank = [k[0] for k in CHEST_KINDS].index(kind)
    scale = 1 + rank
    key = MATERIAL_KINDS[tier % len(MATERIAL_KINDS)][0]
    c = [
        (f"matGrade{grade}", 1 + scale, 100),
        (f"material_{key}_{grade}", scale, 60),
        ("smartBlueprint", 1 + scale, 70 if kind != "wood" else 40),
        ("nitro", 1 + rank // 2, 35),
        ("fuel", 1 + rank // 2, 25),
    ]
    if grade > 1:
        c.append((f"matGrade{grade - 1}", 2 + scale, 50))
    if kind in ("gold", "legend", "clan"):
        c.append((f"cosmeticsGrade{min(grade + 1, MAX_GRADE)}", 1, 30 if kind == "legend" else 15))
        c.append((f"blueprint_{CARS[min(len(CARS) - 1, 2 * (grade - 1) + rank % 2)][0]}", 2 + rank, 40))
    if kind == "legend" and grade < MAX_GRADE:
        c.append((f"matGrade{grade + 1}", 2, 25))
    return c


def chests():
    rows = []
    for kind, title, unlock, soft, hard, clan in CHEST_KINDS:
        for tier, level in enumerate(CHEST_LEVELS, start=1):
            grade = min(tier, MAX_GRADE)
            mult = 1 + (tier - 1) * 0.8
            row = {
                "id": chest_id(kind, tier),
                "name": title,
                "stringID": chest_sid(kind, tier),
                "hardMoneyMin": int(hard * mult),
                "hardMoneyMax": int(hard * mult * 2),
                "softMoneyMin": int(round(soft * mult, -1)),
                "softMoneyMax": int(round(soft * mult * 2, -1)),
                "unlockTime": unlock,
            }
            contents = chest_contents(kind, tier, grade)
            assert len(contents) <= 15
            slots = {}
            for n in range(1, 16):
                sid, count, prob = contents[n - 1] if n <= len(contents) else ("", 0, 0)
                slots[n] = (sid, count, prob)
            for n in range(2, 11):
                row[f"item{n}ID"] = slots[n][0]
            row["item1ID"] = slots[1][0]
            for n in range(11, 16):
                row[f"item{n}ID"] = slots[n][0]
            for n in range(1, 16):
                row[f"item{n}count"] = slots[n][1]
            for n in range(1, 16):
                row[f"item{n}prob"] = slots[n][2]
            row["grade"] = grade
            row["levelID"] = level
            row["imageID"] = kind.capitalize()
            row["nameID"] = f"chest_{kind}"
            row["clanPoints"] = int(clan * mult)
            rows.append(row)
    return rows


# --- tracks ---------------------------------------------------------------
TRACKS = [
    ("city_strip", "City strip", 0, 299, 0, 60, 120),
    ("harbor_run", "Harbor run", 250, 449, 0, 110, 220),
    ("desert_line", "Desert line", 400, 649, 0, 200, 380),
    ("mountain_pass", "Mountain pass", 600, 849, 0, 320, 600),
    ("airfield", "Airfield", 800, 1099, 0, 500, 900),
    ("night_highway", "Night highway", 1000, 99999, 0, 750, 1400),
    ("winter_circuit", "Winter circuit", 1200, 99999, 1, 900, 1600),
]


def tracks():
    return [{
        "id": i, "name": name, "stringID": sid, "groupID": i,
        "softMoneyMin": smin, "softMoneyMax": smax,
        "minCarPoints": lo, "maxCarPoints": hi, "locked": locked,
    } for i, (sid, name, lo, hi, locked, smin, smax) in enumerate(TRACKS, start=1)]


def track_for_points(points):
    open_tracks = [(i, t) for i, t in enumerate(TRACKS, start=1) if t[4] == 0 and t[2] <= points <= t[3]]
    return open_tracks[-1][0]


# --- experience, cards, directors ------------------------------------------
def max_grade_for_level(level):
    return min(MAX_GRADE, 1 + (level - 1) // 6)


def experience():
    rows = []
    for lv in range(1, MAX_LEVEL + 1):
        t = chest_tier(lv)
        value = int(round(100 + 45 * (lv - 1) ** 1.6, -1))
        rows.append({
            "id": lv,
            "value": value,
            "cardsWinID": t,
            "chestWinID": chest_id("wood", t),
            "chestStreakID": chest_id("bronze", t),
            "chestLevelID": chest_id("silver", t),
            "chestAdID": chest_id("bronze", t),
            "chestShop1ID": chest_id("silver", t),
            "chestShop2ID": chest_id("gold", t),
            "chestShop3ID": chest_id("legend", t),
            "chestShop4ID": chest_id("gold", min(t + 1, len(CHEST_LEVELS))),
            "chestShop5ID": chest_id("legend", min(t + 1, len(CHEST_LEVELS))),
        })
    return rows


def cards():
    rows = []
    for t, level in enumerate(CHEST_LEVELS, start=1):
        g = min(t, MAX_GRADE)
        entries = [
            ("softMoney", 150 * t, 40),
            ("softMoney", 400 * t, 15),
            ("hardMoney", 2 + t, 8),
            ("nitro", 1, 12),
            ("fuel", 1, 10),
            (f"matGrade{g}", 2, 20),
            ("smartBlueprint", 1 + t // 2, 12),
            (f"material_{MATERIAL_KINDS[t % 4][0]}_{g}", 1, 15),
            (f"cosmeticsGrade{g}", 1, 3),
            (chest_sid("wood", t), 1, 5),
        ]
        row = {"id": t, "stringID": f"cards_{level}", "name": f"Race cards from level {level}", "itemsCount": 3}
        for n in range(1, 11):
            row[f"item{n}ID"] = entries[n - 1][0]
        for n in range(1, 11):
            row[f"item{n}count"] = entries[n - 1][1]
        for n in range(1, 11):
            row[f"item{n}weight"] = entries[n - 1][2]
        row["levelID"] = level
        rows.append(row)
    return rows


def chest_items_rarity():
    return [{"id": g, "blueprints": 15 + 5 * g, "parts": 2 + 2 * g, "materials": 83 - 7 * g}
            for g in range(1, MAX_GRADE + 1)]


def car_weight(car_grade, level):
    top = max_grade_for_level(level)
    if car_grade > top:
        return 0
    return 50 if car_grade == top else max(5, 30 - 10 * (top - car_grade - 1) - 5)


def material_grade_director():
    rows = []
    rid = 1
    for level in CHEST_LEVELS:
        for c, car in enumerate(CARS, start=1):
            w = car_weight(car[2], level)
            if w > 0:
                rows.append({"id": rid, "carID": c, "weight": w, "level": level})
                rid += 1
    return rows


def smart_blueprint_director():
    rows = []
    rid = 1
    for level in range(1, MAX_LEVEL + 1):
        for c, car in enumerate(CARS, start=1):
            w = car_weight(car[2], level)
            if w > 0:
                rows.append({"id": rid, "level": level, "carID": c, "weight": w})
                rid += 1
    return rows


# --- leagues and leaderboards ------------------------------------------------
LEAGUE_TIERS = ["Bronze", "Silver", "Gold", "Platinum"]
LEAGUE_POINTS = [0, 100, 250, 450, 700, 1000, 1400, 1900, 2500, 3200, 4000, 5000]


def leagues():
    rows = []
    for i, pts in enumerate(LEAGUE_POINTS, start=1):
        tier = LEAGUE_TIERS[(i - 1) // 3]
        rows.append({"id": i, "name": f"{tier} {(i - 1) % 3 + 1}", "points": pts})
    return rows


# (topID, topType, period, leagues, attrID)
TOP_PARAMS = [
    ("rating_delta_day", "rating", "day", "false", "lbRatingDeltaDayPlace"),
    ("rating_delta_week", "rating", "week", "false", "lbRatingDeltaWeekPlace"),
    ("rating_delta_season", "rating", "season", "false", "lbRatingDeltaSeasonPlace"),
    ("sumrp_delta_season", "sumrp", "season", "false", "lbSumRPDeltaSeasonPlace"),
    ("sumrp_delta_week", "sumrp", "week", "false", "lbSumRPDeltaWeekPlace"),
    ("sumrp_delta_day", "sumrp", "day", "false", "lbSumRPDeltaDayPlace"),
    ("time_best_day", "time", "day", "true", ""),
    ("time_best_week", "time", "week", "true", ""),
    ("time_best_season", "time", "season", "true", ""),
    ("speed_max_day", "speed", "day", "false", ""),
    ("speed_max_week", "speed", "week", "false", ""),
    ("speed_max_season", "speed", "season", "false", ""),
]


def top_params():
    return [{"id": i, "topType": tt, "period": p, "leagues": lg, "topID": tid, "attrID": a}
            for i, (tid, tt, p, lg, a) in enumerate(TOP_PARAMS, start=1)]


BRACKETS = {
    "day": [(1, 1, "chest_gold_"), (2, 3, "chest_silver_"), (4, 10, "chest_bronze_"),
            (11, 50, "chest_wood_"), (51, 100, "")],
    "week": [(1, 1, "chest_legend_"), (2, 3, "chest_gold_"), (4, 10, "chest_silver_"),
             (11, 50, "chest_bronze_"), (51, 100, "chest_wood_"), (101, 200, "")],
    "season": [(1, 1, "chest_legend_"), (2, 3, "chest_legend_"), (4, 10, "chest_gold_"),
               (11, 50, "chest_silver_"), (51, 200, "chest_bronze_"), (201, 500, "")],
}


def top_rewards():
    rows = []
    rid = 1
    for tid, _tt, period, _lg, attr in TOP_PARAMS:
        if not attr:
            continue
        for lo, hi, chest in BRACKETS[period]:
            rows.append({"id": rid, "topID": tid, "placeMin": lo, "placeMax": hi, "chestID": chest})
            rid += 1
    return rows


# --- cosmetics --------------------------------------------------------------
def cosmetics():
    rows = []
    specs = [("avatar", 1, 12), ("frame", 101, 8), ("nameplate", 201, 8)]
    for kind, first, count in specs:
        for n in range(count):
            # The first of each kind is free for everyone; the rest are collected
            # from pieces, the rarer the more pieces.
            grade = 1 if n == 0 else min(MAX_GRADE, 1 + (n - 1) * MAX_GRADE // (count - 1))
            sid = f"{kind}_{n + 1:02d}"
            rows.append({
                "id": first + n, "stringID": sid, "type": kind, "grade": grade,
                "parts": 0 if n == 0 else 2 + 2 * grade,
                "weight": 0 if n == 0 else 60 // grade,
                "imageID": sid,
            })
    return rows


# --- campaign ---------------------------------------------------------------
def campaign():
    rows = []
    rid = 1
    for chapter in range(1, 4):
        for mission in range(1, 11):
            step = (chapter - 1) * 10 + mission
            car = min(len(CARS), 1 + (step - 1) // 4)
            rp = 160 + 18 * step
            best = int(16500 - 140 * step)
            rows.append({
                "id": rid, "chapter": chapter, "mission": mission,
                "botTimeMin": best, "botTimeMax": best + 900 - 10 * step,
                "botCarID": car, "botCarColor": 1 + step % 8, "botCarImage": CARS[car - 1][0],
                "trackID": track_for_points(rp),
                "rewardChestID": "chest_gold_" if mission == 10 else "chest_campaign_",
                "botRP": rp, "botWheelID": 1 + step % 3, "botID": 1 + step % 12,
            })
            rid += 1
    return rows


def clan_rewards():
    spec = [(100, "softMoney", 2000), (500, "matGrade1", 5), (1500, "hardMoney", 20),
            (3000, "smartBlueprint", 3), (6000, "matGrade3", 5), (10000, "cosmeticsGrade2", 1),
            (16000, "hardMoney", 100), (25000, chest_sid("clan", 3), 1)]
    return [{"id": i, "points": p, "rewardType": t, "rewardCount": n}
            for i, (p, t, n) in enumerate(spec, start=1)]


# --- logic trees -----------------------------------------------------------
def node(nid, name, sid, note="", requires=(), vars=(), checks=(), results=(),
         has_confirm=False, can_fail=False, send_progress=False):
    return {
        "id": nid, "name": name, "stringID": sid, "note": note,
        "hasConfirm": has_confirm, "canClientFail": can_fail, "sendProgress": send_progress,
        "requires": [req(*r) for r in requires],
        "vars": [var(*v) for v in vars],
        "checks": [chk(*c) for c in checks],
        "results": list(results),
    }


def req(type_, name, op, value, item=0):
    return {"type": type_, "name": name, "itemID": item, "operator": op, "value": value}


def var(type_, name, op="", value=0, cond=0.0):
    return {"type": type_, "name": name, "operator": op, "value": value, "condValue": cond}


def chk(type_, name, op="", value=0):
    return {"type": type_, "name": name or "", "operator": op, "value": value}


def res(type_, name="", sid="", value=0, item=0, amount=0, custom="", next_node=0, on_fail=False):
    return {"type": type_, "name": name, "stringID": sid, "value": value, "itemID": item,
            "amount": amount, "custom": custom, "nodeID": next_node, "onFail": on_fail}


def money(name, value):
    return res("attr", name=name, value=value)


def goto(nid, on_fail=False):
    return res("node", next_node=nid, on_fail=on_fail)


def custom(obj):
    return json.dumps(obj, separators=(",", ":"))


def tree(tid, name, sid, tags, nodes):
    return {"id": tid, "name": name, "stringID": sid, "tags": tags,
            "entryNodeID": nodes[0]["id"], "parentID": 0, "nodes": nodes}


DAY = 86400

# One reward per day: note entries and the matching node results.
DAILY_BONUS = [
    ({"type": "attr", "name": "softMoney", "value": 500}, money("softMoney", 500)),
    ({"type": "item", "id": NITRO_ID, "amount": 2}, res("item", item=NITRO_ID, amount=2)),
    ({"type": "matGrade", "id": 1, "amount": 3},
     res("action", custom=custom({"type": "matGrade", "id": 1, "amount": 3}))),
    ({"type": "attr", "name": "softMoney", "value": 1500}, money("softMoney", 1500)),
    ({"type": "smartBlueprint", "amount": 2},
     res("action", custom=custom({"type": "smartBlueprint", "amount": 2}))),
    ({"type": "item", "id": FUEL_ID, "amount": 3}, res("item", item=FUEL_ID, amount=3)),
    ({"type": "attr", "name": "hardMoney", "value": 25}, money("hardMoney", 25)),
]


def logic():
    trees = []

    # Daily bonus: day n is taken with "login", then waits for the next day;
    # a day left untaken for two days starts the week again.
    note = json.dumps({"results": [e for e, _ in DAILY_BONUS]}, separators=(",", ":"))
    nodes = []
    days = len(DAILY_BONUS)
    for d in range(1, days + 1):
        take_id, wait_id = 100 + 2 * d - 1, 100 + 2 * d
        nxt = 101 if d == days else take_id + 2
        nodes.append(node(take_id, f"daily_bonus_day{d}", f"daily_bonus_day{d}", note,
                          vars=[("counter", "login")],
                          checks=[("relative", "login", ">=", 1), ("timeout", None, "", 2 * DAY)],
                          results=[DAILY_BONUS[d - 1][1], goto(wait_id), goto(101, on_fail=True)]))
        nodes.append(node(wait_id, f"daily_bonus_day{d}_wait", f"daily_bonus_day{d}_wait", note,
                          checks=[("timer", None, "", DAY)], results=[goto(nxt)]))
    trees.append(tree(1, "Daily bonus", "daily_bonus", ["daily_bonus"], nodes))

    trees.append(tree(2, "Daily bonus for an advert", "daily_bonus_ad", ["daily_bonus_ad"], [
        node(201, "daily_bonus_ad", "daily_bonus_ad",
             vars=[("counter", "daily_bonus_ad")], checks=[("relative", "daily_bonus_ad", ">=", 1)],
             results=[money("hardMoney", 5), goto(202)]),
        node(202, "daily_bonus_ad_wait", "daily_bonus_ad_wait",
             checks=[("timer", None, "", DAY)], results=[goto(201)]),
    ]))

    # Three daily quest slots, each cycling through three tasks with a wait
    # between them that hard money can skip.
    quests = {
        1: [("winRaces", "counter", 3, 0.0, [money("softMoney", 600)]),
            ("races", "counter", 5, 0.0, [money("softMoney", 400), res("item", item=FUEL_ID, amount=1)]),
            ("winRaces", "counter", 6, 0.0, [money("softMoney", 1200)])],
        2: [("perfectShifts", "counter", 15, 0.0,
             [res("action", custom=custom({"type": "matGrade", "id": 1, "amount": 2}))]),
            ("winPerfectShifts", "counter", 2, 0.0, [money("hardMoney", 5)]),
            ("fastRaces", "condCounter", 3, 180.0,
             [res("action", custom=custom({"type": "smartBlueprint", "amount": 1}))])],
        3: [("openChests", "counter", 2, 0.0, [res("item", item=NITRO_ID, amount=2)]),
            ("insertMaterials", "counter", 3, 0.0,
             [res("action", custom=custom({"type": "matGrade", "id": 2, "amount": 1}))]),
            ("upgradeParts", "counter", 1, 0.0,
             [money("hardMoney", 10), res("action", custom=custom({"type": "vipDays", "amount": 1}))])],
    }
    for slot, tasks in quests.items():
        tid = 2 + slot
        nodes = []
        for n, (vname, vtype, goal, cond, rewards) in enumerate(tasks):
            task_id = tid * 100 + 2 * n + 1
            wait_id = task_id + 1
            next_task = tid * 100 + 1 if n == len(tasks) - 1 else task_id + 2
            if vtype == "condCounter":
                v = (vtype, vname, ">=", 0, cond)
            else:
                v = (vtype, vname)
            nodes.append(node(task_id, f"quest{slot}_{vname}_{goal}", f"quest{slot}_{vname}_{goal}",
                              vars=[v], checks=[("relative", vname, ">=", goal)],
                              results=list(rewards) + [money("exp", 20 * goal), goto(wait_id)],
                              send_progress=True))
            nodes.append(node(wait_id, f"quest{slot}_{n + 1}_wait", f"quest{slot}_{n + 1}_wait",
                              vars=[("counter", "skip_daily_quest")],
                              checks=[("timer", None, "", 4 * 3600), ("relative", "skip_daily_quest", ">=", 1)],
                              results=[goto(next_task)]))
        trees.append(tree(tid, f"Daily quest {slot}", f"daily_quest_{slot}", [f"daily_quest_{slot}"], nodes))

    # Timed free offers of the shop and the no-energy window.
    def offer(tid, sid, tag, check, rewards, wait, requires=()):
        ready, waiting = tid * 100 + 1, tid * 100 + 2
        var_name = check
        return tree(tid, sid.replace("_", " ").capitalize(), sid, [tag], [
            node(ready, sid, sid, requires=requires, vars=[("counter", var_name)],
                 checks=[("relative", var_name, ">=", 1)], results=list(rewards) + [goto(waiting)]),
            node(waiting, f"{sid}_wait", f"{sid}_wait", checks=[("timer", None, "", wait)],
                 results=[goto(ready)]),
        ])

    trees.append(offer(6, "free_soft", "free_soft", "tap", [money("softMoney", 1000)], 4 * 3600))
    trees.append(offer(7, "free_hard", "free_hard", "ads_show", [money("hardMoney", 3)], 6 * 3600))
    trees.append(offer(8, "free_chest_ad", "free_chest_ad", "ads_show",
                       [res("action", custom=custom({"type": "levelChestContents", "stringID": "chest_silver_"}))],
                       8 * 3600, requires=[("attr", "level", ">=", 2)]))
    trees.append(offer(9, "free_energy", "free_energy", "free_energy", [money("energy", 5)], 3600))

    # Starter pack: a store product offered for three days from level 3.
    pack_note = json.dumps({"images": ["PackStarterCar", "PackStarterChest", "PackStarterNitro"],
                            "discount": "-70%"}, separators=(",", ":"))
    trees.append(tree(10, "Starter pack", "starter_pack", ["starter_pack"], [
        node(1001, "starter_pack", "starter_pack", pack_note,
             requires=[("attr", "level", ">=", 3)],
             checks=[("paymentItemStringID", "com.korvel.dravo.starterpack"), ("timeout", None, "", 3 * DAY)],
             results=[money("hardMoney", 500), money("softMoney", 20000),
                      res("action", custom=custom({"type": "chestContents", "id": chest_id("gold", 1)})),
                      res("item", item=NITRO_ID, amount=5)]),
    ]))

    trees.append(tree(11, "Social network bonus", "fb_bonus", ["fb_bonus"], [
        node(1101, "fb_bonus", "fb_bonus", vars=[("counter", "fb_login")],
             checks=[("relative", "fb_login", ">=", 1)], results=[money("hardMoney", 20)]),
    ]))
    return trees


# --- output -----------------------------------------------------------------
TABLES = [
    ("Materials", materials), ("Parts", parts), ("Cars", cars), ("Chests", chests),
    ("Blueprints", blueprints), ("Tracks", tracks), ("ChestItemsRarity", chest_items_rarity),
    ("Experience", experience), ("Cards", cards), ("MaterialGradeDirector", material_grade_director),
    ("Leagues", leagues), ("TopRewards", top_rewards), ("SmartBlueprintDirector", smart_blueprint_director),
    ("Cosmetics", cosmetics), ("TopParams", top_params), ("Campaign", campaign),
    ("ClanRewards", clan_rewards), ("Items", lambda: ITEMS), ("Logic", logic),
]


def compact(value):
    return json.dumps(value, ensure_ascii=False, separators=(",", ":"))


def tree_text(t):
    # One node per line: a tree on a single line would be too long to review.
    head = compact({k: v for k, v in t.items() if k != "nodes"})[:-1]
    return head + ',"nodes":[\n' + ",\n".join(" " + compact(n) for n in t["nodes"]) + "\n]}"


def write_table(name, rows):
    lines = [tree_text(r) if name == "Logic" else compact(r) for r in rows]
    text = '{"list":[\n' + ",\n".join(lines) + "\n]}\n"
    with open(os.path.join(OUT, f"{name}.json"), "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, make in TABLES:
        rows = make()
        write_table(name, rows)
        print(f"{name}: {len(rows)}")
    version = {"tables": [{"name": name, "version": 1} for name, _ in TABLES]}
    with open(os.path.join(OUT, "version.json"), "w", encoding="utf-8", newline="\n") as f:
        f.write(json.dumps(version, indent=2) + "\n")


if __name__ == "__main__":
    main()
