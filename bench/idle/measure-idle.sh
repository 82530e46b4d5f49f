#!/bin/sh
# The idle window's cost: the real game in a real window on a virtual display (software GL), left alone in the
# lobby; prints its CPU share of one core and the frames it drew over the given seconds (10 by default).
# Run from the repository root after `dotnet build -c Release Zentrova.slnx`.
set -e
seconds="${1:-10}"
game="src/Zentrova/bin/Release/net10.0/Zentrova.dll"
[ -f "$game" ] || { echo "build first: dotnet build -c Release Zentrova.slnx" >&2; exit 2; }
data="$(mktemp -d)"
# A second start: the first one's welcome teaser would sit over the lobby.
mkdir -p "$data/zentrova" && echo '{"teaser":2}' > "$data/zentrova/preferences.json"
XDG_DATA_HOME="$data" LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$game" --measure-idle "$seconds" 2>/dev/null | grep '^idle'
rm -rf "$data"
