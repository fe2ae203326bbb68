#!/usr/bin/env bash
# What the wire carries in a real game: N app processes (one host, N-1 autopilot clients) racing in a
# private network namespace with only loopback up, tshark capturing their TCP traffic for 30 s of
# racing. Prints one JSON line: IP bytes and packets per second per client each way, the host's CPU
# (% of one core) and resident memory.
#
#   bench/wire.sh [N]            N players, 8 by default
#   SECONDS_TO_CAPTURE=30 WARMUP_SECONDS=13 RACE=Testing PORT=7777 bench/wire.sh 8
set -euo pipefail

players="${1:-8}"
capture="${SECONDS_TO_CAPTURE:-30}"
race="${RACE:-Testing}"
port="${PORT:-7777}"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

if ! [[ "$players" =~ ^[0-9]+$ ]] || ((players < 2 || players > 8)); then
    echo "wire.sh: N must be a number of players from 2 to 8, not '$players'." >&2
    exit 2
fi

if [[ "${WIRE_IN_NAMESPACE:-}" != 1 ]]; then
    if ! command -v tshark > /dev/null; then
        echo "wire.sh: installing tshark" >&2
        export DEBIAN_FRONTEND=noninteractive
        apt-get install -y tshark > /dev/null 2>&1 || { apt-get update > /dev/null && apt-get install -y tshark > /dev/null; }
    fi

    echo "wire.sh: building the app" >&2
    # No compiler server left running: it would share the machine with what is measured.
    dotnet build -c Release "$root/src/Blastlap" -v q -nologo --disable-build-servers > /dev/null
    export WIRE_IN_NAMESPACE=1
    exec unshare --net "$BASH" "${BASH_SOURCE[0]}" "$@"
fi

# Inside the namespace: loopback only, so nothing but this game is captured.
ip link set lo up
app="$root/src/Blastlap/bin/Release/net10.0/Blastlap.dll"
work="$(mktemp -d)"
pids=()
cleanup() {
    for pid in "${pids[@]}"; do
        kill "$pid" 2> /dev/null || true
    done

    wait 2> /dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

export XDG_CONFIG_HOME="$work/config"
common=(--headless --autopilot --port "$port" --lan-interfaces loopback)
dotnet "$app" "${common[@]}" --host --start-when "$players" --race "$race" --profile wirehost > "$work/host.out" 2> "$work/host.log" &
host=$!
pids+=("$host")

wait_for() { # file, text, seconds, [how many lines with it, 1 by default]
    local deadline=$((SECONDS + $3))
    until (($(grep -c "$2" "$1" 2> /dev/null || true) >= ${4:-1})); do
        if ((SECONDS > deadline)); then
            echo "wire.sh: not ${4:-1} of '$2' within $3 s; the log:" >&2
            tail -n 20 "$1" >&2
            exit 1
        fi
        sleep 0.2
    done
}

wait_for "$work/host.log" "Hosting on port" 60
for ((i = 1; i < players; i++)); do
    dotnet "$app" "${common[@]}" --join 127.0.0.1 --profile "wire$i" > "$work/client$i.out" 2> "$work/client$i.log" &
    pids+=("$!")
    # A moment apart, as players join: the host takes only a few hellos from one address at a time.
    sleep 0.3
done

wait_for "$work/host.log" "starting the race" 120
# Every car is made once its peer has loaded the race; then the ten-second countdown runs, and the
# capture starts a few seconds into the racing itself.
wait_for "$work/host.log" "Player object Car made for" 60 "$players"
sleep "${WARMUP_SECONDS:-13}"

ticks="$(getconf CLK_TCK)"
cpu_of() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
threads_of() { # one "tid name ticks" line per thread of the process
    for task in /proc/"$1"/task/*; do
        [[ -r "$task/stat" ]] || continue
        printf '%s %s %s\n' "${task##*/}" "$(tr ' ' '_' < "$task/comm")" "$(sed 's/.*) //' "$task/stat" | awk '{ print $12 + $13 }')"
    done 2> /dev/null
}
threads_of "$host" > "$work/threads.start"
cpu_start="$(cpu_of "$host")"
time_start="$(date +%s.%N)"
tshark -i lo -f "tcp port $port" -a "duration:$capture" -w "$work/wire.pcap" -q 2> "$work/tshark.log"
cpu_end="$(cpu_of "$host")"
time_end="$(date +%s.%N)"
threads_of "$host" > "$work/threads.end"
rss_kb="$(awk '/^VmRSS:/ { print $2 }' "/proc/$host/status")"

tshark -r "$work/wire.pcap" -T fields -E separator=' ' -e tcp.dstport -e tcp.srcport -e ip.len > "$work/packets.txt"
python3 - "$work/packets.txt" "$port" "$capture" "$players" "$cpu_start" "$cpu_end" "$time_start" "$time_end" "$ticks" "$rss_kb" "$work/threads.start" "$work/threads.end" << 'EOF'
import json
import sys

path, port, seconds, players = sys.argv[1], int(sys.argv[2]), float(sys.argv[3]), int(sys.argv[4])
cpu_start, cpu_end, t0, t1, ticks, rss_kb = map(float, sys.argv[5:11])
up = {}
down = {}
with open(path) as f:
    for line in f:
        parts = line.split()
        if len(parts) != 3:
            continue
        dst, src, length = int(parts[0]), int(parts[1]), int(parts[2])
        if dst == port:
            side, client = up, src
        elif src == port:
            side, client = down, dst
        else:
            continue
        bytes_, packets = side.get(client, (0, 0))
        side[client] = (bytes_ + length, packets + 1)

def threads(path):
    found = {}
    with open(path) as f:
        for line in f:
            parts = line.split()
            if len(parts) == 3:
                found[parts[0]] = (parts[1], float(parts[2]))
    return found

start, end = threads(sys.argv[11]), threads(sys.argv[12])
by_name = {}
for tid, (name, ticks_end) in end.items():
    used = ticks_end - start.get(tid, (name, 0.0))[1]
    # Numbered copies (one per connection) are added up under one name.
    key = name.rstrip("0123456789.:")
    by_name[key] = by_name.get(key, 0.0) + used
busiest = sorted(by_name.items(), key=lambda kv: -kv[1])[:6]

clients = sorted(set(up) | set(down))
def per_client(side, index):
    return round(sum(side.get(c, (0, 0))[index] for c in clients) / max(1, len(clients)) / seconds, 1)

print(json.dumps({
    "players": players,
    "seconds": seconds,
    "clients": len(clients),
    "perClient": {
        "downBytesPerSec": per_client(down, 0),
        "downPacketsPerSec": per_client(down, 1),
        "upBytesPerSec": per_client(up, 0),
        "upPacketsPerSec": per_client(up, 1),
    },
    "hostCpuPercent": round(100.0 * (cpu_end - cpu_start) / ticks / (t1 - t0), 1),
    "hostRssMB": round(rss_kb / 1024.0, 1),
    "hostThreads": len(end),
    "hostCpuPercentByThread": {name: round(100.0 * used / ticks / (t1 - t0), 1) for name, used in busiest},
}))
EOF
