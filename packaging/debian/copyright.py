#!/usr/bin/env python3
"""Writes a package's machine-readable copyright file, and refuses a package that ships a file it does not cover.

usage: copyright.py HEAD LICENSES OFL_TEXT PACKAGE_ROOT OUT

HEAD names the package's Files paragraphs (installed paths, relative to PACKAGE_ROOT); LICENSES holds the
stand-alone License paragraphs, of which only those HEAD uses are written; the OFL-1.1 text comes from the
font's own OFL.txt. Exits 1 naming every installed file that no Files pattern matches.
"""
import fnmatch
import os
import sys


def paragraphs(text):
    return [p for p in text.split("\n\n") if p.strip()]


def field(paragraph, name):
    """A field's first line and its continuation lines, stripped; None when the paragraph has no such field."""
    lines = paragraph.splitlines()
    for i, line in enumerate(lines):
        if line.startswith(name + ":"):
            value = [line[len(name) + 1:].strip()]
            for more in lines[i + 1:]:
                if not more.startswith(" "):
                    break
                value.append(more.strip())
            return value
    return None


def as_license_text(text):
    lines = [l.rstrip() for l in text.strip("\n").splitlines()]
    return "\n".join(" " + l if l else " ." for l in lines)


def main(head_path, licenses_path, ofl_path, root, out_path):
    head = open(head_path, encoding="utf-8").read()
    stanzas = paragraphs(head)
    patterns = []
    used = []
    for stanza in stanzas[1:]:
        files = field(stanza, "Files")
        if files:
            patterns += [p for line in files for p in line.split()]
        lic = field(stanza, "License")
        if lic and lic[0] not in used:
            used.append(lic[0])
    known = {field(p, "License")[0]: p for p in paragraphs(open(licenses_path, encoding="utf-8").read())}
    known["OFL-1.1"] = "License: OFL-1.1\n" + as_license_text(open(ofl_path, encoding="utf-8").read())

    uncovered = []
    for folder, _, names in os.walk(root):
        rel_folder = os.path.relpath(folder, root)
        if rel_folder.split(os.sep)[0] == "DEBIAN":
            continue
        for name in names:
            rel = os.path.normpath(os.path.join(rel_folder, name))
            if not any(fnmatch.fnmatchcase(rel, p) for p in patterns):
                uncovered.append(rel)
    missing = [u for u in used if u not in known]
    if uncovered or missing:
        for path in sorted(uncovered):
            print(f"copyright: {path} is shipped but no Files paragraph of {head_path} names it", file=sys.stderr)
        for name in missing:
            print(f"copyright: license {name} is used but has no text in {licenses_path}", file=sys.stderr)
        return 1
    with open(out_path, "w", encoding="utf-8") as out:
        out.write("\n\n".join([s.strip("\n") for s in stanzas] + [known[u].strip("\n") for u in used]) + "\n")
    return 0


if __name__ == "__main__":
    sys.exit(main(*sys.argv[1:]))
