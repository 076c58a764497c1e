#!/usr/bin/env python3
"""Lists every NuGet package of the given lock files as a Flatpak file source, for a build with no network.

usage: nuget-sources.py OUT.json packages.lock.json...

Each package is fetched from the NuGet flat container into nuget-sources/ and checked against the SHA-512 its
lock file recorded, so a build gets exactly the packages the project was tested with.
"""
import base64
import json
import sys


def main(out, *locks):
    packages = {}
    for lock in locks:
        with open(lock, encoding="utf-8") as f:
            for framework in json.load(f).get("dependencies", {}).values():
                for name, entry in framework.items():
                    if entry.get("type") == "Project" or "contentHash" not in entry:
                        continue
                    key = (name.lower(), entry["resolved"].lower())
                    packages[key] = base64.b64decode(entry["contentHash"]).hex()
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
