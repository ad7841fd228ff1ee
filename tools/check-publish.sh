#!/usr/bin/env bash
# Publishes the single-file program for Linux and runs `perft --depth 3` from its output folder with
# no .NET on the PATH (and, where this user may make a mount namespace, with the installed .NET
# hidden altogether), so the program is known to carry its own runtime.
#   tools/check-publish.sh [OUTPUT_DIR]     (default: a temporary folder, removed afterwards)
# The other platforms are published too (win-x64, osx-arm64) to show the project file builds them;
# they cannot run here.  Set CHECK_PUBLISH_ALL=0 to skip them.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-}"
if [[ -z "$out" ]]; then
  out="$(mktemp -d -t gambitor-publish.XXXXXX)"
  trap 'rm -rf "$out"' EXIT
fi

echo "Publishing linux-x64 into $out/linux-x64"
dotnet publish src/Gambitor -c Release -r linux-x64 -o "$out/linux-x64" -nologo -v quiet >/dev/null
files=$(ls -A "$out/linux-x64")
if [[ "$files" != "gambitor" ]]; then
  echo "FAIL: the publish folder holds more than the one program:" $files
  exit 1
fi

expected="Nodes: 8902"
run_perft() {
  # An empty PATH and none of the variables that point a program at an installed .NET.
  env -i HOME="$out" PATH="$out/empty-path" "$out/linux-x64/gambitor" perft --depth 3
}
mkdir -p "$out/empty-path"
if [[ $(id -u) == 0 ]] && command -v unshare >/dev/null && dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")" \
   && unshare -m true 2>/dev/null; then
  echo "Running perft with $dotnet_root hidden and no PATH"
  export -f run_perft; export out
  result=$(unshare -m bash -c "mount -t tmpfs none '$dotnet_root' && run_perft")
else
  echo "Running perft with no PATH"
  result=$(run_perft)
fi
echo "$result"
if ! grep -q "$expected" <<<"$result"; then
  echo "FAIL: perft did not report $expected"
  exit 1
fi

if [[ "${CHECK_PUBLISH_ALL:-1}" != 0 ]]; then
  for rid in win-x64 osx-arm64; do
    echo "Publishing $rid into $out/$rid"
    dotnet publish src/Gambitor -c Release -r "$rid" -o "$out/$rid" -nologo -v quiet >/dev/null
    ls -l "$out/$rid"
  done
fi
echo "OK: the single-file program runs without .NET installed"
