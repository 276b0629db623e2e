#!/usr/bin/env python3
"""Cold start to the first drawn frame, the game against the bare raylib anchor (bench/Anchor).

Both run as whole processes, alternating, on one virtual display (Xvfb, software GL): each draws one
frame (--frames 1) and exits. Prints the median wall time and peak resident memory of each and the
ratios game / anchor. The game is the player's build (see the README: a ReadyToRun publish); pass
--game-dll to time another build, e.g. src/Desktop/bin/Release/net10.0/Desktop.dll.

    python3 bench/startup.py [--runs 15] [--no-build]
"""
import argparse, os, shutil, statistics, subprocess, sys, tempfile, time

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


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--runs', type=int, default=15)
    ap.add_argument('--no-build', action='store_true')
    ap.add_argument('--game-dll', default=os.path.join(GAME_DIR, 'Desktop.dll'))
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


if __name__ == '__main__':
    main()
