#!/usr/bin/env python3
"""Independent reference for the content envelope: a plain Rijndael (any block of 4..8 words), checked against the
FIPS-197 AES vectors, then used with a 256-bit block to print the known-answer values recorded in EncryptedTextTests."""
import base64, hashlib

def xtime(a):
    a <<= 1
    return (a ^ 0x11B) & 0xFF if a & 0x100 else a

def mul(a, b):
    r = 0
    while b:
        if b & 1: r ^= a
        a = xtime(a); b >>= 1
    return r

def build_sbox():
    inv = [0] * 256
    for x in range(1, 256):
        for y in range(1, 256):
            if mul(x, y) == 1: inv[x] = y; break
    box = []
    for x in range(256):
        b = inv[x]; s = b
        for i in range(1, 5): s ^= ((b << i) | (b >> (8 - i))) & 0xFF
        box.append(s ^ 0x63)
    return box

SBOX = build_sbox()
INV_SBOX = [0] * 256
for i, v in enumerate(SBOX): INV_SBOX[v] = i
SHIFTS = {4: (0, 1, 2, 3), 6: (0, 1, 2, 3), 7: (0, 1, 2, 4), 8: (0, 1, 3, 4)}

def expand_key(key, nb):
    nk = len(key) // 4; nr = max(nk, nb) + 6
    w = [list(key[4 * i:4 * i + 4]) for i in range(nk)]
    rcon = 1
    for i in range(nk, nb * (nr + 1)):
        t = list(w[i - 1])
        if i % nk == 0:
            t = t[1:] + t[:1]; t = [SBOX[b] for b in t]; t[0] ^= rcon; rcon = xtime(rcon)
        elif nk > 6 and i % nk == 4:
            t = [SBOX[b] for b in t]
        w.append([a ^ b for a, b in zip(w[i - nk], t)])
    return w, nr

def encrypt_block(block, w, nr, nb):
    s = [list(block[4 * c:4 * c + 4]) for c in range(nb)]  # s[col][row]
    def add(r):
        for c in range(nb):
            for i in range(4): s[c][i] ^= w[r * nb + c][i]
    add(0)
    for r in range(1, nr + 1):
        for c in range(nb):
            for i in range(4): s[c][i] = SBOX[s[c][i]]
        sh = SHIFTS[nb]
        for i in range(1, 4):
            row = [s[c][i] for c in range(nb)]
            for c in range(nb): s[c][i] = row[(c + sh[i]) % nb]
        if r != nr:
            for c in range(nb):
                a = s[c]
                s[c] = [mul(a[0], 2) ^ mul(a[1], 3) ^ a[2] ^ a[3], a[0] ^ mul(a[1], 2) ^ mul(a[2], 3) ^ a[3],
                        a[0] ^ a[1] ^ mul(a[2], 2) ^ mul(a[3], 3), mul(a[0], 3) ^ a[1] ^ a[2] ^ mul(a[3], 2)]
        add(r)
    return bytes(b for col in s for b in col)

def cbc_pkcs7(plain, key, iv, nb):
    size = 4 * nb; pad = size - len(plain) % size
    data = plain + bytes([pad]) * pad
    w, nr = expand_key(key, nb); prev = iv; out = b''
    for i in range(0, len(data), size):
        prev = encrypt_block(bytes(a ^ b for a, b in zip(data[i:i + size], prev)), w, nr, nb); out += prev
    return out

# FIPS-197 appendix C: the same code with a 128-bit block must be AES.
k = bytes(range(32)); p = bytes.fromhex('00112233445566778899aabbccddeeff')
w, nr = expand_key(k[:16], 4); assert encrypt_block(p, w, nr, 4).hex() == '69c4e0d86a7b0430d8cdb78070b4c55a'
w, nr = expand_key(k, 4); assert encrypt_block(p, w, nr, 4).hex() == '8ea2b7ca516745bfeafc49904b496089'

password = '00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff'
salt = bytes(range(32)); iv = bytes(range(0x20, 0x40))
plain = '{"name":"Quenvale","levels":[1,2,3],"ok":true}'.encode('utf-8')
key = hashlib.pbkdf2_hmac('sha1', password.encode('utf-8'), salt, 1000, 32)
w, nr = expand_key(bytes(32), 8)
print('raw block (zero key, zero block):', encrypt_block(bytes(32), w, nr, 8).hex())
print('derived key:', key.hex())
cipher = cbc_pkcs7(plain, key, iv, 8)
print('cipher text:', cipher.hex())
print('envelope:', base64.b64encode(salt + iv + cipher).decode())
