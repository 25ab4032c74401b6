#!/usr/bin/env bash
# Renders the desktop game under a virtual X screen and saves a frame as a PNG.
#
#   scripts/shot.sh OUT.png [game options...]
#
# Examples:
#   scripts/shot.sh /tmp/shots/showcase.png
#   scripts/shot.sh /tmp/shots/big.png --width 1920 --height 1080 --frames 60
#   scripts/shot.sh /tmp/shots/title.png --sizes all      # title-800x450.png ... title-2560x1440.png
#
# The virtual screen is made as large as --width/--height ask (1280x720 by default). Unless
# --data-dir is given, the run uses a fresh temporary folder, so a shot never depends on (or
# changes) the settings of the person taking it.
set -euo pipefail

if [[ $# -lt 1 || "$1" == -* ]]; then
    echo "usage: $0 OUT.png [game options...]" >&2
    exit 2
fi
out=$1
shift

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "shot.sh: xvfb-run is not installed (Debian/Ubuntu: apt-get install xvfb)" >&2
    exit 1
fi

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
width=1280
height=
frames=()
datadir=()
sizes=
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
    case "${args[$i]}" in
        --width) width=${args[$((i + 1))]:-$width} ;;
        --width=*) width=${args[$i]#--width=} ;;
        --height) height=${args[$((i + 1))]:-$height} ;;
        --height=*) height=${args[$i]#--height=} ;;
        --frames | --frames=*) frames=(unset) ;;
        --sizes) sizes=${args[$((i + 1))]:-} ;;
        --sizes=*) sizes=${args[$i]#--sizes=} ;;
        --data-dir | --data-dir=*) datadir=(unset) ;;
    esac
done

# The game makes a 16:9 window from a lone --width; the screen follows.
height=${height:-$((width * 9 / 16))}

# A table of sizes needs a screen as large as the largest of them.
if [[ -n "$sizes" ]]; then
    [[ "${sizes,,}" == all ]] && sizes=2560x1440
    IFS=',' read -ra list <<<"$sizes"
    for size in "${list[@]}"; do
        size=${size// /}
        w=${size%%[xX]*}
        h=${size##*[xX]}
        [[ "$w" =~ ^[0-9]+$ && "$w" -gt "$width" ]] && width=$w
        [[ "$h" =~ ^[0-9]+$ && "$h" -gt "$height" ]] && height=$h
    done
fi

tmp=""
if [[ ${#datadir[@]} -eq 0 ]]; then
    tmp=$(mktemp -d)
    trap 'rm -rf "$tmp"' EXIT
    set -- --data-dir "$tmp" "$@"
fi
if [[ ${#frames[@]} -eq 0 ]]; then
    set -- --frames 30 "$@"
fi

mkdir -p "$(dirname "$out")"
xvfb-run -a -s "-screen 0 ${width}x${height}x24" \
    dotnet run --project "$root/src/Tavlora.Desktop" -- --screenshot "$out" "$@"
echo "shot.sh: wrote $out"
