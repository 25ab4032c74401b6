#!/usr/bin/env bash
# Runs every test of Tavlora and ends with one line "N passed, N failed".
#
# Where it may (as root, or in CI) it installs what the tests need from the distribution's
# packages: a virtual X screen, PostgreSQL and Chromium. It starts a throwaway PostgreSQL cluster
# for the store tests and stops it again. Whatever it cannot provide, it names and the tests that
# need it are skipped with a clear message.
set -u
unset TAVLORA_ARTIFACTS
cd "$(dirname "$0")/.."
root_dir=$(pwd)
work=$(mktemp -d -t tavlora-tests-XXXXXX)
pg_dir=""
cleanup() {
  if [ -n "$pg_dir" ]; then
    if [ -f "$pg_dir/data/postmaster.pid" ]; then
      run_as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast stop >/dev/null 2>&1 || true
    fi
    rm -rf "$pg_dir"
  fi
  rm -rf "$work"
}
trap cleanup EXIT

say() { printf '[tests] %s\n' "$*"; }

can_install=false
if [ "$(id -u)" = "0" ] || [ "${CI:-}" = "true" ]; then can_install=true; fi

need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
command -v chromium >/dev/null 2>&1 || need_pkgs+=(chromium)
command -v redis-server >/dev/null 2>&1 || need_pkgs+=(redis-server)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need_pkgs+=(postgresql)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need_pkgs+=(fonts-dejavu-core)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if $can_install && [ "$(id -u)" = "0" ]; then
    say "installing: ${need_pkgs[*]}"
    export DEBIAN_FRONTEND=noninteractive
    (apt-get update -qq && apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}") >"$work/apt.log" 2>&1 \
      || say "could not install ${need_pkgs[*]} (see below); tests that need them are skipped"
    tail -n 3 "$work/apt.log" 2>/dev/null | sed 's/^/[apt] /'
  else
    say "not root: not installing ${need_pkgs[*]}; tests that need them are skipped"
  fi
fi

# A throwaway PostgreSQL cluster on a free loopback port, owned by an unprivileged user.
run_as_pg() {
  if [ "$(id -u)" = "0" ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -z "${TAVLORA_TEST_PG:-}" ] && [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ]; then
  if [ "$(id -u)" = "0" ] && ! id postgres >/dev/null 2>&1; then
    useradd --system --home /var/lib/postgresql postgres >/dev/null 2>&1 || true
  fi
  pg_dir=$(mktemp -d -t tavlora-pg-XXXXXX)
  [ "$(id -u)" = "0" ] && chown postgres "$pg_dir"
  pg_port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  if run_as_pg "$pg_bin/initdb" -D "$pg_dir/data" -U tavlora --auth=trust >"$work/initdb.log" 2>&1 \
    && run_as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w -o "-k $pg_dir -h 127.0.0.1 -p $pg_port" start >"$work/pgstart.log" 2>&1; then
    export TAVLORA_TEST_PG="Host=127.0.0.1;Port=$pg_port;Username=tavlora;Database=postgres"
    say "PostgreSQL started on 127.0.0.1:$pg_port for the store tests"
  else
    say "PostgreSQL could not be started; the PostgreSQL store tests are skipped"
    tail -n 5 "$work/initdb.log" "$work/pgstart.log" 2>/dev/null | sed 's/^/[pg] /'
    rm -rf "$pg_dir"
    pg_dir=""
  fi
elif [ -z "${TAVLORA_TEST_PG:-}" ]; then
  say "no PostgreSQL found; the PostgreSQL store tests are skipped"
fi

passed=0
failed=0
skipped=0

say "building"
if ! dotnet build Tavlora.slnx -c Release -nologo -v q >"$work/build.log" 2>&1; then
  grep -E 'error' "$work/build.log" | sort -u | head -n 40
  say "the build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

say "running the unit, flow and service tests"
dotnet test Tavlora.slnx -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" 2>&1 | tee "$work/test.log" \
  | grep -E '^\s+(Failed|Skipped) |Passed!|Failed!|error' || true
# A failed test's message and where it failed, so that a failure in CI can be read from its output alone.
grep -E -A 12 '^\s+Failed [A-Za-z]' "$work/test.log" | head -n 150 || true
while read -r f p s; do
  failed=$((failed + f)); passed=$((passed + p)); skipped=$((skipped + s))
done < <(sed -nE 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\1 \2 \3/p' "$work/test.log")
projects=$(find tests -name '*.Tests.csproj' | wc -l)
reported=$(grep -cE 'Failed: +[0-9]+, Passed:' "$work/test.log" || true)
if [ "$reported" -lt "$projects" ]; then
  say "only $reported of $projects test projects reported results"
  failed=$((failed + projects - reported))
fi

# The window: the desktop program renders a scene to a PNG under a virtual X screen. The first run
# opens on the login screen; the sign-in screens' other states have scenes of their own.
desktop_scenes=("" "--offline --players 4 --mode Master" "--scene LoginSplash.Register" "--scene LoginSplash.Reset"
  "--scene LoginSplash.Splash" "--scene LoginSplash.ConnectionLost" "--scene CoinTransfer" "--scene SignOutWarning"
  "--scene MenuScene" "--scene MenuScene.Settings" "--scene MenuScene.Profile" "--scene MenuScene.ChatShop"
  "--scene MenuScene.EmojiShop" "--scene MenuScene.Wheel" "--scene MenuScene.WheelReady" "--scene MenuScene.Video"
  "--scene MenuScene.Table" "--scene MenuScene.Keyboard" "--scene MenuScene.History" "--scene MenuScene.Leaderboard"
  "--scene MenuScene.ReturnOffer" "--scene MenuScene.MatchStopped" "--scene Replay" "--scene Replay.Tampered"
  "--scene TableScreen" "--scene CodeDialog" "--scene MatchingPublic" "--scene MatchingPrivate" "--scene JoinFailed"
  "--scene Friends" "--scene Invitation" "--scene AddFriendBack" "--scene MatchChat" "--scene MatchChatPanel"
  "--scene ServerMatch.Returned")
if command -v xvfb-run >/dev/null 2>&1; then
  say "rendering the desktop program under a virtual X screen"
  for scene in "${desktop_scenes[@]}"; do
    shot="$work/shot-$RANDOM.png"
    # shellcheck disable=SC2086
    if xvfb-run -a -s "-screen 0 1280x720x24" dotnet "src/Tavlora.Desktop/bin/Release/net10.0/tavlora.dll" \
        --data-dir "$work/data" --windowed --mute --screenshot "$shot" --frames 30 $scene >"$work/desktop.log" 2>&1 \
       && [ -s "$shot" ] && [ "$(stat -c %s "$shot")" -gt 20000 ]; then
      passed=$((passed + 1))
    else
      failed=$((failed + 1))
      say "desktop screenshot failed for '${scene:-start}':"
      tail -n 20 "$work/desktop.log" | sed 's/^/[desktop] /'
    fi
  done
else
  say "no virtual X screen (xvfb-run): the desktop screenshot checks are skipped"
  skipped=$((skipped + ${#desktop_scenes[@]}))
fi

if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ "$failed" -eq 0 ]
