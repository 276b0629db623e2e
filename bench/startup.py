#!/usr/bin/env python3
"""Cold start to the first drawn frame, the game against the bare raylib anchor (bench/Anchor).

Both run as whole processes, alternating, on one virtual display (Xvfb, software GL): each draws one
frame (--frames 1) and exits. Prints the median wall time and peak resident memory of each and the
ratios game / anchor. The game is the player's build (see the README: a ReadyToRun publish); pass
--game-dll to time another build, e.g. src/Desktop/bin/Release/net10.0/Desktop.dll.

    python3 bench/startup.py [--runs 15] [--no-build] [--phases] [--returning]

--phases runs the game again with GAME_TRACE_STARTUP set and prints the median stamp of each boot phase
(milliseconds since the process started). --returning times a player who has played before: the first
frame (the loading bar) and the first frame of the house, which the game opens after its 3 s loading bar.
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME_DIR = os.path.join(ROOT, 'src', 'Desktop', 'bin', 'Release', 'net10.0', 'linux-x64', 'publish')
ANCHOR_DIR = os.path.join(ROOT, 'bench', 'Anchor', 'bin', 'Release', 'net10.0')


def build():
    subprocess.run(['dotnet', 'publish', 'src/Desktop', '-c', 'Release', '-r', 'linux-x64', '--self-contained', 'false',
                    '-v', 'q', '-nologo'], cwd=ROOT, check=True)
    subprocess.run(['dotnet', 'build', 'bench/Anchor', '-c', 'Release', '-v', 'q', '-nologo'], cwd=ROOT, check=True)


def start_display():
    server = subprocess.Popen(['Xvfb', '-displayfd', '1', '-screen', '0', '540x960x24', '-nolisten', 'tcp'],
                              stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    return server, ':' + server.stdout.readline().strip()


def run_once(args, env):
    """Wall seconds and peak resident MiB of one whole process."""
    start = time.perf_counter()
    p = subprocess.Popen(args, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, stdin=subprocess.DEVNULL)
    _, status, usage = os.wait4(p.pid, 0)
    wall = time.perf_counter() - start
    if os.waitstatus_to_exitcode(status) != 0:
        sys.exit(f'{args[1]} exited with {os.waitstatus_to_exitcode(status)}')
    return wall, usage.ru_maxrss / 1024.0


STAMP = re.compile(r'^startup: ([0-9.]+) ms (.*?)(?: \(jit: .*\))?$')

# A player on day 4 who passed the identity check: the start goes through the loading bar to the house.
RETURNING_PREFS = ('{ "IsFirst": {"string": "1"}, "Gold": {"int": 350}, "MAX_UNLOCK_LEVEL": {"int": 1004},'
                   ' "currlevelId": {"int": 1004}, "intimacy": {"float": 2.25}, "USED_SKIN": {"int": 1001},'
                   ' "skin1001": {"string": "1"} }')


def traced_run(args, env):
    """The boot phases one traced run stamped, in order: [(phase, ms)]."""
    p = subprocess.run(args, env=dict(env, GAME_TRACE_STARTUP='1'), stdout=subprocess.DEVNULL, stderr=subprocess.PIPE,
                       stdin=subprocess.DEVNULL, text=True)
    if p.returncode != 0:
        sys.exit(f'{args[1]} exited with {p.returncode}')
    stamps = []
    for line in p.stderr.splitlines():
        m = STAMP.match(line.strip())
        if m:
            stamps.append((m.group(2), float(m.group(1))))
    return stamps


def print_phases(title, runs):
    order, values = [], {}
    for stamps in runs:
        for phase, ms in stamps:
            if phase not in values:
                order.append(phase)
                values[phase] = []
            values[phase].append(ms)
    print(title)
    for phase in order:
        v = values[phase]
        print(f'  {statistics.median(v):8.1f} ms  {phase}' + ('' if len(v) == len(runs) else f'  ({len(v)} of {len(runs)} runs)'))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--runs', type=int, default=15)
    ap.add_argument('--no-build', action='store_true')
    ap.add_argument('--game-dll', default=os.path.join(GAME_DIR, 'Desktop.dll'))
    ap.add_argument('--phases', action='store_true')
    ap.add_argument('--returning', action='store_true')
    a = ap.parse_args()
    if not a.no_build:
        build()
    server, display = start_display()
    env = dict(os.environ, DISPLAY=display, LIBGL_ALWAYS_SOFTWARE='1')
    env.pop('WAYLAND_DISPLAY', None)
    data = tempfile.mkdtemp(prefix='startup-')
    game, anchor = [], []
    try:
        anchor_dll = os.path.join(ANCHOR_DIR, 'Anchor.dll')
        # One warm-up of each (disk cache), then alternating runs; each game run gets a new data folder.
        for i in range(a.runs + 1):
            folder = os.path.join(data, str(i))
            g = run_once(['dotnet', a.game_dll, '--frames', '1', '--data', folder], env)
            b = run_once(['dotnet', anchor_dll, '--frames', '1'], env)
            if i > 0:
                game.append(g)
                anchor.append(b)
        if a.phases:
            runs = [traced_run(['dotnet', a.game_dll, '--frames', '1', '--data', os.path.join(data, f'p{i}')], env)
                    for i in range(a.runs)]
        if a.returning:
            back = []
            for i in range(a.runs):
                folder = os.path.join(data, f'r{i}')
                os.makedirs(folder)
                with open(os.path.join(folder, 'prefs.json'), 'w') as f:
                    f.write(RETURNING_PREFS)
                with open(os.path.join(folder, 'RealName.txt'), 'w') as f:
                    f.write('True')
                # Real time at 60 frames a second: some 5 s, past the loading bar and into the house.
                back.append(traced_run(['dotnet', a.game_dll, '--frames', '300', '--data', folder], env))
    finally:
        server.terminate()
        server.wait()
        shutil.rmtree(data, ignore_errors=True)

    def med(rows, k):
        return statistics.median(r[k] for r in rows)

    gw, gm, aw, am = med(game, 0), med(game, 1), med(anchor, 0), med(anchor, 1)
    print(f'game   ({os.path.relpath(a.game_dll, ROOT)}): {gw:.3f} s, {gm:.0f} MiB (median of {len(game)})')
    print(f'anchor (bench/Anchor): {aw:.3f} s, {am:.0f} MiB')
    print(f'ratio game / anchor: wall {gw / aw:.2f}x, memory {gm / am:.2f}x')
    if a.phases:
        print_phases(f'boot phases of the game, medians of {len(runs)} traced runs (ms since the process started):', runs)
    if a.returning:
        print_phases(f'a returning player, medians of {len(back)} traced runs (ms since the process started):',
                     [[(p, ms) for p, ms in r if p.startswith('first frame')] for r in back])


if __name__ == '__main__':
    main()
