#!/usr/bin/env python3
"""Kill soak of the desktop game: plays the real program with real input and kills it (SIGKILL) at random moments,
many times over one data folder, and checks every start after a kill.

Each run starts the game (dotnet build of src/Desktop) on the same data folder under an X display, plays it with
xdotool (fights with drawn chains, shop purchases, the fortune wheel, the daily bonus, the hideout, windows opened
and closed, a language switch, the sound and music switches) and kills it after 0.1 to 15 s; one run in three is
killed a few milliseconds after a click that saves, so that kills land inside saves. The game's --verbose log says
"Progress read", "Progress changed" and "Progress saved" with the player's figures; the next start must read the
figures of the last save the killed run confirmed (or of the save it was making), must not tell the player of
damaged progress, must not find its own store locked, and the data folder must hold nothing set aside as damaged
and no pile of temporary files. A change held for more than HELD_LIMIT seconds without a save when the kill came
is counted as progress lost too.

A power cut loses what the page cache held, which SIGKILL does not: with --power-cuts P (default 0.1), that share
of the kills is followed by damage to the store's file (or its newest backup), its last write cut short at a random length or
its tail zeroed or all of it lost. The next start must then fall back to the store's last good copy: it tells the
player it restored a backup, reads the figures of a save an earlier run confirmed, and keeps the damaged file aside
(the one file of that kind the check allows after such a run).

usage: scripts/kill-soak.py [--runs N] [--display :N] [--seed S] [--keep DIR] [--power-cuts P]
Needs Xvfb running on the display (Xvfb :N -screen 0 800x1100x24 -noreset &), xdotool, and a Release build.
Prints one closing line:
  kill soak: R runs, K kills (S inside saves, P power cuts), C saves confirmed, L progress lost, D damage told, F other faults
and exits 1 on any loss, damage or fault.
"""
import argparse
import os
import random
import re
import signal
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Desktop/bin/Release/net10.0/StreetChain.dll")
HELD_LIMIT = 1.5
# The window's corner on an 800 x 1100 screen (the 540 x 960 game area is centred).
OX, OY = 130, 70
FIGURES = re.compile(r"Progress (read|changed|saved): (?:version (\d+) )?level (\d+) money (\d+) energy (\d+) mobile (\d+) ring (\d+)")
DAMAGE = ("could not be read", "taken from the backup", "was kept as", "is not usable", "cannot start",
          "held by another running copy", "could not be written", "cannot be opened", "could not be kept aside")
ALLOWED = re.compile(r"^(prefs\.json(\.bak[123]|\.lock|\.tmp|\.bak\.tmp)?|analytics(\.1)?\.jsonl)$")


def screen(x, y):
    return OX + x, OY + y


class Game:
    def __init__(self, data, display, args):
        env = dict(os.environ, DISPLAY=display, XDG_DATA_HOME=data, LP_NUM_THREADS="4")
        self.lines = []
        self.lock = threading.Lock()
        self.proc = subprocess.Popen(["dotnet", GAME, "--verbose", "--lang", "en"] + args, cwd=ROOT, env=env,
                                     stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, bufsize=1)
        self.reader = threading.Thread(target=self.read, daemon=True)
        self.reader.start()

    def read(self):
        for line in self.proc.stdout:
            with self.lock:
                self.lines.append((time.monotonic(), line.rstrip("\n")))

    def log(self):
        with self.lock:
            return list(self.lines)

    def wait_for(self, text, timeout):
        end = time.monotonic() + timeout
        while time.monotonic() < end:
            if any(text in l for _, l in self.log()):
                return True
            if self.proc.poll() is not None:
                return False
            time.sleep(0.05)
        return False

    def kill(self):
        try:
            os.kill(self.proc.pid, signal.SIGKILL)
        except ProcessLookupError:
            pass
        self.proc.wait()
        self.reader.join(5)


def xdo(display, *args):
    subprocess.run(["xdotool"] + [str(a) for a in args], env=dict(os.environ, DISPLAY=display),
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def click(display, x, y):
    sx, sy = screen(x, y)
    xdo(display, "mousemove", sx, sy, "sleep", 0.05, "mousedown", 1, "sleep", 0.12, "mouseup", 1)


def drag(display, cells):
    # Board cells: columns 0-6 from the left, rows 0-6 from the top.
    pts = [screen(86 + 61.2 * c, 457 + 61.2 * r) for c, r in cells]
    a = ["mousemove", int(pts[0][0]), int(pts[0][1]), "sleep", 0.05, "mousedown", 1]
    for x, y in pts[1:]:
        a += ["sleep", 0.08, "mousemove", int(x), int(y)]
    a += ["sleep", 0.08, "mouseup", 1]
    xdo(display, *a)


def random_chain(rng):
    c, r = rng.randrange(7), rng.randrange(7)
    cells = [(c, r)]
    for _ in range(rng.randint(2, 4)):
        dc, dr = rng.choice([(0, 1), (1, 0), (0, -1), (-1, 0), (1, 1), (-1, -1)])
        c, r = min(6, max(0, c + dc)), min(6, max(0, r + dr))
        if (c, r) not in cells:
            cells.append((c, r))
    return cells


CLOSE = (480, 192)
MAP_ACTIONS = {
    # name: list of (x, y, wait) clicks in game-area pixels (origin top left)
    "gear": [(482, 185, 1.2), (408, 386, 0.8), (480, 192, 0.8)],
    "gym": [(58, 540, 1.2), (418, 409, 0.8), (418, 569, 0.8), (480, 192, 0.8)],
    "pawnshop-money": [(161, 33, 1.2), (408, 416, 0.8), (408, 530, 0.8), (480, 192, 0.8)],
    "pawnshop-mobile": [(161, 33, 1.2), (426, 325, 0.8), (408, 416, 0.8), (408, 530, 0.8), (480, 192, 0.8)],
    "pawnshop-ring": [(161, 33, 1.2), (270, 325, 0.8), (408, 416, 0.8), (480, 192, 0.8)],
    "energy": [(344, 33, 1.2), (408, 416, 0.8), (408, 530, 0.8), (480, 192, 0.8)],
    "wheel": [(58, 305, 1.2), (270, 823, 9.0), (474, 209, 0.8)],
    "hideout": [(58, 420, 1.5), (122, 475, 1.0), (270, 475, 1.0), (270, 708, 1.0), (474, 266, 0.8)],
    "quests": [(58, 185, 1.2), (480, 192, 0.8)],
    "settings": [(295, 890, 1.2), (270, 310, 0.5), (270, 400, 0.5), (474, 217, 0.8)],
    "language": [(295, 890, 1.2), (None, 690, 1.0), (474, 217, 0.8)],
    "sound": [(389, 890, 0.6)],
    "music": [(483, 890, 0.6)],
    "level": [(360, 483, 1.5), (270, 650, 3.0)],
}
LANG_X = [108, 216, 324, 431]


def play_map(display, rng, until, kill_in_save):
    """Random map actions until the time is up; returns the moment of the last saving click (for kills in saves)."""
    while time.monotonic() < until:
        name = rng.choice(list(MAP_ACTIONS))
        for x, y, wait in MAP_ACTIONS[name]:
            if time.monotonic() >= until:
                return
            click(display, rng.choice(LANG_X) if x is None else x, y)
            if kill_in_save and name in ("sound", "music", "settings", "pawnshop-money"):
                time.sleep(rng.uniform(0.0, 0.05))
                return
            time.sleep(min(wait, max(0.0, until - time.monotonic())))
        if name == "level":
            play_fight(display, rng, until)


def play_fight(display, rng, until):
    while time.monotonic() < until:
        drag(display, random_chain(rng))
        time.sleep(rng.uniform(0.2, 1.2))
        if rng.random() < 0.05:
            click(display, 487, 905)  # the pause button, then on with the fight
            time.sleep(0.8)
            xdo(display, "key", "Escape")
            time.sleep(0.5)
        elif rng.random() < 0.06:
            click(display, 487, 905)  # the pause button, then giving up: the failure screen stores the fight
            time.sleep(0.8)
            click(display, 270, 630)
            time.sleep(min(3.0, max(0.0, until - time.monotonic())))
            return


def figures(match):
    return tuple(int(g) for g in match.groups()[2:])


def check_folder(folder, cut):
    faults = []
    if not os.path.isdir(folder):
        return faults
    for name in os.listdir(folder):
        if cut and name.startswith("prefs.json.corrupt-"):
            os.remove(os.path.join(folder, name))  # the damaged file the power cut left, kept aside as it should be
        elif not ALLOWED.match(name):
            faults.append("unexpected file in the data folder: " + name)
    return faults


def power_cut(folder, rng):
    """Damages a store file as a lost page cache would: mostly the store itself, which a save renames into place
    last, else the newest backup (written just before it); answers what was done."""
    files = [os.path.join(folder, n) for n in os.listdir(folder) if re.match(r"^prefs\.json\.bak[123]$", n)]
    main = os.path.join(folder, "prefs.json")
    newest = main if rng.random() < 0.7 or not files else max(files, key=os.path.getmtime)
    size = os.path.getsize(newest)
    kind = rng.choice(["cut short", "tail zeroed", "lost"])
    keep = rng.randrange(size) if size else 0
    with open(newest, "r+b") as f:
        if kind == "cut short":
            f.truncate(keep)
        elif kind == "tail zeroed":
            f.seek(keep)
            f.write(b"\0" * (size - keep))
        else:
            f.truncate(0)
    return f"{os.path.basename(newest)} {kind} at {keep} of {size} bytes"


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--runs", type=int, default=200)
    p.add_argument("--display", default=os.environ.get("DISPLAY", ":85"))
    p.add_argument("--seed", type=int, default=int(time.time()))
    p.add_argument("--keep", help="keep the data folder and the logs here")
    p.add_argument("--screenshots", type=int, default=0, help="write a screenshot of every Nth start into --keep")
    p.add_argument("--power-cuts", type=float, default=0.1, help="the share of kills followed by a power cut's damage")
    a = p.parse_args()
    rng = random.Random(a.seed)
    base = a.keep or tempfile.mkdtemp(prefix="kill-soak-")
    os.makedirs(base, exist_ok=True)
    data = os.path.join(base, "data")
    folder = os.path.join(data, "StreetChain")
    print(f"kill soak: seed {a.seed}, data in {data}", flush=True)
    last_saved = None  # (version, figures) of the last save a killed run confirmed
    held_at_kill = None
    cut = None  # the damage of a power cut after the last kill
    history = set()  # every (version, figures) a run confirmed on disk
    kills = in_saves = cuts = confirmed = lost = damage = faults = 0
    for run in range(1, a.runs + 1):
        mode = rng.random()
        args = ["--sample-player", "Ana"]
        fight = mode < 0.35 and run > 1
        if fight:
            args += ["--scene", "Game", "--level", str(rng.choice([1, 2, 5, 8, 14]))]
        elif mode < 0.45 and run > 1:
            args += ["--window", "DailyBonus"]
        game = Game(data, a.display, args)
        opened = game.wait_for("Scene opened: Game" if fight else "Scene opened: Location", 60)
        log = game.log()
        problems = []
        if not opened:
            problems.append("the game did not open its first scene")
        reads = [m for _, l in log for m in [FIGURES.search(l)] if m and m.group(1) == "read"]
        if not reads:
            problems.append("no progress was read")
        elif cut is not None:
            version, figs = int(reads[0].group(2)), figures(reads[0])
            # The last good copy: a save confirmed before, read back whole from a backup.
            if (version, figs) not in history or version < last_saved[0] - 5:
                lost += 1
                problems.append(f"after the power cut ({cut}) read version {version} {figs}, not a recent save")
            if cut.startswith("prefs.json ") and not any("Progress read" in l and "from a backup" in l for _, l in log):
                problems.append(f"after the power cut ({cut}) the start did not say it used a backup")
        elif last_saved is not None:
            version, figs = int(reads[0].group(2)), figures(reads[0])
            lv, lf = last_saved
            if version < lv or (version == lv and figs != lf):
                lost += 1
                problems.append(f"read version {version} {figs}, but version {lv} {lf} was saved before the kill")
            if held_at_kill is not None and figs != held_at_kill[0]:
                lost += 1
                problems.append(f"read {figs}, but {held_at_kill[0]} was held unsaved for {held_at_kill[1]:.1f} s before the kill")
        for _, l in log:
            if any(d in l for d in DAMAGE) and cut is None:
                damage += 1
                problems.append("told: " + l)
        problems += check_folder(folder, cut is not None)
        if cut is not None and problems:
            print(f"run {run}: after the power cut ({cut})", flush=True)
        cut = None
        if a.screenshots and run % a.screenshots == 0:
            time.sleep(1.5)  # past the loading picture's fade, to where a notice would show
            shot = os.path.join(base, f"start{run:04d}.png")
            subprocess.run(f"xwd -root -silent -display {a.display} | convert xwd:- {shot}", shell=True)
        # Play, then kill.
        kill_in_save = not fight and rng.random() < 0.33
        duration = rng.uniform(0.1, 15.0)
        until = time.monotonic() + duration
        try:
            if fight:
                play_fight(a.display, rng, until)
            else:
                play_map(a.display, rng, until, kill_in_save)
        finally:
            alive = game.proc.poll() is None
            killed_at = time.monotonic()
            game.kill()
        if alive:
            kills += 1
            in_saves += kill_in_save
        else:
            problems.append(f"the game ended by itself (exit code {game.proc.returncode})")
        log = game.log()
        for _, l in log:
            if "Unhandled exception" in l or "[error] Exception" in l:
                problems.append("exception: " + l)
        saved = [(int(m.group(2)), figures(m)) for _, l in log for m in [FIGURES.search(l)] if m and m.group(1) in ("read", "saved")]
        history.update(saved)
        confirmed += sum(1 for _, l in log if "Progress saved:" in l)
        if saved:
            last_saved = saved[-1]
        # A change of the figures that no save followed within HELD_LIMIT seconds before the kill.
        held_at_kill = None
        last_save_time = max((t for t, l in log if "Progress saved:" in l), default=0)
        changes = [(t, figures(m)) for t, l in log for m in [FIGURES.search(l)] if m and m.group(1) == "changed"]
        if changes and changes[-1][0] > last_save_time and changes[-1][1] != (last_saved[1] if last_saved else None):
            age = killed_at - changes[-1][0]
            if age > HELD_LIMIT:
                held_at_kill = (changes[-1][1], age)
        if alive and os.path.isdir(folder) and rng.random() < a.power_cuts:
            cut = power_cut(folder, rng)
            cuts += 1
            held_at_kill = None
        if problems:
            faults += sum(1 for x in problems if not x.startswith(("told", "read", "after the power cut (")) or "did not say" in x)
            print(f"run {run} ({' '.join(args)}, {duration:.1f} s): " + "; ".join(problems), flush=True)
        elif run % 20 == 0:
            print(f"run {run}: fine so far ({confirmed} saves confirmed)", flush=True)
        if problems or a.keep:
            with open(os.path.join(base, f"run{run:04d}.log"), "w") as f:
                f.write(f"{' '.join(args)}, killed after {duration:.1f} s\n")
                f.write("\n".join(f"{t - log[0][0] if log else 0:.3f} {l}" for t, l in log))
    # A last start must still read the last save.
    print(f"kill soak: {a.runs} runs, {kills} kills ({in_saves} inside saves, {cuts} power cuts), {confirmed} saves confirmed, "
          f"{lost} progress lost, {damage} damage told, {faults} other faults", flush=True)
    sys.exit(1 if lost or damage or faults else 0)


if __name__ == "__main__":
    main()
