using System.Numerics;
using System.Runtime.CompilerServices;

namespace VoiceClient.Engine.Window;

/// <summary>A pixel rectangle in framebuffer coordinates (origin bottom left, as the GL scissor takes it).</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public long Area => (long)Width * Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Overlaps(in PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public PixelRect Union(in PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(XMax, o.XMax) - x0, Math.Max(YMax, o.YMax) - y0);
    }

    public PixelRect Intersect(in PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new PixelRect(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    public PixelRect Clip(int width, int height)
    {
        int x0 = Math.Clamp(X, 0, width), y0 = Math.Clamp(Y, 0, height);
        int x1 = Math.Clamp(XMax, 0, width), y1 = Math.Clamp(YMax, 0, height);
        return new PixelRect(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }
}

/// <summary>
/// Which parts of the kept frame must be drawn again. Every renderer gets a fingerprint of all that decides
/// its pixels (transform, material, mesh and text versions, sprite, colour, bone poses, blend weights) and
/// the screen rectangle it covers; one whose fingerprint or rectangle changed, appeared or went away damages
/// its old and new rectangles, and a shadow caster also the stretch of the scene its shadow can fall on.
/// Anything that changes every pixel (a camera, a light, the ambient, the frame size) asks for the whole frame.
/// A few rectangles are kept, merged where that wastes little. No GL; allocates only for new renderers.
/// </summary>
internal sealed class DamageTracker
{
    public const int MaxRects = 4;
    /// <summary>Pixels added around each rectangle: antialiased glyph edges, rims, rounding.</summary>
    public const int Pad = 3;

    private sealed class Entry
    {
        public ulong Fingerprint;
        public PixelRect Rect;
        public int Seen;
        // A skinned renderer's pose as last drawn: a few of its vertices per bone, where they were on screen.
        public Mesh? ProbeMesh;
        public int ProbeVersion = -1;
        public Vector3[] Probes = Array.Empty<Vector3>();
        public int[] ProbeBones = Array.Empty<int>();
        public Vector2[] DrawnAt = Array.Empty<Vector2>(), NowAt = Array.Empty<Vector2>();
        public float[] DrawnWeights = Array.Empty<float>();
        public PixelRect NowRect;
        public bool Settled, DamagedNow;
        /// <summary>It cast the key light's shadow when last looked at.</summary>
        public bool Caster;
        /// <summary>Its probes or blend weights are not exactly as last drawn.</summary>
        public bool Moved;
    }

    /// <summary>
    /// How far (in pixels) a skinned renderer's vertices may drift from where they were last drawn before it is
    /// drawn again; 0 draws it again on any change. Slow idle motion (breathing) then costs a redraw every few
    /// frames instead of every frame, and what is shown is never more than this far off. One pixel: about the
    /// step in which an edge drawn without multisampling moves on screen anyway.
    /// </summary>
    public float PoseTolerancePixels { get; set; } = 1f;

    private readonly Dictionary<Renderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> gone = new();
    private readonly List<(Renderer Renderer, Bounds Box)> receivers = new();
    private PixelRect[] receiverShadows = new PixelRect[8];
    private readonly Dictionary<Renderer, PixelRect> casterShadows = new(ReferenceEqualityComparer.Instance);
    private int projWidth, projHeight;
    private readonly PixelRect[] rects = new PixelRect[MaxRects + 1];
    private int rectCount, stamp, width, height;
    private ulong sceneFingerprint;
    private bool started;

    /// <summary>The whole frame must be drawn.</summary>
    public bool Full { get; private set; }

    /// <summary>
    /// A shadow caster is drawn this frame as it is now, or appeared, went or stopped casting (or the frame is
    /// whole): the shadow map must be drawn again. Otherwise the map of the casters as they were last drawn still
    /// holds, and it is what the kept pixels around any redrawn part were shaded with.
    /// </summary>
    public bool CastersRedrawn { get; private set; }

    /// <summary>The damaged rectangles (empty when nothing changed; the whole frame when <see cref="Full"/>).</summary>
    public ReadOnlySpan<PixelRect> Rects => rects.AsSpan(0, rectCount);

    /// <summary>Damaged pixels over all pixels in the last frame (diagnostics).</summary>
    public double DamagedFraction
    {
        get
        {
            long a = 0;
            for (int i = 0; i < rectCount; i++) a += rects[i].Area;
            return width * height == 0 ? 0 : Math.Min(1.0, (double)a / ((long)width * height));
        }
    }

    /// <summary>Forgets the kept frame: the next one is drawn whole.</summary>
    public void Invalidate() => started = false;

    /// <summary>The screen rectangle a renderer covered when last looked at (empty when unknown).</summary>
    public PixelRect RectOf(Renderer r) => entries.TryGetValue(r, out var e) ? e.Rect : default;

    /// <summary>Whether a renderer touches any damaged rectangle (always true for a whole frame).</summary>
    public bool Touches(Renderer r, in PixelRect scissor) => Full || !entries.TryGetValue(r, out var e) || e.Rect.Overlaps(scissor);

    /// <summary>Looks at the scene as it will be drawn now, in a framebuffer of the given size.</summary>
    public void Update(ReadOnlySpan<Camera> cameras, IReadOnlyList<Renderer> renderers, int fbWidth, int fbHeight, bool forceFull = false)
    {
        stamp++;
        rectCount = 0;
        ulong scene = SceneFingerprint(cameras, fbWidth, fbHeight);
        Full = forceFull || !started || scene != sceneFingerprint || fbWidth != width || fbHeight != height;
        CastersRedrawn = Full;
        started = true;
        sceneFingerprint = scene;
        width = fbWidth;
        height = fbHeight;

        UpdateShadows(cameras, renderers, fbWidth, fbHeight);

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            bool tolerant = PoseTolerancePixels > 0 && cameras.Length == 1 && r is SkinnedMeshRenderer;
            bool caster = CastsShadow(r);
            ulong fp = Fingerprint(r, withPose: !tolerant);
            var rect = ScreenRect(r, cameras);
            if (casterShadows.TryGetValue(r, out var shadow)) rect = rect.Union(shadow);
            if (!entries.TryGetValue(r, out var e))
            {
                entries[r] = e = new Entry { Fingerprint = fp, Rect = rect, Seen = stamp, Caster = caster };
                if (tolerant) Settle((SkinnedMeshRenderer)r, e, cameras[0], rect, first: true);
                Damage(rect);
                CastersRedrawn |= caster;
                continue;
            }
            if (e.Caster != caster)
            {
                CastersRedrawn = true;
                e.Caster = caster;
            }
            if (tolerant)
            {
                e.Seen = stamp;
                var smr = (SkinnedMeshRenderer)r;
                bool settled = Settle(smr, e, cameras[0], rect, first: false);
                if (Full || e.Fingerprint != fp || !settled)
                {
                    Damage(e.Rect);
                    Damage(rect);
                    e.Fingerprint = fp;
                    Drawn(e, rect, smr);
                    CastersRedrawn |= caster;
                }
                continue;
            }
            if (e.Fingerprint != fp || e.Rect != rect)
            {
                Damage(e.Rect);
                Damage(rect);
                e.Fingerprint = fp;
                e.Rect = rect;
                CastersRedrawn |= caster;
            }
            e.Seen = stamp;
        }
        foreach (var (r, e) in entries)
            if (e.Seen != stamp) gone.Add(r);
        for (int i = 0; i < gone.Count; i++)
        {
            var g = entries[gone[i]];
            Damage(g.Rect);
            CastersRedrawn |= g.Caster;
        }
        // A drifting body that is drawn anyway (something in front of or behind it changed, appeared or went) is
        // drawn whole and as it is now, or its redrawn part would not meet its kept part.
        bool more = true;
        while (more && !Full)
        {
            more = false;
            foreach (var (_, e) in entries)
            {
                if (!e.Settled || e.DamagedNow || e.Seen != stamp) continue;
                bool overlaps = false;
                for (int k = 0; k < rectCount && !overlaps; k++) overlaps = rects[k].Overlaps(e.Rect) || rects[k].Overlaps(e.NowRect);
                if (!overlaps) continue;
                Damage(e.Rect);
                Damage(e.NowRect);
                Drawn(e, e.NowRect);
                // Drawn as it was drawn before, its part of the map is as it was too.
                CastersRedrawn |= e.Caster && e.Moved;
                more = true;
            }
        }
        foreach (var (_, e) in entries) e.DamagedNow = false;
        for (int i = 0; i < gone.Count; i++) entries.Remove(gone[i]);
        gone.Clear();
        if (Full)
        {
            rectCount = 1;
            rects[0] = new PixelRect(0, 0, width, height);
        }
    }

    /// <summary>
    /// Where a skinned renderer's probe vertices are now; true when none has drifted past the tolerance since it
    /// was last drawn and no blend weight changed (it need not be drawn again).
    /// </summary>
    private bool Settle(SkinnedMeshRenderer smr, Entry e, Camera cam, PixelRect rect, bool first)
    {
        var mesh = smr.SharedMesh;
        if (mesh == null) return false;
        if (!ReferenceEquals(e.ProbeMesh, mesh) || e.ProbeVersion != mesh.Version) PickProbes(e, mesh, smr.Bones.Length);
        var bones = smr.Bones;
        var bind = mesh.BindPoses;
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        float near = cam.NearClipPlane * 0.5f;
        bool settled = !first && e.DrawnAt.Length == e.Probes.Length, moved = first;
        e.Moved = true;
        float tol = PoseTolerancePixels;
        int bone = -1;
        var skin = Matrix4x4.Identity;
        for (int i = 0; i < e.Probes.Length; i++)
        {
            int b = e.ProbeBones[i];
            if ((uint)b >= (uint)bones.Length || bones[b] == null || (uint)b >= (uint)bind.Length) return false;
            // The probes come bone by bone: each bone's chain of transforms is walked once.
            if (b != bone) { bone = b; skin = bind[b] * bones[b].LocalToWorld; }
            if (!ToPixel(vp, near, Vector3.Transform(e.Probes[i], skin), out var at)) return false;
            e.NowAt[i] = at;
            if (!moved && (i >= e.DrawnAt.Length || at != e.DrawnAt[i])) moved = true;
            if (settled && !(Vector2.DistanceSquared(at, e.DrawnAt[i]) < tol * tol)) settled = false;
        }
        int shapes = smr.BlendShapeCount;
        if (e.DrawnWeights.Length != shapes) { e.DrawnWeights = new float[shapes]; settled = false; moved = true; }
        for (int i = 0; i < shapes; i++)
            if (smr.GetBlendShapeWeight(i) != e.DrawnWeights[i]) { settled = false; moved = true; break; }
        e.Moved = moved;
        e.NowRect = rect;
        e.Settled = true;
        if (first) Drawn(e, rect, smr);
        return settled;
    }

    /// <summary>The renderer is drawn as it is now: its probes, weights and rectangle become the kept ones.</summary>
    private static void Drawn(Entry e, PixelRect rect, SkinnedMeshRenderer? smr = null)
    {
        e.DamagedNow = true;
        e.Rect = rect;
        if (e.NowAt.Length == e.DrawnAt.Length) Array.Copy(e.NowAt, e.DrawnAt, e.NowAt.Length);
        if (smr != null)
            for (int i = 0; i < e.DrawnWeights.Length && i < smr.BlendShapeCount; i++) e.DrawnWeights[i] = smr.GetBlendShapeWeight(i);
    }

    /// <summary>Per bone, the vertices it mostly moves that lie furthest out along each of its axes (bind pose).</summary>
    private static void PickProbes(Entry e, Mesh mesh, int boneCount)
    {
        var v = mesh.Vertices;
        var w = mesh.BoneWeights;
        var bind = mesh.BindPoses;
        int bones = Math.Min(boneCount, bind.Length);
        var best = new int[bones * 6];
        var score = new float[bones * 6];
        Array.Fill(best, -1);
        Array.Fill(score, float.MinValue);
        for (int i = 0; i < v.Length && i < w.Length; i++)
        {
            var bw = w[i];
            int b = bw.BoneIndex0;
            float top = bw.Weight0;
            if (bw.Weight1 > top) { b = bw.BoneIndex1; top = bw.Weight1; }
            if (bw.Weight2 > top) { b = bw.BoneIndex2; top = bw.Weight2; }
            if (bw.Weight3 > top) { b = bw.BoneIndex3; top = bw.Weight3; }
            if ((uint)b >= (uint)bones || top < 0.5f) continue;
            var local = Vector3.Transform(v[i], bind[b]);
            for (int a = 0; a < 6; a++)
            {
                float d = (a & 1) == 0 ? local[a >> 1] : -local[a >> 1];
                if (d > score[b * 6 + a]) { score[b * 6 + a] = d; best[b * 6 + a] = i; }
            }
        }
        var probes = new List<Vector3>();
        var owners = new List<int>();
        for (int k = 0; k < best.Length; k++)
        {
            if (best[k] < 0) continue;
            probes.Add(v[best[k]]);
            owners.Add(k / 6);
        }
        e.ProbeMesh = mesh;
        e.ProbeVersion = mesh.Version;
        e.Probes = probes.ToArray();
        e.ProbeBones = owners.ToArray();
        e.DrawnAt = new Vector2[e.Probes.Length];
        e.NowAt = new Vector2[e.Probes.Length];
    }

    /// <summary>
    /// Where the key light's shadows can fall this frame, per receiver and per caster (see <see cref="ShadowedRect"/>);
    /// <see cref="Update"/> does this too.
    /// </summary>
    public void UpdateShadows(ReadOnlySpan<Camera> cameras, IReadOnlyList<Renderer> renderers, int fbWidth, int fbHeight)
    {
        projWidth = fbWidth;
        projHeight = fbHeight;
        receivers.Clear();
        casterShadows.Clear();
        var light = KeyLight();
        if (light == null) return;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !r.ReceiveShadows || !IsLit(r)) continue;
            var b = r.Bounds;
            if (Finite(b.Min) && Finite(b.Max)) receivers.Add((r, b));
        }
        if (receiverShadows.Length < receivers.Count) receiverShadows = new PixelRect[receivers.Count * 2];
        Array.Clear(receiverShadows, 0, receivers.Count);
        var d = light.Transform.Forward;
        if (!(d.LengthSquared() > 1e-12f) || !Finite(d)) return;
        d = Vector3.Normalize(d);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!CastsShadow(r)) continue;
            int n = CasterParts(r, out var caster);
            if (!Finite(caster.Min) || !Finite(caster.Max)) continue;
            var casterCorners = Corners(caster, parts.AsSpan(0, n));
            var all = default(PixelRect);
            for (int j = 0; j < receivers.Count; j++)
            {
                if (ReferenceEquals(receivers[j].Renderer, r))
                {
                    // Its own shadow falls on itself (hair on a face): inside what it covers anyway.
                    receiverShadows[j] = receiverShadows[j].Union(ScreenRect(casterCorners, cameras));
                    continue;
                }
                var rect = ShadowOn(caster, casterCorners, receivers[j].Box, d, cameras);
                receiverShadows[j] = receiverShadows[j].Union(rect);
                all = all.Union(rect);
            }
            casterShadows[r] = all;
        }
    }

    /// <summary>The pixels of a receiver that a shadow can darken this frame (empty: none; the whole frame when unknown).</summary>
    public PixelRect ShadowedRect(Renderer r)
    {
        for (int j = 0; j < receivers.Count; j++)
            if (ReferenceEquals(receivers[j].Renderer, r)) return receiverShadows[j];
        return default;
    }

    private void Damage(PixelRect r)
    {
        if (Full) return;
        r = r.Clip(width, height);
        if (r.IsEmpty) return;
        // Inside one already, or swallowing some.
        for (int i = 0; i < rectCount; i++)
            if (rects[i].Union(r) == rects[i]) return;
        rects[rectCount++] = r;
        Merge();
    }

    /// <summary>Merges rectangles while a merge wastes little, and always down to <see cref="MaxRects"/>.</summary>
    private void Merge()
    {
        while (rectCount > 1)
        {
            int bi = -1, bj = -1;
            long bestWaste = long.MaxValue;
            for (int i = 0; i < rectCount; i++)
                for (int j = i + 1; j < rectCount; j++)
                {
                    var u = rects[i].Union(rects[j]);
                    long waste = u.Area - rects[i].Area - rects[j].Area;
                    if (waste < bestWaste) { bestWaste = waste; bi = i; bj = j; }
                }
            // Drawing a rectangle costs a pass over the scene; a little waste is cheaper than one more pass.
            bool cheap = bestWaste <= Math.Max(16384L, (long)width * height / 50);
            if (!cheap && rectCount <= MaxRects) return;
            rects[bi] = rects[bi].Union(rects[bj]);
            rects[bj] = rects[--rectCount];
        }
    }

    /// <summary>The light that throws shadows: the first active one, when its shadows are on.</summary>
    internal static Light? KeyLight()
    {
        var lights = Light.AllLights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled) return lights[i].Shadows == LightShadows.None ? null : lights[i];
        return null;
    }

    private ulong SceneFingerprint(ReadOnlySpan<Camera> cameras, int w, int h)
    {
        var f = new Fnv();
        f.Add(w); f.Add(h); f.Add(cameras.Length);
        foreach (var c in cameras)
        {
            f.Add(RuntimeHelpers.GetHashCode(c));
            f.Add(c.Transform.LocalToWorld);
            f.Add(c.FieldOfView); f.Add(c.NearClipPlane); f.Add(c.FarClipPlane); f.Add(c.Depth);
            f.Add((int)c.ClearFlags); f.Add(c.BackgroundColor);
        }
        var lights = Light.AllLights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            f.Add(l.Transform.LocalToWorld); f.Add(l.Color); f.Add(l.Intensity); f.Add((int)l.Shadows); f.Add(l.ShadowStrength);
        }
        f.Add(RenderSettings.AmbientLight);
        return f.Value;
    }

    /// <summary>All that decides the renderer's pixels, other than the scene-wide state.</summary>
    internal static ulong Fingerprint(Renderer r, bool withPose = true)
    {
        var f = new Fnv();
        f.Add(r.Transform.LocalToWorld);
        f.Add(r.SortingOrder);
        f.Add(r.Group?.SortingOrder ?? int.MinValue);
        f.Add(r.CastShadows ? 1 : 0); f.Add(r.ReceiveShadows ? 1 : 0);
        var mats = r.SharedMaterials;
        for (int i = 0; i < mats.Length; i++) Add(ref f, mats[i]);
        switch (r)
        {
            case MeshRenderer mr:
                if (mr.TextMesh is { } tm)
                {
                    f.Add(tm.LayoutVersion);
                    f.Add(tm.Color);
                    f.Add(RuntimeHelpers.GetHashCode(tm.Font));
                }
                if (mr.Mesh is { } mesh) { f.Add(RuntimeHelpers.GetHashCode(mesh)); f.Add(mesh.Version); }
                break;
            case SpriteRenderer sr:
                f.Add(sr.Color); f.Add(sr.FlipX ? 1 : 0); f.Add(sr.FlipY ? 1 : 0); f.Add((int)sr.DrawMode);
                f.Add(sr.Size.X); f.Add(sr.Size.Y);
                if (sr.Sprite is { } sp) { f.Add(RuntimeHelpers.GetHashCode(sp)); f.Add(sp.Texture.Version); }
                break;
            case SkinnedMeshRenderer smr:
                if (smr.SharedMesh is { } sm) { f.Add(RuntimeHelpers.GetHashCode(sm)); f.Add(sm.Version); }
                f.Add(smr.Bones.Length);
                if (!withPose) break;
                var bones = smr.Bones;
                for (int i = 0; i < bones.Length; i++)
                    if (bones[i] != null) f.Add(bones[i].LocalToWorld);
                for (int i = 0; i < smr.BlendShapeCount; i++) f.Add(smr.GetBlendShapeWeight(i));
                break;
        }
        return f.Value;
    }

    private static void Add(ref Fnv f, Material? m)
    {
        if (m == null) { f.Add(0); return; }
        f.Add(RuntimeHelpers.GetHashCode(m));
        f.Add(RuntimeHelpers.GetHashCode(m.Shader));
        f.Add(m.Color);
        f.Add(m.RenderQueue);
        if (m.MainTexture is { } t) { f.Add(RuntimeHelpers.GetHashCode(t)); f.Add(t.Version); }
        m.AddFloats(ref f);
    }

    /// <summary>The pixels a renderer covers in every camera, padded; the whole frame when a corner is behind an eye.</summary>
    private PixelRect ScreenRect(Renderer r, ReadOnlySpan<Camera> cameras)
    {
        int n = CasterParts(r, out var b);
        if (!Finite(b.Min) || !Finite(b.Max)) return new PixelRect(0, 0, projWidth, projHeight);
        return ScreenRect(Corners(b, parts.AsSpan(0, n)), cameras);
    }

    /// <summary>
    /// All corners at once: a vertex between two parts lies between them on screen even where both parts' own
    /// rectangles fall off its edges.
    /// </summary>
    private PixelRect ScreenRect(ReadOnlySpan<Vector3> points, ReadOnlySpan<Camera> cameras)
    {
        var rect = default(PixelRect);
        foreach (var cam in cameras) rect = rect.Union(Project(cam, points));
        return rect;
    }

    /// <summary>The corners of a box's parts, or of the box itself when it has none (valid until the next call).</summary>
    private ReadOnlySpan<Vector3> Corners(Bounds box, ReadOnlySpan<Bounds> boxParts)
    {
        int n = Math.Max(boxParts.Length, 1) * 8;
        if (corners.Length < n) corners = new Vector3[n * 2];
        for (int c = 0; c < n; c++)
        {
            var from = boxParts.IsEmpty ? box : boxParts[c >> 3];
            corners[c] = Corner(from.Min, from.Max, c & 7);
        }
        return corners.AsSpan(0, n);
    }

    /// <summary>
    /// Where a caster's shadow can land on one receiver. A flat, axis-aligned receiver (a wall, a floor) gets the
    /// caster's corners carried along the light onto its plane; any other the part of its box that the caster's
    /// box, swept along the light until it has passed the receiver, overlaps.
    /// </summary>
    private PixelRect ShadowOn(Bounds caster, ReadOnlySpan<Vector3> casterCorners, Bounds box, Vector3 d, ReadOnlySpan<Camera> cameras)
    {
        var size = box.Size;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        for (int a = 0; a < 3; a++)
        {
            if (size[a] > longest * 1e-3f || MathF.Abs(d[a]) < 0.05f) continue;
            float plane = box.Center[a];
            // The light carries straight lines to straight lines: the parts' corners on the plane hold the
            // shadow of every vertex as the one box's corners do, more tightly.
            int count = casterCorners.Length;
            if (onPlaneBuffer.Length < count) onPlaneBuffer = new Vector3[count * 2];
            var onPlane = onPlaneBuffer.AsSpan(0, count);
            for (int c = 0; c < count; c++)
            {
                var p = casterCorners[c];
                onPlane[c] = p + d * ((plane - p[a]) / d[a]);
            }
            // Two covers of the shadow, each a little loose in its own way: the points' own outline on screen, and
            // their box clipped to the receiver (which cuts what would fall past its edges); both hold it.
            var pmin = onPlane[0];
            var pmax = onPlane[0];
            for (int c = 1; c < count; c++) { pmin = Vector3.Min(pmin, onPlane[c]); pmax = Vector3.Max(pmax, onPlane[c]); }
            pmin = Vector3.Max(pmin, box.Min);
            pmax = Vector3.Min(pmax, box.Max);
            pmin[a] = pmax[a] = plane;
            if (pmin.X > pmax.X || pmin.Y > pmax.Y || pmin.Z > pmax.Z) return default;
            var rect = default(PixelRect);
            foreach (var cam in cameras) rect = rect.Union(Project(cam, onPlane).Intersect(Project(cam, pmin, pmax)));
            return rect;
        }
        // After this long the caster's box lies wholly beyond the receiver along some axis.
        float t = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float da = d[a];
            if (MathF.Abs(da) < 1e-6f) continue;
            t = MathF.Min(t, da > 0 ? (box.Max[a] - caster.Min[a]) / da : (caster.Max[a] - box.Min[a]) / -da);
        }
        if (t < 0 || t == float.MaxValue) return default;
        var lo = Vector3.Max(Vector3.Min(caster.Min, caster.Min + d * t), box.Min);
        var hi = Vector3.Min(Vector3.Max(caster.Max, caster.Max + d * t), box.Max);
        if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z) return default;
        var swept = default(PixelRect);
        foreach (var cam in cameras) swept = swept.Union(Project(cam, lo, hi));
        return swept;
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int c) =>
        new((c & 1) != 0 ? max.X : min.X, (c & 2) != 0 ? max.Y : min.Y, (c & 4) != 0 ? max.Z : min.Z);

    private static float OutlineWidth(SkinnedMeshRenderer smr) => smr.SharedMaterial?.GetFloat("_OutlineWidth", 0f) ?? 0f;

    private Bounds[] parts = new Bounds[32];
    private Vector3[] onPlaneBuffer = new Vector3[64], corners = new Vector3[64];

    /// <summary>
    /// <see cref="CasterBox"/>, and for a skinned renderer whose bones make the mean its bones' own boxes in
    /// <see cref="parts"/> (their count; 0 when there is only the one box).
    /// </summary>
    private int CasterParts(Renderer r, out Bounds box)
    {
        if (r is SkinnedMeshRenderer smr)
        {
            if (parts.Length < smr.Bones.Length) parts = new Bounds[smr.Bones.Length * 2];
            if (SkinBounds.TryGet(smr, OutlineWidth(smr), out box, parts, out int n)) return n;
        }
        box = CasterBox(r);
        return 0;
    }

    /// <summary>A box around what the renderer draws now: a text's lines with room for glyph ink; for a skinned one its posed bones' boxes, or else the bind pose, every bone and a tenth more.</summary>
    private static Bounds CasterBox(Renderer r)
    {
        if (r is MeshRenderer { TextMesh: { } tm })
        {
            // The layout box holds the lines, not every glyph's ink: descenders, accents and italics reach past it.
            var lb = tm.LocalBounds;
            float em = tm.LineHeight * 0.6f;
            return Bounds.FromMinMax(lb.Min - new Vector3(em, em, 0), lb.Max + new Vector3(em, em, 0)).Transformed(r.Transform.LocalToWorld);
        }
        if (r is SkinnedMeshRenderer posed && SkinBounds.TryGet(posed, OutlineWidth(posed), out var tight)) return tight;
        var b = r.Bounds;
        if (r is not SkinnedMeshRenderer smr) return b;
        Vector3 min = b.Min, max = b.Max;
        var bones = smr.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] == null) continue;
            var p = bones[i].Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var grow = (max - min) * 0.1f;
        return Bounds.FromMinMax(min - grow, max + grow);
    }

    /// <summary>An active renderer that throws the key light's shadow.</summary>
    internal static bool CastsShadow(Renderer r) => r.CastShadows && r.IsActiveAndEnabled && IsLit(r);

    /// <summary>Drawn with the light (and so able to cast and receive the key light's shadow).</summary>
    internal static bool IsLit(Renderer r) =>
        r.SharedMaterial is { IsTransparent: false } m && m.Shader.Model is ShadingModel.Lit or ShadingModel.Toon
        && (r is SkinnedMeshRenderer || r is MeshRenderer { TextMesh: null, Mesh: not null });

    private PixelRect Project(Camera cam, Vector3 min, Vector3 max)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int c = 0; c < 8; c++) corners[c] = Corner(min, max, c);
        return Project(cam, corners);
    }

    /// <summary>The padded pixel rectangle around points; the whole frame when one is behind the eye.</summary>
    private PixelRect Project(Camera cam, ReadOnlySpan<Vector3> points)
    {
        int w = projWidth, h = projHeight;
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        float near = cam.NearClipPlane * 0.5f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            if (!ToPixel(vp, near, p, out var s)) return new PixelRect(0, 0, w, h);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        if (!float.IsFinite(x0 + x1 + y0 + y1)) return new PixelRect(0, 0, w, h);
        int ix0 = (int)MathF.Floor(Math.Max(x0, -1f)) - Pad, iy0 = (int)MathF.Floor(Math.Max(y0, -1f)) - Pad;
        int ix1 = (int)MathF.Ceiling(Math.Min(x1, w + 1f)) + Pad, iy1 = (int)MathF.Ceiling(Math.Min(y1, h + 1f)) + Pad;
        return new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0).Clip(w, h);
    }

    /// <summary>A world point in framebuffer pixels (origin bottom left); false when it is not in front of the eye.</summary>
    private bool ToPixel(in Matrix4x4 vp, float near, Vector3 p, out Vector2 pixel)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), vp);
        pixel = new Vector2((c.X / c.W * 0.5f + 0.5f) * projWidth, (c.Y / c.W * 0.5f + 0.5f) * projHeight);
        return c.W > near;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>FNV-1a over 32-bit words: a fingerprint, not a defence against crafted collisions.</summary>
internal struct Fnv
{
    private ulong h;
    public Fnv() { h = 14695981039346656037UL; }
    public readonly ulong Value => h;
    public void Add(int v) { h = (h ^ (uint)v) * 1099511628211UL; }
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }
}
