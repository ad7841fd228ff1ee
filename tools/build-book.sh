#!/usr/bin/env bash
# Rebuilds the shipped opening book, src/Chess/ai/Resources/book.txt, byte for byte: the ECO opening
# lines of Debian's pgn-extract, one game each, read by our own converter and counted by our own
# book builder. Run from anywhere: tools/build-book.sh
set -euo pipefail
cd "$(dirname "$0")/.."

ECO=/usr/share/pgn-extract/eco.pgn
# Plies read from each line, and the fewest lines a move needs to stay in the book.
MAX_PLY=16
MIN_COUNT=5
BOOK=src/Chess/ai/Resources/book.txt

if [ ! -f "$ECO" ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo=sudo
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq pgn-extract >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# A fresh data folder: the keys must come from the standard Zobrist numbers, never a local file.
export GAMBITOR_DATA_DIR="$work/data"

dotnet build src/Gambitor -c Release -v quiet -nologo >/dev/null
gambitor=(dotnet src/Gambitor/bin/Release/net10.0/gambitor.dll)
"${gambitor[@]}" pgn split "$ECO" --out "$work/eco-games.txt"
"${gambitor[@]}" book build --games "$work/eco-games.txt" --out "$BOOK" --max-ply "$MAX_PLY" --min-count "$MIN_COUNT"
