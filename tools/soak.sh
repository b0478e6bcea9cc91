#!/usr/bin/env bash
# Soaks the sample game: tools/soak.sh MINUTES
# Plays it headless with scripted taps against the development services in a cycling fault mode
# (connections dropped, update server failing, pay service failing), and samples memory, the Lua
# registry's size and the open handles each minute into out/soak/soak.csv and out/soak/soak.png.
set -euo pipefail
minutes=${1:?usage: tools/soak.sh MINUTES}
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
dotnet run --project tests/Soak/Rook.Soak.csproj -c Release -- "$minutes" "$root/out/soak"
