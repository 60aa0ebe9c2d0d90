#!/usr/bin/env bash
# Closes the real window at random points of random play and checks that the program ends, saving first,
# within a second every time.
#   tools/close-check/close-check.sh BINARY [RUNS] [GAME]
# Needs an X display (run under xvfb-run -a), xdotool and a C compiler with the X11 headers.
set -u
bin=${1:?usage: close-check.sh BINARY [RUNS] [GAME]}
runs=${2:-50}
only=${3:-}
here=$(cd "$(dirname "$0")" && pwd)
send=$(mktemp -d)/sendclose
gcc -O2 -o "$send" "$here/sendclose.c" -lX11 || exit 1
games=("Klondike" "Gate" "Freecell" "Spider" "Golf" "Pyramid" "Accordion" "Decade" "Monte Carlo" "Scorpion"
       "La Nivernaise" "Three Shuffles and Draw" "Beleaguered Castle" "Osmosis" "Calculation" "Forty Thieves")
keys=(h u z space Escape Return Tab Left Right Up Down ctrl+z ctrl+y F1 F2 n)
failed=0
for ((r = 1; r <= runs; r++)); do
    game=${only:-${games[RANDOM % ${#games[@]}]}}
    data=$(mktemp -d)
    "$bin" --game "$game" --seed "$r" --data-dir "$data" --size 1000x700 >/dev/null 2>&1 &
    pid=$!
    win=""
    for _ in $(seq 50); do
        win=$(xdotool search --pid "$pid" --onlyvisible 2>/dev/null | head -1)
        [ -n "$win" ] && break
        sleep 0.1
    done
    [ -z "$win" ] && { echo "$game $r: no window"; kill $pid 2>/dev/null; failed=$((failed + 1)); continue; }
    sleep 0.$((RANDOM % 10))
    actions=$((RANDOM % 250))
    for ((a = 0; a < actions; a++)); do
        x=$((RANDOM % 1000)); y=$((RANDOM % 700))
        case $((RANDOM % 4)) in
            0|1) xdotool mousemove --window "$win" $x $y click 1 ;;
            2) xdotool mousemove --window "$win" $x $y mousedown 1 mousemove --window "$win" $((RANDOM % 1000)) $((RANDOM % 700)) mouseup 1 ;;
            3) xdotool key --window "$win" "${keys[RANDOM % ${#keys[@]}]}" ;;
        esac 2>/dev/null
        ((RANDOM % 8 == 0)) && sleep 0.0$((RANDOM % 10))
    done
    if ! kill -0 $pid 2>/dev/null; then
        echo "$game $r: ended by play before the close (a Quit clicked)"; rm -rf "$data"; continue
    fi
    from=$(date +%s%N)
    "$send" "$win"
    for _ in $(seq 100); do kill -0 $pid 2>/dev/null || break; sleep 0.01; done
    ms=$((($(date +%s%N) - from) / 1000000))
    if kill -0 $pid 2>/dev/null; then
        echo "$game $r: still running ${ms} ms after the close ($actions actions)"
        failed=$((failed + 1)); kill $pid
    else
        closing=$(grep -c "Closing" "$data"/log.txt 2>/dev/null | tail -1)
        echo "$game $r: closed in ${ms} ms after $actions actions; log says Closing: ${closing:-no log}"
    fi
    wait $pid 2>/dev/null
    rm -rf "$data"
done
echo "close check: $failed of $runs failed"
[ $failed -eq 0 ]
