#!/usr/bin/env bash
# Makes the package to hand out: a self-contained folder for linux-x64 and its .tar.gz, with the
# desktop entry and the icon. It runs without .NET, Lua, LPeg, LuaSocket or a CJK font on the
# machine: it carries the Lua library, the LPeg and MIME modules and the font beside the
# executable, with every licence.
# Usage: scripts/publish.sh [OUT]   (default: out/publish)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=$(realpath -m "${1:-out/publish}")
version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props)
name="brimvale-$version-linux-x64"
folder="$out/$name"
# Its own build folders: a package build never rewrites the checkout's bin/ and obj/ under
# programs or tests that run from them.
build="$out/build"
natives=/usr/lib/x86_64-linux-gnu
rm -rf "$folder" "$folder.tar.gz"
mkdir -p "$out"

publish=(dotnet publish src/Brimvale.App -c Release -r linux-x64 --self-contained -nologo -v q -clp:ErrorsOnly
  --artifacts-path "$build" -o "$folder")
# Ahead of time where the compiler is served, plain otherwise (see brimvale_build_app).
"${publish[@]}" -p:PublishReadyToRun=true >/dev/null 2>&1 || "${publish[@]}"

# Lua and its C modules under the names the runtime opens; it prefers these to the machine's.
cp -L "$natives/liblua5.4.so.0" "$natives/liblua5.4-lpeg.so.2" "$natives/liblua5.4-mime.so.2" "$folder/"
mkdir -p "$folder/fonts" "$folder/licenses"
cp -L /usr/share/fonts/truetype/wqy/wqy-microhei.ttc "$folder/fonts/"

cp LICENSE THIRD-PARTY-NOTICES.md packaging/brimvale.desktop packaging/brimvale.png "$folder/"

# The licences: the Debian packages' copyright files, the .NET runtime's, each NuGet package's own.
for p in liblua5.4-0 lua-lpeg lua-socket fonts-wqy-microhei; do
  cp "/usr/share/doc/$p/copyright" "$folder/licenses/$p.copyright"
done
cp /usr/share/common-licenses/Apache-2.0 "$folder/licenses/Apache-2.0.txt"
cp /usr/share/common-licenses/LGPL-2.1 "$folder/licenses/LGPL-2.1.txt"
dotnet_root=$(dirname "$(realpath "$(command -v dotnet)")")
cp "$dotnet_root/LICENSE.txt" "$folder/licenses/dotnet.LICENSE.txt"
cp "$dotnet_root/ThirdPartyNotices.txt" "$folder/licenses/dotnet.ThirdPartyNotices.txt"
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
missing=()
while read -r package package_version; do
  grep -qF "| $package | $package_version |" THIRD-PARTY-NOTICES.md || missing+=("$package $package_version")
  for licence in "$packages/${package,,}/$package_version"/{LICENSE,LICENSE.txt,LICENSE.md,license.txt}; do
    [ -f "$licence" ] && cp "$licence" "$folder/licenses/$package.$(basename "$licence")"
  done
done < <(sed -n 's|^    "\([^"/]*\)/\([^"]*\)": {$|\1 \2|p' "$folder/Brimvale.deps.json" | grep -v -e '^Brimvale' -e '^runtimepack\.' -e '^\.' | sort -u)
if [ ${#missing[@]} -gt 0 ]; then
  printf 'THIRD-PARTY-NOTICES.md does not list the shipped package %s\n' "${missing[@]}" >&2
  exit 1
fi

tar -C "$out" --sort=name --owner=0 --group=0 --numeric-owner -czf "$folder.tar.gz" "$name"
echo "$folder"
echo "$folder.tar.gz ($(du -h "$folder.tar.gz" | cut -f1); unpacked $(du -sh "$folder" | cut -f1))"
