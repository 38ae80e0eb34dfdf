#!/usr/bin/env bash
# Regenerates the app's built-in catalogue from content/catalogue.json.
# Run it after every edit of the catalogue source; a test fails while the two differ.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet run --project "$root/src/Solvenna.Server" -- --write-catalogue \
    "$root/content/catalogue.json" "$root/src/Solvenna.Core/Resources/solvennasettings.xml"
