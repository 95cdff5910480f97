#!/usr/bin/env python3
"""Reads a run's data directory the way an outside client would: analytics-events.jsonl line by
line with Python's json module, and settings.json with the save record and the progress record
inside it parsed again. Checks every parameter's JSON type against the events the game sends and
prints what it found; exits 1 on the first kind of mismatch it reports."""

import json
import sys
from pathlib import Path

FLOAT, INT, STR = float, int, str
LEVEL_STATS = {"level_time": FLOAT, "avg_frame_time": FLOAT, "total_play_time": FLOAT, "frame_spike": FLOAT}
EVENTS = {
    "mv_first_open": {"install_time": INT},
    "level_start": {"level_name": STR, "total_play_time": FLOAT},
    "level_end": {"level_name": STR, **LEVEL_STATS, "success": INT},
    "mv_level_fail": LEVEL_STATS,
    "mv_past_level_end": LEVEL_STATS,
    "mv_past_level_fail": LEVEL_STATS,
    "mv_engagement": {"total_play_time": FLOAT},
    "mv_store_review": {},
    "mv_interstitial_not_ready": {},
    "mv_ad_click": {"placement": STR},
    "mv_revenue": {"placement": STR, "revenue": FLOAT},
    "mv_error": {"arg": STR},
    "mv_weapon_ui_shown": {"weapon": STR},
    "mv_weapon_panel_open": {},
    "mv_weapon_use": {"weapon": STR},
    "mv_weapon_unlock": {"weapon": STR},
}
REQUIRED = {"level_start": {"total_play_time"}, "level_end": set(LEVEL_STATS) | {"success"}, "mv_level_fail": set(LEVEL_STATS)}
SAVE_KEY = "Morvo.HyperCasual.SystemService.SaveData"
SAVE_FIELDS = [
    ("totalPlayTime", (int, float)), ("vibrationEnabled", bool), ("soundEnabled", bool),
    ("testGroupAssigned", bool), ("reviewRequested", bool), ("testGroupValues", list),
    ("pipelineDpi", (int, float)), ("msaa", int), ("shadowCascadeEnabled", bool), ("firstOpenTime", str),
    ("userData", str), ("prevFps", (int, float)), ("prevPipelineDpi", (int, float)), ("prevMsaa", int),
    ("prevShadowCascadeEnabled", bool), ("dFpsPerReso", (int, float)),
]
USER_FIELDS = ["levelIndex", "equippedWeapon", "unlockedWeapons", "wavesCleared", "lastWaveClearLevelIndex", "seenUnlockedMask"]


def exact(value, kind):
    # bool is an int to Python; a JSON true is never a number here.
    kinds = kind if isinstance(kind, tuple) else (kind,)
    return not isinstance(value, bool) and isinstance(value, kinds) if bool not in kinds else isinstance(value, bool)


def check_events(path, problems):
    counts, properties = {}, []
    with open(path, encoding="utf-8") as lines:
        for number, line in enumerate(lines, 1):
            record = json.loads(line)
            if "userProperty" in record:
                properties.append((record["userProperty"]["key"], record["userProperty"]["value"]))
                continue
            name, parameters = record["event"], record["parameters"]
            counts[name] = counts.get(name, 0) + 1
            schema = EVENTS.get(name)
            if name.startswith("mv_exception"):
                schema = {key: STR for key in parameters}
            if schema is None:
                problems.append(f"line {number}: unknown event {name}")
                continue
            for key, value in parameters.items():
                if key not in schema:
                    problems.append(f"line {number}: {name} has an unexpected parameter {key}")
                elif not exact(value, schema[key]):
                    problems.append(f"line {number}: {name}.{key} is {type(value).__name__} {value!r}, not {schema[key].__name__}")
            missing = REQUIRED.get(name, set()) - set(parameters)
            if missing:
                problems.append(f"line {number}: {name} lacks {sorted(missing)}")
            if name == "level_end" and parameters.get("success") != 1:
                problems.append(f"line {number}: level_end success is {parameters.get('success')!r}")
    return counts, properties


def check_settings(path, problems):
    with open(path, encoding="utf-8") as file:
        settings = json.load(file)
    record = json.loads(settings[SAVE_KEY])
    names = list(record)
    if names != [name for name, _ in SAVE_FIELDS]:
        problems.append(f"save record members are {names}")
    for name, kind in SAVE_FIELDS:
        if name in record and not exact(record[name], kind):
            problems.append(f"save record {name} is {type(record[name]).__name__} {record[name]!r}")
    if not all(isinstance(group, str) for group in record.get("testGroupValues", [])):
        problems.append("testGroupValues holds a non-string")
    progress = json.loads(record["userData"]) if record.get("userData") else {}
    if progress and list(progress) != USER_FIELDS:
        problems.append(f"progress record members are {list(progress)}")
    for name in USER_FIELDS:
        if name in progress and not exact(progress[name], int):
            problems.append(f"progress record {name} is {progress[name]!r}")
    return record, progress


def main():
    if len(sys.argv) < 2:
        print("usage: check_service_files.py DATA_DIR [EVENT ...]  (events that must appear)")
        return 2
    directory = Path(sys.argv[1])
    problems = []
    counts, properties = check_events(directory / "analytics-events.jsonl", problems)
    record, progress = check_settings(directory / "settings.json", problems)
    for name in sys.argv[2:]:
        if counts.get(name, 0) == 0:
            problems.append(f"no {name} event")
    print("events:", ", ".join(f"{name} x{count}" for name, count in sorted(counts.items())))
    print("user properties:", ", ".join(f"{key}={value}" for key, value in properties))
    print("save record:", len(record), "members; totalPlayTime", record.get("totalPlayTime"), "; groups", record.get("testGroupValues"))
    print("progress record:", progress)
    for problem in problems:
        print("PROBLEM:", problem)
    print("ok" if not problems else f"{len(problems)} problems")
    return 0 if not problems else 1


if __name__ == "__main__":
    sys.exit(main())
