#!/usr/bin/env bash
# Fuzzes one parser with afl++ for a bounded time: tools/fuzz.sh TARGET MINUTES
# Targets: frames, xxtea, filedecrypt, decompress, publickey, bundle, scene, json, chunk, manifest.
# Findings land in out/fuzz/TARGET/default/crashes and .../hangs; replay one (with the assemblies as
# built, not the instrumented ones, which run only under afl-fuzz) with
#   dotnet run --project tests/FuzzHarness -- TARGET out/fuzz/TARGET/default/crashes/FILE
set -euo pipefail

target=${1:?usage: tools/fuzz.sh TARGET MINUTES}
minutes=${2:?usage: tools/fuzz.sh TARGET MINUTES}
root=$(cd "$(dirname "$0")/.." && pwd)
corpus="$root/tests/fuzz/corpus/$target"
findings="$root/out/fuzz/$target"
# Each target has its own instrumented build, so several targets can fuzz at once.
bin="$root/out/fuzz/bin/$target"

[[ -d "$corpus" ]] || { echo "no seed corpus for $target in $corpus" >&2; exit 2; }
if ! command -v afl-fuzz > /dev/null; then
    apt-get install -y afl++
fi

cd "$root"
dotnet tool restore > /dev/null
dotnet publish tests/FuzzHarness/Rook.Fuzz.csproj -c Release -o "$bin" --nologo -v quiet
# Instrument the assemblies that hold the parsers, so afl sees which branches an input takes.
for assembly in Rook.Formats.dll Rook.Engine.dll Rook.Host.dll; do
    dotnet sharpfuzz "$bin/$assembly"
done

mkdir -p "$findings"
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
afl-fuzz -i "$corpus" -o "$findings" -V $((minutes * 60)) -t 5000 -m none -- dotnet "$bin/Rook.Fuzz.dll" "$target"

stats="$findings/default/fuzzer_stats"
crashes=$(find "$findings/default/crashes" -type f ! -name README.txt 2>/dev/null | wc -l)
hangs=$(find "$findings/default/hangs" -type f 2>/dev/null | wc -l)
echo "$target: $(grep -E '^execs_done' "$stats" | awk '{print $3}') runs, $(grep -E '^corpus_count' "$stats" | awk '{print $3}') paths, $crashes crashes, $hangs hangs"
