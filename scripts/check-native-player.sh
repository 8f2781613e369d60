#!/usr/bin/env bash
# Publishes the player as ./run does (native ahead of time) and boots the small test sample headless
# with it, then plays the harbour sample headless by its scripted player: the publish fails on any
# trimming or ahead-of-time warning, and each run must log its marker and no error line (what the
# compiler left out shows up as an error line at run time). One publish; prints one line saying how it went.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64 | arm64) rid=linux-arm64 ;;
    *) echo "native player: no ahead-of-time build for $(uname -m); skipped"; exit 0 ;;
esac
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
if ! dotnet publish "$here/src/Orin.Desktop/Orin.Desktop.csproj" -c Release -r "$rid" -p:PlayerBuild=native \
    -o "$work/player" -nologo -v q -clp:NoSummary >"$work/publish.log" 2>&1; then
    cat "$work/publish.log" >&2
    echo "native player: FAILED to publish (the lines above)" >&2
    exit 1
fi
if grep -q "warning" "$work/publish.log"; then
    cat "$work/publish.log" >&2
    echo "native player: FAILED, the publish gave warnings" >&2
    exit 1
fi
# boot NAME MARKER ENV... -- ARGS...: runs the published player, fails unless the log has MARKER and no error line
boot() {
    local name=$1 marker=$2 status=0
    shift 2
    local env=()
    while [ "$1" != "--" ]; do env+=("$1"); shift; done
    shift
    env "${env[@]}" timeout 120 "$work/player/orin" "$@" --user-data "$work/user-$name" --cache-dir "$work/cache-$name" \
        --state-dir "$work/state-$name" --log "$work/$name.log" >"$work/$name.out" 2>&1 || status=$?
    if [ "$status" -ne 0 ] || ! grep -q "$marker" "$work/$name.log" || grep -qE "^(Error|Exception)" "$work/$name.log"; then
        cat "$work/$name.out" "$work/$name.log" >&2
        echo "native player: FAILED, the published player (exit status $status) did not run $name cleanly" >&2
        exit 1
    fi
}
boot tessel "StartGame" -- "$here/samples/tessel" --headless --mode local --frames 120 --dt 0.016
boot harbour "LUA: tick 1200," HARBOUR_AUTOPLAY=1 -- "$here/samples/harbour" --headless --mode local --frames 1300 --dt 0.016
echo "native player: published without warnings, booted the test sample and played the harbour sample cleanly"
