#!/usr/bin/env python3
"""Lists, per language and sheet, the keys whose text is still the English one.

Texts without a word of their own (numbers, placeholders only) are left out. Names and words a language shares with
English are listed too: the allow-list in tests/Kethrune.Tests/UI/UntranslatedTextTests.cs says which may stay.
Usage: python3 tools/untranslated_texts.py [LANG ...]
"""
import json
import pathlib
import re
import sys

packages = pathlib.Path(__file__).resolve().parent.parent / "content" / "packages"
english_dir = packages / "Localization-EN"
skip = {"Settings.json", "package.source.json"}


def has_words(text):
    return re.search(r"[A-Za-z]{2,}", re.sub(r"\{[^}]*\}", "", text)) is not None


def strings(path):
    if not path.exists():
        return {}
    return {k: v for k, v in json.loads(path.read_text(encoding="utf-8")).items() if isinstance(v, str)}


languages = sys.argv[1:] or sorted(d.name.split("-", 1)[1] for d in packages.glob("Localization-*") if d.name != "Localization-EN")
total = 0
for language in languages:
    for sheet in sorted(p.name for p in english_dir.glob("*.json") if p.name not in skip):
        own = strings(packages / f"Localization-{language}" / sheet)
        same = [(k, v) for k, v in strings(english_dir / sheet).items() if own.get(k) == v and has_words(v)]
        if same:
            print(f"{language} {sheet} ({len(same)})")
            for key, text in same:
                print(f"    {key}: {text}")
            total += len(same)
print(f"{total} texts the same as English")
