"""Builds the game's font subset from WenQuanYi Micro Hei (Debian package fonts-wqy-microhei)."""
import sys
from fontTools import subset
from fontTools.ttLib import TTFont

source, target = sys.argv[1], sys.argv[2]
cps = set(range(0x20, 0x7F)) | set(range(0xA0, 0x100))             # ASCII, Latin-1
cps |= set(range(0x2010, 0x2028)) | set(range(0x2030, 0x203C))     # general punctuation
cps |= set(range(0x3000, 0x3040)) | set(range(0xFF01, 0xFF5F))     # CJK punctuation, full-width forms
cps |= {0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714}
for b1 in list(range(0xA1, 0xAA)) + list(range(0xB0, 0xF8)):      # GB2312 symbols and both hanzi levels
    for b2 in range(0xA1, 0xFF):
        try:
            cps.add(ord(bytes([b1, b2]).decode("gb2312")))
        except UnicodeDecodeError:
            pass
font = TTFont(source, fontNumber=0)
available = set(font.getBestCmap())
options = subset.Options()
options.layout_features = []  # no shaping in the game: glyphs are drawn one by one
options.name_IDs = ["*"]
options.name_languages = ["*"]
options.notdef_outline = True
options.hinting = False
options.drop_tables += ["FFTM"]
sub = subset.Subsetter(options)
sub.populate(unicodes=sorted(cps & available))
sub.subset(font)
font.save(target)
print(len(cps & available), "glyphs kept")
