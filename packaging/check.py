"""Reads what packaging/check looks at: reports, screenshots, the store, and the macOS bundles' files."""
import json
import os
import plistlib
import re
import sqlite3
import struct
import sys
import time
import zipfile
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))

# Services made when an asynchronous reply (the backend, an offer wall) first reaches them: when that happens
# depends on how fast the machine answers, not on the run, so two systems may differ in them and nothing else.
ON_REPLY = {"AdgemManager", "AdsManager", "AdsRuntimeInitializer", "ClientManager", "FirebaseController", "ImageLoader",
            "IronSourceManager", "NotificationsManager", "OffertoroManager", "TapJoyManager", "UIManager", "UserAuthenticator"}
# Services of the account layer that a session started in the menu keeps and a replay, which has no account, never makes.
ACCOUNT_ONLY = {"RunSubmissions"}


def fail(message):
    print("check: " + message)
    sys.exit(1)


def version_of(_folder):
    text = open(os.path.join(HERE, "..", "src", "LaneNinja.Game", "Account", "ApplicationVersion.cs")).read()
    display = re.search(r'const string Display = "([^"]+)"', text).group(1)
    number = re.search(r"const int Number = (\d+);", text).group(1)
    print(display, number)


def sizes(folder):
    for name in sorted(os.listdir(folder)):
        path = os.path.join(folder, name)
        if not name.startswith("LaneNinja-") or not os.path.isfile(path):
            continue
        if name.endswith(".zip"):
            unpacked = sum(i.file_size for i in zipfile.ZipFile(path).infolist())
        else:
            import tarfile
            with tarfile.open(path) as t:
                unpacked = sum(m.size for m in t.getmembers())
        print(f"check:   {name:42} {os.path.getsize(path) / 1048576:6.1f} MB packed, {unpacked / 1048576:6.1f} MB unpacked")


def report(path, frames):
    r = json.load(open(path))
    if r["frame"] != int(frames):
        fail(f"{path}: ran {r['frame']} frames, not {frames}")
    if r["errors"]:
        fail(f"{path}: errors {r['errors']}")


def account_keys():
    """The store's keys that belong to the device and its sign-in, as the game lists them: a replay's store has none."""
    text = open(os.path.join(HERE, "..", "src", "LaneNinja.Game", "Progress", "StoreKeys.cs")).read()
    names = re.search(r"AccountKeys \{ get; \} = \[([^\]]+)\]", text).group(1).split(",")
    return {re.search(r"\b" + n.strip() + r' = new\("([^"]+)"', text).group(1) for n in names}


def comparable(r, replayed=False):
    r = dict(r)
    for key in ("perf", "log"):
        r.pop(key, None)
    # A replay plays on a store of its own holding only the run's starting state: no account, none of its keys.
    dropped = account_keys() if replayed else {"installationId"}
    r["prefs"] = {k: v for k, v in r.get("prefs", {}).items() if k not in dropped}
    account = dict(r.get("account", {}))
    account.pop("backend", None)  # the embedded backend's port
    r["account"] = {} if replayed else account
    skipped = ON_REPLY | ACCOUNT_ONLY if replayed else ON_REPLY
    r["objects"] = [o for o in r.get("objects", []) if o.get("name") not in skipped]
    return r


def compare(one, other, replayed, what):
    a, b = comparable(json.load(open(one)), replayed), comparable(json.load(open(other)), replayed)
    if a == b:
        print(f"check: {os.path.basename(other)} equals {os.path.basename(one)} (scene {a['scene']}, frame {a['frame']})")
        return
    for key in sorted(set(a) | set(b)):
        if a.get(key) != b.get(key):
            print(f"check: '{key}' differs:\n  {os.path.basename(one)}: {json.dumps(a.get(key))[:600]}\n"
                  f"  {os.path.basename(other)}: {json.dumps(b.get(key))[:600]}")
    fail(f"{other} {what} {one}")


def same_run(linux, windows):
    compare(linux, windows, False, "does not play as")


def same_replay(session, replay):
    """The report of a record's replay against the report of the session that made it (or of another replay)."""
    compare(session, replay, True, "does not replay the run of")


def png_pixels(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        fail(f"{path} is not a PNG")
    pos, idat, width, height, kind = 8, b"", 0, 0, 0
    while pos < len(data):
        length, tag = struct.unpack(">I4s", data[pos:pos + 8])
        chunk = data[pos + 8:pos + 8 + length]
        if tag == b"IHDR":
            width, height, depth, kind, _, _, interlace = struct.unpack(">IIBBBBB", chunk)
            if depth != 8 or interlace != 0 or kind not in (2, 6):
                fail(f"{path}: a PNG layout this check does not read")
        elif tag == b"IDAT":
            idat += chunk
        pos += 12 + length
    bpp = 4 if kind == 6 else 3
    raw, stride, rows, prev = zlib.decompress(idat), width * bpp, [], bytearray(width * bpp)
    for y in range(height):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b, c = prev[i], prev[i - bpp] if i >= bpp else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def not_blank(path):
    width, height, bpp, rows = png_pixels(path)
    colours = {row[x * bpp:x * bpp + 3] for row in rows[::4] for x in range(0, width, 4)}
    # A menu has its title, buttons and the stage behind: far more than a cleared screen's one or two colours.
    if len(colours) < 50:
        fail(f"{path} ({width}x{height}) shows only {len(colours)} colours: blank")
    print(f"check: {os.path.basename(path)} is {width}x{height} with {len(colours)} colours")


def referrer(db, expected):
    deadline = time.time() + 15
    while time.time() < deadline:
        try:
            with sqlite3.connect(f"file:{db}?mode=ro", uri=True) as c:
                row = c.execute("select svalue from prefs where key = 'rfb'").fetchone()
                if row is not None and row[0] == expected:
                    print(f"check: the running game kept the invitation's referrer {expected}")
                    return
        except sqlite3.Error:
            pass
        time.sleep(0.2)
    fail(f"the store {db} never kept rfb = {expected}")


MACHO_CPU = {"osx-x64": 0x01000007, "osx-arm64": 0x0100000C}


def macho(data):
    """(cpu type, has a code signature, the oldest macOS it is built for as (major, minor)) of a thin 64-bit Mach-O
    file, or None for anything else."""
    if len(data) < 32 or struct.unpack_from("<I", data, 0)[0] != 0xFEEDFACF:
        return None
    cpu, _, _, ncmds = struct.unpack_from("<iiII", data, 4)
    offset, signed, oldest = 32, False, (0, 0)
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        signed |= cmd == 0x1D  # LC_CODE_SIGNATURE
        if cmd == 0x32:  # LC_BUILD_VERSION: platform, then minos as xxxx.yy.zz
            oldest = version_of_packed(struct.unpack_from("<I", data, offset + 12)[0])
        elif cmd == 0x24:  # LC_VERSION_MIN_MACOSX: version, as above
            oldest = version_of_packed(struct.unpack_from("<I", data, offset + 8)[0])
        offset += size
    return cpu, signed, oldest


def version_of_packed(v):
    return v >> 16, (v >> 8) & 0xFF


def mac_bundle(path, rid, display, number, scratch):
    z = zipfile.ZipFile(path)
    names = set(z.namelist())
    contents = "LaneNinja.app/Contents/"
    for need in ("Info.plist", "PkgInfo", "MacOS/LaneNinja", "MacOS/libraylib.dylib", "MacOS/LaneNinja.dll", "Resources/laneninja.icns"):
        if contents + need not in names:
            fail(f"{path}: no {contents + need}")
    if any(not n.startswith("LaneNinja.app/") for n in names):
        fail(f"{path}: files outside LaneNinja.app")
    plist = plistlib.loads(z.read(contents + "Info.plist"))
    expect = {"CFBundleExecutable": "LaneNinja", "CFBundlePackageType": "APPL", "CFBundleShortVersionString": display,
              "CFBundleVersion": number, "CFBundleIconFile": "laneninja.icns"}
    for key, value in expect.items():
        if plist.get(key) != value:
            fail(f"{path}: Info.plist {key} is {plist.get(key)!r}, not {value!r}")
    schemes = [s for t in plist.get("CFBundleURLTypes", []) for s in t.get("CFBundleURLSchemes", [])]
    if "laneninja" not in schemes:
        fail(f"{path}: Info.plist declares the URL schemes {schemes}, not laneninja")
    if not plist.get("CFBundleIdentifier"):
        fail(f"{path}: Info.plist has no CFBundleIdentifier")
    executable = z.getinfo(contents + "MacOS/LaneNinja")
    if not (executable.external_attr >> 16) & 0o100:
        fail(f"{path}: MacOS/LaneNinja is not executable")
    icns = z.read(contents + "Resources/laneninja.icns")
    if icns[:4] != b"icns" or struct.unpack(">I", icns[4:8])[0] != len(icns):
        fail(f"{path}: laneninja.icns is not an icon file")
    # The bundle must not promise a macOS older than one its native code is built for: there, that code would not load.
    declared = tuple(int(p) for p in (str(plist.get("LSMinimumSystemVersion", "0")).split(".") + ["0"])[:2])
    binaries, newest = 0, ((0, 0), "")
    for name in names:
        kind = macho(z.read(name)) if name.startswith(contents + "MacOS/") and not name.endswith((".dll", ".json")) else None
        if kind is None:
            continue
        cpu, signed, oldest = kind
        binaries += 1
        newest = max(newest, (oldest, name))
        if oldest > declared:
            fail(f"{path}: {name} is built for macOS {oldest[0]}.{oldest[1]}, newer than the "
                 f"{declared[0]}.{declared[1]} Info.plist's LSMinimumSystemVersion promises")
        if cpu != MACHO_CPU[rid]:
            fail(f"{path}: {name} is built for cpu {cpu:#x}, not {rid}")
        # Apple processors run no unsigned code; an ad-hoc signature is the least they take (Intel Macs run it unsigned).
        if not signed and rid == "osx-arm64":
            fail(f"{path}: {name} carries no code signature")
    if binaries < 5:
        fail(f"{path}: only {binaries} native binaries in the bundle")
    print(f"check: {os.path.basename(path)}: LaneNinja.app with {binaries} {rid} binaries, Info.plist declares laneninja:// "
          f"(version {display}, {number}), macOS {declared[0]}.{declared[1]} or later "
          f"(the newest needed: {os.path.basename(newest[1])})")


COMMANDS = {"version-of": version_of, "sizes": sizes, "report": report, "same-run": same_run, "same-replay": same_replay,
            "not-blank": not_blank, "referrer": referrer, "mac-bundle": mac_bundle}

if __name__ == "__main__":
    COMMANDS[sys.argv[1]](*sys.argv[2:])
