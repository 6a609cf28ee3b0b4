#!/usr/bin/env bash
# Builds the game for this machine and installs it for the current user: a self-contained linux-x64 build
# precompiled with ReadyToRun (no .NET runtime needed to play), a `roadwise` launcher, a menu entry and an icon.
#
#   tools/install.sh [--prefix DIR]    install (default prefix: ~/.local)
#   tools/install.sh --uninstall       remove what an install put there (saves in the data folder stay)
#
# Needs the .NET 10 SDK to build. Nothing is downloaded but the packages `dotnet publish` restores.
set -euo pipefail

prefix="${HOME}/.local"
uninstall=0
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) prefix="${2:?--prefix needs a folder}"; shift 2 ;;
        --uninstall) uninstall=1; shift ;;
        -h|--help) sed -n '2,8p' "$0"; exit 0 ;;
        *) echo "unknown option: $1" >&2; exit 2 ;;
    esac
done

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
app="${prefix}/lib/roadwise"
bin="${prefix}/bin/roadwise"
share="${XDG_DATA_HOME:-${HOME}/.local/share}"
[ "${prefix}" != "${HOME}/.local" ] && share="${prefix}/share"
entry="${share}/applications/roadwise.desktop"
icon="${share}/icons/hicolor/256x256/apps/roadwise.png"

if [ "${uninstall}" = 1 ]; then
    rm -rf "${app}"
    rm -f "${bin}" "${entry}" "${icon}"
    echo "removed Roadwise from ${prefix}"
    exit 0
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "the .NET 10 SDK is needed to build the game (https://dot.net); install it and run this again" >&2
    exit 1
fi

stage="$(mktemp -d)"
trap 'rm -rf "${stage}"' EXIT
echo "building the release (a few minutes on a fresh machine)..."
dotnet publish "${repo}/src/Roadwise.Desktop/Roadwise.Desktop.csproj" -c Release -r linux-x64 --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=None -o "${stage}/app" --nologo -v quiet
[ -x "${stage}/app/Roadwise" ] || { echo "the build made no Roadwise executable" >&2; exit 1; }

# Replace a previous install whole, so no file of an older version stays behind.
mkdir -p "$(dirname "${app}")" "$(dirname "${bin}")" "$(dirname "${entry}")" "$(dirname "${icon}")"
rm -rf "${app}"
cp -r "${stage}/app" "${app}"
install -m 644 "${repo}/assets/icons/roadwise.png" "${icon}"
cp "${repo}/assets/icons/roadwise.png" "${app}/roadwise.png"

cat > "${bin}" <<LAUNCH
#!/bin/sh
exec "${app}/Roadwise" "\$@"
LAUNCH
chmod 755 "${bin}"

cat > "${entry}" <<DESKTOP
[Desktop Entry]
Type=Application
Name=城市驾驶
Name[en]=Roadwise
Exec="${app}/Roadwise"
Icon=${icon}
Terminal=false
Categories=Game;
DESKTOP
chmod 644 "${entry}"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$(dirname "${entry}")" || true

echo "installed Roadwise in ${app}"
echo "  start it from the menu (城市驾驶) or with: ${bin}"
