#!/usr/bin/env bash
# Starts a release archive the way a player would and fails when it does not work:
#
#   build/smoke-release.sh out/release/CastleDefense-<version>-linux-x64.tar.gz
#
# The archive is unpacked into an empty folder; the executable must need no newer C library than the window
# library beside it (checked when objdump is there); then the game is started from another working folder:
#   1. headless on level 3 for a few seconds with a script that opens the settings and turns the sound off;
#      exit code 0, the trace names the version, opens level 3, stores the shop's prices, logs no error;
#   2. level 2 from a copy of the content without enemies (given with --content): won after two seconds,
#      which writes the level records;
#   3. again with the same save folder, stopping before any level opens: the progress, settings and records
#      files written before are read back (the trace's last line holds the stored values, no file was found
#      damaged) -- the round trip a trimmed build loses when its JSON needs reflection;
#   4. windowed for a second under a virtual X server when xvfb-run is installed, saving a screenshot; the
#      trace logs no error, the first frame drawn, and the click counter hooked into the window library (it
#      finds the library's symbols at run time, which a build that loads native code differently loses).
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
work="$(mktemp -d "${TMPDIR:-/tmp}/castledefense-smoke.XXXXXX")"
trap 'rm -rf "$work"' EXIT
fail() { echo "smoke: FAILED: $*" >&2; exit 1; }

mkdir -p "$work/unpacked" "$work/elsewhere"
tar -C "$work/unpacked" -xzf "$archive"
game="$(find "$work/unpacked" -maxdepth 2 -name CastleDefense -type f -perm -u+x | head -1)"
[ -n "$game" ] || fail "no executable CastleDefense in $archive"
saves="$work/saves"
cd "$work/elsewhere"

version="$("$game" --version)" || fail "--version exited $?"

# The executable is linked on the build machine against its C library: it must ask for no newer one than the
# window library beside it already does, or it would not start on systems the release supports.
if command -v objdump > /dev/null; then
  newest() { objdump -T "$1" | grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/GLIBC_//' | sort -V | tail -1; }
  exe_glibc="$(newest "$game")"; lib_glibc="$(newest "$(dirname "$game")/libraylib.so")"
  [ "$(printf '%s\n%s\n' "$exe_glibc" "$lib_glibc" | sort -V | tail -1)" = "$lib_glibc" ] \
    || fail "the executable needs glibc $exe_glibc, newer than the $lib_glibc the window library needs"
  echo "smoke: needs glibc $exe_glibc (the window library: $lib_glibc)"
fi
echo "smoke: $version from $(dirname "$game"), working folder $PWD"

cat > settings.txt <<'EOF'
# open the settings panel, switch the sound off, close the panel
1.0 click SettingsButton
1.5 click MuteToggle
2.0 click SettingsClose
EOF
code=0
"$game" --headless --scene 3 --seed 7 --seconds 4 --script settings.txt --save-dir "$saves" --trace run1.jsonl > run1.out 2>&1 || code=$?
[ "$code" -eq 0 ] || { cat run1.out >&2; fail "headless run exited $code"; }
python3 - run1.jsonl "$version" <<'PY' || fail "the first run's trace is not what a working release writes"
import json, sys
events = [json.loads(line) for line in open(sys.argv[1])]
first, last = events[0], events[-1]
assert first["type"] == "log" and first["line"].startswith(sys.argv[2] + " "), f"first line: {first}"
scenes = [e["index"] for e in events if e["type"] == "scene"]
assert scenes == [3], f"scenes opened: {scenes}"
stored = {e["key"]: e.get("int", e.get("float")) for e in events if e["type"] == "store"}
assert stored.get("lastplayedlevel") == 3 and stored.get("requiredGoldforArrow") == 200, f"stored: {stored}"
errors = [e["line"] for e in events if e["type"] == "log" and e["level"] == "error"]
assert not errors, f"errors logged: {errors}"
assert last["type"] == "store-contents", f"last line: {last}"
print(f"smoke: run 1 ok: {len(events)} trace lines, {len(stored)} values stored")
PY
grep -q '"mute": true' "$saves/settings.json" || fail "settings.json does not hold the muted sound: $(cat "$saves/settings.json")"

content="$work/content-no-enemies"
cp -r "$(dirname "$game")/content" "$content"
python3 - "$content/levels/level-02.json" <<'PY'
import json, sys
level = json.load(open(sys.argv[1]))
level["wave"]["totalCount"] = 0
json.dump(level, open(sys.argv[1], "w"), indent=2)
PY
code=0
"$game" --headless --scene 2 --seed 7 --seconds 4 --content "$content" --save-dir "$saves" --trace won.jsonl > won.out 2>&1 || code=$?
[ "$code" -eq 0 ] || { cat won.out >&2; fail "headless run with --content exited $code"; }
grep -q '"result":"victory"' won.jsonl || fail "level 2 without enemies was not won"
[ -s "$saves/records.json" ] || fail "the win wrote no records file"
echo "smoke: run 2 ok: level 2 won from another content folder, records written"

code=0
"$game" --headless --frames 3 --save-dir "$saves" --trace run2.jsonl > run2.out 2>&1 || code=$?
[ "$code" -eq 0 ] || { cat run2.out >&2; fail "second headless run exited $code"; }
python3 - run2.jsonl <<'PY' || fail "the second run did not read back what the first one saved"
import json, sys
events = [json.loads(line) for line in open(sys.argv[1])]
assert not [e for e in events if e["type"] == "store"], "the second run wrote to the store"
damaged = [e["line"] for e in events if e["type"] == "log" and "damaged" in e["line"]]
assert not damaged, f"files found damaged: {damaged}"
values = events[-1]["values"]
assert values.get("lastplayedlevel") == 2 and values.get("Level") == 3 and values.get("requiredGoldforThunder") == 450, f"values read: {values}"
print(f"smoke: run 3 ok: read back {len(values)} stored values, the settings and the records")
PY
ls "$saves" | grep -q damaged && fail "a saved file was set aside as damaged: $(ls "$saves")"
grep -q '"mute": true' "$saves/settings.json" || fail "the settings were not kept: $(cat "$saves/settings.json")"

if command -v xvfb-run > /dev/null; then
  code=0
  xvfb-run -a -s "-screen 0 1280x720x24" "$game" --scene 3 --frames 60 --save-dir "$saves" --screenshot shot.png --trace run4.jsonl > run4.out 2>&1 || code=$?
  [ "$code" -eq 0 ] || { cat run4.out >&2; fail "windowed run exited $code"; }
  [ -s shot.png ] || fail "the windowed run saved no screenshot"
  python3 - run4.jsonl <<'PY' || fail "the windowed run's trace is not what a working release writes"
import json, sys
lines = [e for e in (json.loads(line) for line in open(sys.argv[1])) if e["type"] == "log"]
errors = [e["line"] for e in lines if e["level"] == "error"]
assert not errors, f"errors logged: {errors}"
texts = [e["line"] for e in lines]
assert any(t.startswith("First frame drawn ") for t in texts), "no first-frame line"
assert "fast clicks: every press of the mouse button is counted" in texts, f"click counter: {[t for t in texts if t.startswith('fast clicks')]}"
PY
  echo "smoke: run 4 ok: windowed, screenshot $(stat -c %s shot.png) bytes"
fi
echo "smoke: $(basename "$archive") works"
