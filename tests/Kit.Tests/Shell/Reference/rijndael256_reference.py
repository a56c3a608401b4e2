# Independent reference: textbook Rijndael (variable block size) + PBKDF2-HMAC-SHA1 from hashlib.
import hashlib, base64, binascii

def xtime(a): return ((a << 1) ^ 0x1b) & 0xff if a & 0x80 else (a << 1)
def gmul(a, b):
    r = 0
    while b:
        if b & 1: r ^= a
        a = xtime(a); b >>= 1
    return r
def ginv(a):
    if a == 0: return 0
    for x in range(1, 256):
        if gmul(a, x) == 1: return x
def sbox_of(a):
    b = ginv(a); s = b
    for i in range(1, 5):
        s ^= ((b << i) | (b >> (8 - i))) & 0xff
    return s ^ 0x63
SBOX = [sbox_of(a) for a in range(256)]
INV = [0]*256
for i, v in enumerate(SBOX): INV[v] = i

SHIFTS = {4: (0, 1, 2, 3), 6: (0, 1, 2, 3), 8: (0, 1, 3, 4)}

def expand(key, nb):
    nk = len(key) // 4; nr = max(nb, nk) + 6
    w = [list(key[4*i:4*i+4]) for i in range(nk)]
    rcon = 1
    for i in range(nk, nb * (nr + 1)):
        t = list(w[i-1])
        if i % nk == 0:
            t = t[1:] + t[:1]; t = [SBOX[x] for x in t]; t[0] ^= rcon; rcon = xtime(rcon)
        elif nk > 6 and i % nk == 4:
            t = [SBOX[x] for x in t]
        w.append([a ^ b for a, b in zip(w[i-nk], t)])
    return w, nr

def enc_block(block, w, nr, nb):
    s = [[block[4*c + r] for c in range(nb)] for r in range(4)]
    def addkey(rnd):
        for c in range(nb):
            for r in range(4): s[r][c] ^= w[rnd*nb + c][r]
    addkey(0)
    for rnd in range(1, nr + 1):
        for r in range(4):
            for c in range(nb): s[r][c] = SBOX[s[r][c]]
        for r in range(4):
            k = SHIFTS[nb][r]; s[r] = s[r][k:] + s[r][:k]
        if rnd != nr:
            for c in range(nb):
                a = [s[r][c] for r in range(4)]
                s[0][c] = gmul(a[0],2) ^ gmul(a[1],3) ^ a[2] ^ a[3]
                s[1][c] = a[0] ^ gmul(a[1],2) ^ gmul(a[2],3) ^ a[3]
                s[2][c] = a[0] ^ a[1] ^ gmul(a[2],2) ^ gmul(a[3],3)
                s[3][c] = gmul(a[0],3) ^ a[1] ^ a[2] ^ gmul(a[3],2)
        addkey(rnd)
    return bytes(s[r][c] for c in range(nb) for r in range(4))

# Self-check against the FIPS-197 AES-256 vector (same code path with a 128-bit block).
w, nr = expand(bytes(range(32)), 4)
assert enc_block(bytes.fromhex("00112233445566778899aabbccddeeff"), w, nr, 4).hex() == "8ea2b7ca516745bfeafc49904b496089"

def encrypt(plain, salt, iv, phrase):
    key = hashlib.pbkdf2_hmac("sha1", phrase.encode(), salt, 1000, 32)
    data = plain.encode()
    pad = 32 - len(data) % 32
    data += bytes([pad]) * pad
    w, nr = expand(key, 8)
    prev = iv; out = b""
    for i in range(0, len(data), 32):
        blk = enc_block(bytes(a ^ b for a, b in zip(data[i:i+32], prev)), w, nr, 8)
        out += blk; prev = blk
    return base64.b64encode(salt + iv + out).decode()

salt = bytes(range(32)); iv = bytes(range(32, 64))
print(encrypt("Cellblock known text: 0123456789", salt, iv, "Qm7&vTz!4Lp@8Rw#2Nx%6Hs^0Kd*3Fge"))
print(encrypt("", salt, iv, "Qm7&vTz!4Lp@8Rw#2Nx%6Hs^0Kd*3Fge"))
