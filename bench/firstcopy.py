#!/usr/bin/env python3
"""The first copy of a level in a process, as a player meets it: house -> START -> level.

Each run is a new process of the player's build (the ReadyToRun publish, or --game-dll) on one virtual
display (Xvfb, software GL) with GAME_TRACE_STARTUP set: a returning player whose current level is of the
kind asked boots through the loading bar into the house, taps START at frame 300, and the game writes one
line when it builds the level: reading its template (nothing when it was read before), then the
instantiation, the copy and the wake apart, each with what the runtime compiled on the main thread meanwhile
and the collections that fell within. Prints the median of each piece per level kind (and in how many runs a
collection fell within), the runs alternating between kinds.

    python3 bench/firstcopy.py [--runs 5] [--no-build] [--game-dll PATH] [--kinds Guess,SecretlyKiss]
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import startup

# The first level of each kind in the level table that a returning player starts from the house (1001, the
# first day, a new player enters straight from the loading bar).
LEVELS = [('Guess', 1011), ('Place', 1002), ('Grimace', 1003), ('CuttSugar', 1004), ('SecretlyKiss', 1005),
          ('GuessTheAction', 1006), ('TruthDare', 1007), ('Trade', 1008), ('Shake', 1009), ('Slap', 1010)]

TAP_START = '{"frame": 300, "action": "click", "x": 270, "y": 130}\n'
FRAMES = 720

LINE = re.compile(r'^level (\w+): read ([0-9.]+) ms \(jit (\d+), ([0-9.]+) ms, gc (\d+)\); instantiate ([0-9.]+) ms '
                  r'\(jit (\d+), ([0-9.]+) ms, gc (\d+)\): copy ([0-9.]+) ms, wake ([0-9.]+) ms$')
PIECES = ['read', 'read jit', 'instantiate', 'instantiate jit', 'copy', 'wake']
GC = 'gc runs'  # runs in which a collection fell within the read or the instantiation


def prefs(level):
    return ('{ "IsFirst": {"string": "1"}, "Gold": {"int": 350}, "MAX_UNLOCK_LEVEL": {"int": %d},'
            ' "currlevelId": {"int": %d}, "intimacy": {"float": 2.25}, "USED_SKIN": {"int": 1001},'
            ' "skin1001": {"string": "1"} }' % (level, level))


def run_level(dll, level, env, work):
    data = tempfile.mkdtemp(dir=work)
    with open(os.path.join(data, 'prefs.json'), 'w') as f:
        f.write(prefs(level))
    with open(os.path.join(data, 'RealName.txt'), 'w') as f:
        f.write('True')
    script = os.path.join(work, 'start.jsonl')
    with open(script, 'w') as f:
        f.write(TAP_START)
    p = subprocess.run(['dotnet', dll, '--fixed-step', '--frames', str(FRAMES), '--data', data, '--script', script],
                       env=dict(env, GAME_TRACE_STARTUP='1'), stdout=subprocess.DEVNULL, stderr=subprocess.PIPE,
                       stdin=subprocess.DEVNULL, text=True)
    shutil.rmtree(data, ignore_errors=True)
    for line in p.stderr.splitlines():
        m = LINE.match(line.strip())
        if m:
            g = m.groups()
            r = dict(zip(PIECES, [float(g[1]), float(g[3]), float(g[5]), float(g[7]), float(g[9]), float(g[10])]))
            r[GC] = 1 if int(g[4]) + int(g[8]) > 0 else 0
            return r
    sys.exit(f'level {level}: no level line (exit {p.returncode})\n' + p.stderr[-2000:])


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--runs', type=int, default=5)
    ap.add_argument('--no-build', action='store_true')
    ap.add_argument('--game-dll', default=os.path.join(startup.GAME_DIR, 'Desktop.dll'))
    ap.add_argument('--kinds', default='')
    a = ap.parse_args()
    if not a.no_build:
        subprocess.run(['dotnet', 'publish', 'src/Desktop', '-c', 'Release', '-r', 'linux-x64', '--self-contained',
                        'false', '-v', 'q', '-nologo'], cwd=startup.ROOT, check=True)
    kinds = [k for k in LEVELS if not a.kinds or k[0] in a.kinds.split(',')]
    server, display = startup.start_display()
    env = dict(os.environ, DISPLAY=display, LIBGL_ALWAYS_SOFTWARE='1')
    work = tempfile.mkdtemp()
    results = {name: [] for name, _ in kinds}
    try:
        for _ in range(a.runs):
            for name, level in kinds:
                results[name].append(run_level(os.path.abspath(a.game_dll), level, env, work))
    finally:
        server.terminate()
        shutil.rmtree(work, ignore_errors=True)
    print(f'medians of {a.runs} runs (ms; jit = the main thread compiling meanwhile)')
    print('%-15s' % 'level' + ''.join('%17s' % p for p in PIECES) + '%9s' % GC)
    for name, _ in kinds:
        rs = results[name]
        print('%-15s' % name + ''.join('%17.2f' % statistics.median(r[p] for r in rs) for p in PIECES)
              + '%9d' % sum(r[GC] for r in rs))


if __name__ == '__main__':
    main()
