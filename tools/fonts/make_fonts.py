#!/usr/bin/python3
"""Builds assets/fonts/Sans.ttf and SansBold.ttf: DejaVu Sans with the Chinese, Japanese, Korean
and Thai characters of assets/localization.csv added, so every language of the table can be drawn.

Only the characters the table uses are taken from the CJK and Thai fonts (a few hundred, not
tens of thousands), and those fonts are scaled to DejaVu's units per em before the merge.
Needs Debian's fonts-dejavu-core, fonts-wqy-microhei, fonts-thai-tlwg-ttf and python3-fonttools:
    /usr/bin/python3 tools/fonts/make_fonts.py
"""
import os
import sys
import tempfile

# A fixed build time in the fonts' header, so the same table always gives the same bytes
# (two branches that add texts then rebuild to identical files instead of conflicting ones).
os.environ.setdefault("SOURCE_DATE_EPOCH", "1767225600")

from fontTools import subset
from fontTools.merge import Merger
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
TABLE = os.path.join(ROOT, "assets", "localization.csv")
OUT = os.path.join(ROOT, "assets", "fonts")
DEJAVU = "/usr/share/fonts/truetype/dejavu/DejaVuSans{}.ttf"
CJK = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
THAI = "/usr/share/fonts/truetype/tlwg/Garuda{}.ttf"
# The language popup names each language in itself (src/Cadence.Game/menus/PopupTemplates.Language.cs).
LANGUAGE_NAMES = "日本語 한국어 ไทย 简体中文 繁體中文"


def extra_characters(base_cmap):
    text = open(TABLE, encoding="utf-8").read() + LANGUAGE_NAMES
    cjk = sorted({ord(c) for c in text if ord(c) >= 0x2E80 and ord(c) not in base_cmap})
    thai = sorted({ord(c) for c in text if 0x0E00 <= ord(c) <= 0x0E7F and ord(c) not in base_cmap})
    return cjk, thai


def subset_font(path, codepoints, upem, out, font_number=0):
    font = TTFont(path, fontNumber=font_number)
    options = subset.Options()
    options.hinting = False
    options.layout_features = ["*"]
    options.notdef_outline = False
    options.glyph_names = False
    sub = subset.Subsetter(options)
    sub.populate(unicodes=codepoints)
    sub.subset(font)
    if font["head"].unitsPerEm != upem:
        scale_upem(font, upem)
    # The merged font keeps DejaVu's vertical metrics; these tables would only disagree with them.
    for tag in ("vhea", "vmtx", "gasp", "fpgm", "prep", "cvt ", "hdmx", "LTSH", "VDMX", "kern", "GPOS", "GSUB", "GDEF"):
        if tag in font:
            del font[tag]
    font.save(out)


def base_font(path, out):
    font = TTFont(path)
    for tag in ("fpgm", "prep", "cvt ", "hdmx", "LTSH", "VDMX", "gasp", "kern", "GPOS", "GSUB", "GDEF", "MATH"):
        if tag in font:
            del font[tag]
    font.save(out)


def build(weight, out_name):
    base = TTFont(DEJAVU.format(weight))
    upem = base["head"].unitsPerEm
    cjk, thai = extra_characters(base.getBestCmap())
    with tempfile.TemporaryDirectory() as tmp:
        b = os.path.join(tmp, "base.ttf")
        c = os.path.join(tmp, "cjk.ttf")
        t = os.path.join(tmp, "thai.ttf")
        base_font(DEJAVU.format(weight), b)
        subset_font(CJK, cjk, upem, c)
        subset_font(THAI.format(weight), thai, upem, t)
        merged = Merger().merge([b, c, t])
        # Lines keep DejaVu's height: the merge takes the tallest of the three fonts otherwise.
        for table, fields in (("hhea", ("ascent", "descent", "lineGap")),
                              ("OS/2", ("sTypoAscender", "sTypoDescender", "sTypoLineGap", "usWinAscent", "usWinDescent"))):
            for field in fields:
                setattr(merged[table], field, getattr(base[table], field))
        merged["name"].setName("Cadence Sans" + (" Bold" if weight else ""), 4, 3, 1, 0x409)
        merged.save(os.path.join(OUT, out_name))
    print("%s: %d CJK and %d Thai characters added" % (out_name, len(cjk), len(thai)))


if __name__ == "__main__":
    build("", "Sans.ttf")
    build("-Bold", "SansBold.ttf")
    sys.exit(0)
