#!/usr/bin/python3
"""Makes assets/fonts/RoadwiseUI.otf: Noto Sans CJK SC Bold cut down to the characters the game shows.

The characters come from every C# string and char literal under src/Roadwise.Game and src/Roadwise.Desktop,
plus printable ASCII and common Chinese punctuation. Run it again whenever new texts appear; the desktop tests
fail when a text has a character the font lacks.

    /usr/bin/python3 tools/subset_font.py
"""
import pathlib
import re
import subprocess
import sys
import tempfile

ROOT = pathlib.Path(__file__).resolve().parent.parent
SOURCES = [ROOT / "src" / "Roadwise.Game", ROOT / "src" / "Roadwise.Desktop"]
FONT = pathlib.Path("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc")
FONT_NUMBER = 2  # Noto Sans CJK SC in the collection
OUTPUT = ROOT / "assets" / "fonts" / "RoadwiseUI.otf"

ASCII = "".join(chr(c) for c in range(0x20, 0x7F))
PUNCTUATION = "，。！？：；、“”‘’（）《》【】…—·￥～「」『』％＋－×÷→←↑↓●○★☆"

ESCAPE = re.compile(r"\\u([0-9a-fA-F]{4})|\\U([0-9a-fA-F]{8})|\\x([0-9a-fA-F]{1,4})")


def literal_texts(source: str):
    """Yields the text of every string and char literal, skipping comments."""
    i, n = 0, len(source)
    while i < n:
        c = source[i]
        if source.startswith("//", i):
            i = source.find("\n", i)
            i = n if i < 0 else i
        elif source.startswith("/*", i):
            i = source.find("*/", i + 2)
            i = n if i < 0 else i + 2
        elif source.startswith('"""', i):
            end = source.find('"""', i + 3)
            end = n if end < 0 else end
            yield source[i + 3:end]
            i = end + 3
        elif c == '@' and source.startswith('@"', i) or source.startswith('$@"', i) or source.startswith('@$"', i):
            start = source.find('"', i) + 1
            j = start
            while j < n:
                if source[j] == '"':
                    if source.startswith('""', j):
                        j += 2
                        continue
                    break
                j += 1
            yield source[start:j]
            i = j + 1
        elif c in "\"'":
            j = i + 1
            while j < n and source[j] != c and source[j] != "\n":
                j += 2 if source[j] == "\\" else 1
            yield unescape(source[i + 1:j])
            i = j + 1
        else:
            i += 1


def unescape(text: str) -> str:
    return ESCAPE.sub(lambda m: chr(int(m.group(1) or m.group(2) or m.group(3), 16)), text)


def collect() -> set:
    chars = set(ASCII) | set(PUNCTUATION)
    for folder in SOURCES:
        for path in sorted(folder.rglob("*.cs")):
            if "/obj/" in path.as_posix() or "/bin/" in path.as_posix():
                continue
            for text in literal_texts(path.read_text(encoding="utf-8")):
                chars.update(ch for ch in text if ch.isprintable() and ch != "\ufeff")
    return chars


def main() -> int:
    chars = collect()
    with tempfile.NamedTemporaryFile("w", encoding="utf-8", suffix=".txt", delete=False) as f:
        f.write("".join(sorted(chars)))
        text_file = f.name
    OUTPUT.parent.mkdir(parents=True, exist_ok=True)
    subprocess.run([
        "/usr/bin/python3", "-m", "fontTools.subset", str(FONT), f"--font-number={FONT_NUMBER}",
        f"--text-file={text_file}", f"--output-file={OUTPUT}", "--no-hinting", "--desubroutinize",
        "--layout-features=kern,liga,locl", "--name-IDs=*", "--notdef-outline",
    ], check=True)
    pathlib.Path(text_file).unlink()
    non_ascii = sum(1 for ch in chars if ord(ch) > 0x7F)
    print(f"{OUTPUT.relative_to(ROOT)}: {len(chars)} characters ({non_ascii} beyond ASCII), {OUTPUT.stat().st_size} bytes")
    return 0


if __name__ == "__main__":
    sys.exit(main())
