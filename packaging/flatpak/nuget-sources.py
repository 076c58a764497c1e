#!/usr/bin/env python3
"""Lists every NuGet package of the given lock files as a Flatpak file source, for a build with no network.

usage: nuget-sources.py OUT.json packages.lock.json...

The lock files say which packages and versions; the SHA-512 of each .nupkg comes from the restored package folder
(NUGET_PACKAGES, or ~/.nuget/packages: run dotnet restore first), since a lock file's content hash leaves out a
signed package's signature and so is not the hash of the file Flatpak downloads.
"""
import base64
import json
import os
import sys


def main(out, *locks):
    cache = os.environ.get("NUGET_PACKAGES") or os.path.expanduser("~/.nuget/packages")
    packages = {}
    missing = []
    for lock in locks:
        with open(lock, encoding="utf-8") as f:
            for framework in json.load(f).get("dependencies", {}).values():
                for name, entry in framework.items():
                    if entry.get("type") == "Project" or "resolved" not in entry:
                        continue
                    key = (name.lower(), entry["resolved"].lower())
                    sha_file = os.path.join(cache, key[0], key[1], f"{key[0]}.{key[1]}.nupkg.sha512")
                    if not os.path.exists(sha_file):
                        missing.append(sha_file)
                        continue
                    with open(sha_file, encoding="ascii") as sha:
                        packages[key] = base64.b64decode(sha.read().strip()).hex()
    if missing:
        for path in missing:
            print(f"nuget-sources: {path} is missing; run dotnet restore first", file=sys.stderr)
        sys.exit(1)
    sources = [
        {
            "type": "file",
            "url": f"https://api.nuget.org/v3-flatcontainer/{name}/{version}/{name}.{version}.nupkg",
            "sha512": sha512,
            "dest": "nuget-sources",
            "dest-filename": f"{name}.{version}.nupkg",
        }
        for (name, version), sha512 in sorted(packages.items())
    ]
    with open(out, "w", encoding="utf-8") as f:
        json.dump(sources, f, indent=2)
        f.write("\n")
    print(f"wrote {out}: {len(sources)} packages from {len(locks)} lock files")


if __name__ == "__main__":
    main(*sys.argv[1:])
