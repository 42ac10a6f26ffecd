#!/usr/bin/env bash
# Builds the release packages: self-contained (no .NET needed on the player's machine), compiled ahead of
# time (ready-to-run) and trimmed, with the content folder and the native raylib beside the executable.
#   tools/package.sh [OUT_DIR] [RID ...]     (default: dist, linux-x64 win-x64)
# Writes OUT_DIR/kingsmarch-<version>-linux-x64.tar.gz and OUT_DIR/kingsmarch-<version>-win-x64.zip.
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(mkdir -p "${1:-dist}" && cd "${1:-dist}" && pwd)"
shift || true
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)

version="$(dotnet msbuild src/Kingsmarch.Desktop/Kingsmarch.Desktop.csproj -getProperty:Version -nologo)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
    name="kingsmarch-$version-$rid"
    dir="$work/$name"
    # Trimmed in partial mode: only the framework's assemblies that say they are safe to trim are trimmed; the
    # game's own, which find component types and fields by reflection, are kept whole (85 MB unpacked becomes 37).
    dotnet publish src/Kingsmarch.Desktop/Kingsmarch.Desktop.csproj -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
        -p:DebugType=none -o "$dir" -nologo -v quiet
    cp packaging/kingsmarch.png "$dir/"
    case "$rid" in
        linux-*)
            cp packaging/kingsmarch.desktop packaging/install-desktop-entry.sh "$dir/"
            chmod +x "$dir/Kingsmarch" "$dir/install-desktop-entry.sh"
            tar -C "$work" -czf "$out/$name.tar.gz" "$name"
            echo "$out/$name.tar.gz"
            ;;
        win-*)
            (cd "$work" && python3 -m zipfile -c "$out/$name.zip" "$name")
            echo "$out/$name.zip"
            ;;
        *)
            echo "package: no packaging for $rid" >&2
            exit 2
            ;;
    esac
done
