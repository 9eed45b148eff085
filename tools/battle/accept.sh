#!/usr/bin/env bash
# Plays whole battles headless between two game processes, in the three ways a match server runs:
#   standalone   a match server process of its own
#   ingame       no server given: the first game starts one on this machine's battle port, the second uses it
#   cluster      two Orleans silos, one player on each
# Each player plays two battles with the built-in player (it presses replay after each), then quits; the
# reports must agree: the same level, each other's numbers and final counts, opposite results or a draw.
# Usage: tools/battle/accept.sh [standalone|ingame|cluster ...]   (all three, side by side, by default)
# Needs python3 to read the reports. About four minutes: each battle runs on the real clock.
set -u
cd "$(dirname "$0")/../.."
modes=("$@")
[ ${#modes[@]} -eq 0 ] && modes=(standalone ingame cluster)
out=$(mktemp -d "${TMPDIR:-/tmp}/brickvolley-battles.XXXXXX")
echo "building..."
dotnet build BrickVolley.slnx -nologo -v q >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
game=src/BrickVolley.Desktop/bin/Debug/net10.0/BrickVolley
server=src/BrickVolley.MatchServer/bin/Debug/net10.0/BrickVolley.MatchServer
pids=()

player() { # name seed [--battle-server HOST:PORT]
  local name=$1 seed=$2; shift 2
  "$game" --headless --scene MULTI --autoplay --battles 2 --seed "$seed" --data-dir "$out/$name" \
    --report "$out/$name.json" "$@" >"$out/$name.out" 2>&1
}

run() {
  local mode=$1 servers=()
  case $mode in
    standalone)
      "$server" --port 39641 --bind 127.0.0.1 >"$out/$mode-server.log" 2>&1 & servers+=($!)
      sleep 2
      player "$mode-a" 1 --battle-server 127.0.0.1:39641 & local a=$!
      sleep 1
      player "$mode-b" 2 --battle-server 127.0.0.1:39641
      wait $a ;;
    ingame)
      player "$mode-a" 3 & local a=$!
      sleep 3
      player "$mode-b" 4
      wait $a ;;
    cluster)
      "$server" --cluster --silo-port 11141 --orleans-gateway-port 30041 --port 39651 >"$out/$mode-silo1.log" 2>&1 & servers+=($!)
      sleep 4
      "$server" --cluster --silo-port 11142 --orleans-gateway-port 30042 --primary-silo-port 11141 --port 39652 >"$out/$mode-silo2.log" 2>&1 & servers+=($!)
      sleep 6
      player "$mode-a" 5 --battle-server 127.0.0.1:39651 & local a=$!
      sleep 1
      player "$mode-b" 6 --battle-server 127.0.0.1:39652
      wait $a ;;
    *) echo "unknown mode $mode"; return 2 ;;
  esac
  for s in "${servers[@]}"; do kill "$s" 2>/dev/null; wait "$s" 2>/dev/null; done
  python3 - "$out/$mode-a.json" "$out/$mode-b.json" "$mode" <<'PY'
import json, sys
a, b, mode = json.load(open(sys.argv[1])), json.load(open(sys.argv[2])), sys.argv[3]
ba, bb = a.get("battles") or [], b.get("battles") or []
ok = len(ba) >= 2 and len(bb) >= 2
opposite = {("won", "lost"), ("lost", "won"), ("draw", "draw")}
for i, (x, y) in enumerate(zip(ba[:2], bb[:2]), 1):
    same = (x["level"] == y["level"] and x["myNumber"] == y["yourNumber"] and x["yourNumber"] == y["myNumber"]
            and (x["result"], y["result"]) in opposite and x["myCount"] == y["yourCount"] and x["yourCount"] == y["myCount"])
    ok &= same
    print(f"{mode} battle {i}: level {x['level']} ({x['myNumber']}+{x['yourNumber']}), "
          f"A {x['result']} ({x['ending']}) {x['myCount']}/{x['total']} sees B {x['yourCount']}; "
          f"B {y['result']} ({y['ending']}) {y['myCount']}/{y['total']} sees A {y['yourCount']}; "
          f"{x['seconds']:.1f} s {'agrees' if same else 'DISAGREES'}")
print(f"{mode}: {'PASS' if ok else 'FAIL'}")
sys.exit(0 if ok else 1)
PY
}

status=0
for m in "${modes[@]}"; do run "$m" >"$out/$m.result" 2>&1 & pids+=($!); done
for p in "${pids[@]}"; do wait "$p" || status=1; done
for m in "${modes[@]}"; do cat "$out/$m.result"; done
grep -h "match: battle" "$out"/*-server.log "$out"/*-silo*.log "$out"/ingame-a/brickvolley.log 2>/dev/null | sed 's/^/server record: /'
echo "reports and logs in $out"
exit $status
