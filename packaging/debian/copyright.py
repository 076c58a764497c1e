#!/usr/bin/env python3
"""Writes a package's machine-readable copyright file, and refuses a package that ships a file it does not cover.

usage: copyright.py HEAD PACKAGE_ROOT OUT SOURCE...

HEAD names the package's Files paragraphs (installed paths, relative to PACKAGE_ROOT). Each SOURCE gives licence
texts: NAME=FILE for a licence whose plain text is FILE (the OFL beside the fonts), or a file in the same format
whose stand-alone License paragraphs are taken (ours, or a font's own copyright file). Only the licences HEAD uses
are written. Exits 1 naming every installed file that no Files pattern matches, and every licence without a text.
"""
import re
import fnmatch
import os
import sys


def paragraphs(text):
    return [p.strip("\n") for p in text.split("\n\n") if p.strip()]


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


def licence_names(expression):
    """The licences of a License field's first line: "CC-BY-3.0 and Bitstream" names two."""
    return [n for n in re.split(r"\s+(?:and|or)\s+", expression.strip()) if n]


def main(head_path, root, out_path, *sources):
    head = open(head_path, encoding="utf-8").read()
    stanzas = paragraphs(head)
    patterns = []
    used = []
    for stanza in stanzas[1:]:
        files = field(stanza, "Files")
        if files:
            patterns += [p for line in files for p in line.split()]
        lic = field(stanza, "License")
        if lic:
            used += [n for n in licence_names(lic[0]) if n not in used]
    known = {}
    for source in sources:
        name, _, path = source.partition("=")
        if path:
            known[name] = f"License: {name}\n" + as_license_text(open(path, encoding="utf-8").read())
            continue
        for p in paragraphs(open(source, encoding="utf-8").read()):
            if p.startswith("License:") and field(p, "Files") is None and len(p.splitlines()) > 1:
                known.setdefault(field(p, "License")[0], p)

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
            print(f"copyright: license {name} is used but no source gives its text", file=sys.stderr)
        return 1
    with open(out_path, "w", encoding="utf-8") as out:
        out.write("\n\n".join([s.strip("\n") for s in stanzas] + [known[u].strip("\n") for u in used]) + "\n")
    return 0


if __name__ == "__main__":
    sys.exit(main(*sys.argv[1:]))
