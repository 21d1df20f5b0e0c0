# Independent scan of a binary FBX (struct + zlib only): per mesh geometry, the numbers
# FbxContentTests pins. Usage: python3 fbx_raw_scan.py FILE.fbx [x]  (x: also the geometric transforms and units)
import struct, zlib, sys, math
def read(path):
    b = open(path,'rb').read()
    assert b[:20] == b'Kaydara FBX Binary  '
    ver = struct.unpack_from('<I', b, 23)[0]
    wide = ver >= 7500
    def node(o):
        if wide: end, n, plen = struct.unpack_from('<QQQ', b, o); o += 24
        else: end, n, plen = struct.unpack_from('<III', b, o); o += 12
        if end == 0: return None, o
        nl = b[o]; name = b[o+1:o+1+nl].decode('latin1'); o += 1+nl
        props = []
        for _ in range(n):
            t = chr(b[o]); o += 1
            if t in 'YCIFDL':
                f = {'Y':'<h','C':'<?','I':'<i','F':'<f','D':'<d','L':'<q'}[t]
                props.append(struct.unpack_from(f, b, o)[0]); o += struct.calcsize(f)
            elif t in 'fdlib':
                al, enc, cl = struct.unpack_from('<III', b, o); o += 12
                raw = b[o:o+cl]; o += cl
                if enc == 1: raw = zlib.decompress(raw)
                f = {'f':'f','d':'d','l':'q','i':'i','b':'b'}[t]
                props.append(list(struct.unpack('<%d%s' % (al, f), raw)))
            elif t in 'SR':
                l = struct.unpack_from('<I', b, o)[0]; o += 4
                props.append(b[o:o+l]); o += l
        kids = []
        while o < end:
            k, o = node(o)
            if k is None: break
            kids.append(k)
        return (name, props, kids), end
    o = 27; top = []
    while o < len(b) - 160:
        k, o = node(o)
        if k is None: break
        top.append(k)
    return ver, top
def child(n, name):
    for k in n[2]:
        if k[0] == name: return k
ver, top = read(sys.argv[1])
objs = [k for k in top if k[0] == 'Objects'][0]
for g in objs[2]:
    if g[0] != 'Geometry' or g[1][2] != b'Mesh': continue
    nm = g[1][1].split(b'\x00')[0].decode('utf8', 'replace')
    v = child(g, 'Vertices'); p = child(g, 'PolygonVertexIndex')
    if not v or not p: continue
    v = v[1][0]; p = p[1][0]
    pts = [(v[3*i], v[3*i+1], v[3*i+2]) for i in range(len(v)//3)]
    tris = 0; polys = 0; cnt = 0; used = set()
    for x in p:
        used.add(x if x >= 0 else ~x); cnt += 1
        if x < 0: tris += cnt - 2; polys += 1; cnt = 0
    distinct = set(pts[i] for i in used)
    norm = sum(math.sqrt(a*a+b2*b2+c*c) for a,b2,c in distinct)
    mx = max(math.sqrt(a*a+b2*b2+c*c) for a,b2,c in distinct)
    print(f'{nm}: points={len(pts)} corners={len(p)} polygons={polys} triangles={tris} distinctUsed={len(distinct)} sumNorm={norm:.4f} maxNorm={mx:.5f}')
if len(sys.argv) > 2:
    for m in objs[2]:
        if m[0] != 'Model': continue
        p70 = child(m, 'Properties70')
        for p in (p70[2] if p70 else []):
            if p[1][0].startswith(b'Geometric'): print(m[1][1].split(b'\x00')[0], p[1][0], p[1][4:])
    gs = [k for k in top if k[0] == 'GlobalSettings'][0]
    for p in child(gs, 'Properties70')[2]:
        if b'Unit' in p[1][0]: print(p[1][0], p[1][4:])
