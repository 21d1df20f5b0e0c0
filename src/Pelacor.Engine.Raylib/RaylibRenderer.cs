/*
 * Renders one scene per call of Render, which owns the order of the steps. The walker collects the
 * scene, PrepareEntries brings its meshes to the GPU as a list of entries, and the shadow pass and
 * then each camera draw from that same list. Meshes are cached between frames and dropped by Evict
 * when unused for long. Renderers still hidden are uploaded and drawn clipped away in spare frame
 * time, so that showing them later costs little. Both shaders keep their uniforms between draws,
 * so whatever differs per item is set again before it is drawn.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Draws a scene with raylib's GL 3.3 layer: every enabled camera in order of depth, the brightest
/// directional light with ambient light, one shadow map, materials by shading model (toon with
/// an outline pass, lit, unlit), alpha modes (opaque and cut-out first, blended ones back to
/// front without depth writes) and culling per material. Skinned meshes are deformed on the CPU
/// and their vertex buffers refreshed each frame. Must be used on the window's thread.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Evict runs only on frames divisible by 120, so the real wait is longer: a mesh last used in
    /// frame 10 is still kept at frame 240 (age 230) and goes at frame 360 (age 350).
    /// </summary>
    private const long EvictAfterFrames = 300;

    private readonly EngineLog _log;
    private readonly SceneWalker _walker = new();
    private readonly GpuTextures _textures = new();
    /// <summary>
    /// Keyed by reference, so renderers that draw the same Mesh object share one upload. The
    /// GpuMesh values belong to this class, which disposes them on replacement, on eviction and in
    /// Dispose.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _staticMeshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by renderer, not by mesh: two renderers with the same mesh can hold different poses,
    /// so each needs its own vertex buffers.
    /// </summary>
    private readonly Dictionary<SkinnedMeshRenderer, GpuMesh> _dynamicMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _entries = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _blended = new();
    /// <summary>
    /// A copy of the walker's cameras, so that sorting by depth leaves the walker's own list as it
    /// was.
    /// </summary>
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Scratch lists for Evict: keys are gathered first and removed afterwards, so neither
    /// dictionary changes while it is being enumerated.
    /// </summary>
    private readonly List<Mesh> _evictMeshes = new();
    private readonly List<SkinnedMeshRenderer> _evictDynamic = new();
    private readonly ShadowMap _shadow = new();
    private readonly Stopwatch _watch = new();
    private RlShader _main;
    private RlShader _depth;
    private RlMaterial _mainMaterial;
    private RlMaterial _depthMaterial;
    private Locations _loc;
    private int _depthModelLoc, _depthViewProjLoc;
    private long _frame;
    /// <summary>
    /// Set once the shadow framebuffer cannot be made and not cleared again, so later frames
    /// neither retry nor repeat the warning.
    /// </summary>
    private bool _shadowFailed;

    // Per frame
    private Matrix4x4 _lightViewProj;
    /// <summary>
    /// True only when this frame's shadow pass ran to its end. While it is false, _lightViewProj
    /// and _shadowNormalOffset may still hold an earlier frame's values, and the ShadowOn uniform
    /// keeps them from counting.
    /// </summary>
    private bool _shadowReady;
    private Light? _light;
    private int _mipLimit;
    private AnisotropicFiltering _anisotropic;
    private float _time;
    private float _shadowNormalOffset;

    /// <summary>
    /// Needs a current GL context, since it compiles shaders at once. Uniform locations belong to a
    /// linked program, so they are looked up only after both shaders have passed the check.
    /// </summary>
    public RaylibRenderer(EngineLog? log = null)
    {
        _log = log ?? new EngineLog();
        _main = RL.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Fragment);
        _depth = RL.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (!RL.IsShaderValid(_main) || !RL.IsShaderValid(_depth))
            throw new InvalidOperationException("The renderer's shaders did not compile (see the raylib log).");
        _mainMaterial = RL.LoadMaterialDefault();
        _mainMaterial.Shader = _main;
        // DrawMesh binds a material's map itself when its texture id is above zero, and unbinds it
        // afterwards. With id 0 it leaves alone what BindTextures put on the units.
        _mainMaterial.Maps[0].Texture.Id = 0; // textures are bound by hand, see BindTextures
        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _depthMaterial.Maps[0].Texture.Id = 0;
        _loc = new Locations(_main);
        _depthModelLoc = RL.GetShaderLocation(_depth, "uModel");
        _depthViewProjLoc = RL.GetShaderLocation(_depth, "uViewProj");
        // A sampler uniform holds a unit number and not a texture, so setting it once is enough.
        // These numbers must match the units used in BindTextures: 0 main, 1 shade, 2 emission, 3
        // shadow map, 4 to 10 the optional toon textures.
        SetInt(_main, RL.GetShaderLocation(_main, "texture0"), 0);
        SetInt(_main, RL.GetShaderLocation(_main, "texture1"), 1);
        SetInt(_main, RL.GetShaderLocation(_main, "texture2"), 2);
        SetInt(_main, RL.GetShaderLocation(_main, "shadowMap"), 3);
        for (int unit = 4; unit <= MaxTextureUnit; unit++) SetInt(_main, RL.GetShaderLocation(_main, "texture" + unit), unit);
    }

    /// <summary>
    /// Highest texture unit in use. The constructor assigns samplers up to it, and PrepareHidden
    /// and RestoreRaylibState unbind from it down to 0, so a further texture means raising it as
    /// well as binding it.
    /// </summary>
    private const int MaxTextureUnit = 10;

    public RenderStats Stats { get; } = new();

    /// <summary>Off draws no shadows whatever the settings say (tests compare with and without).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>The framebuffer the view is drawn into (0: the window's); the shadow pass binds it back.</summary>
    public uint TargetFramebuffer { get; set; }

    /// <summary>Off draws no toon outlines (tests measure an outline against the picture without it).</summary>
    public bool OutlinesEnabled { get; set; } = true;

    /// <summary>
    /// Draws a whole frame. Entries must exist before the shadow pass, and the shadow map before
    /// the cameras, whose materials read it.
    /// </summary>
    public void Render(Scene scene)
    {
        _watch.Restart();
        _frame++;
        Stats.DrawCalls = 0;
        Stats.Triangles = 0;
        Stats.ShadowCasters = 0;
        // Flushes what raylib has batched so far, so that earlier 2D drawing goes out under the GL
        // state it was meant for.
        Rlgl.DrawRenderBatchActive();

        _walker.Collect(scene);
        var quality = QualitySettings.For(scene);
        var ambient = RenderSettings.For(scene);
        _mipLimit = Math.Max(0, quality.GlobalTextureMipmapLimit);
        _anisotropic = quality.AnisotropicFiltering;
        _light = BrightestDirectional(_walker.Lights);
        _time = scene.Clock.Time;
        // The counter is raised before this test, so the first call is frame 1 and the warm-up
        // runs once, in the second call.
        if (_frame == WarmUpFrame) WarmUp(quality);
        PrepareEntries(quality);
        PrepareHidden(RenderPreparation.For(scene));

        _cameras.Clear();
        _cameras.AddRange(_walker.Cameras);
        // Lower depth draws first, so a camera with a higher depth paints over it. The sort is not
        // stable: cameras of equal depth have no guaranteed order.
        CollectionsMarshal.AsSpan(_cameras).Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        var screen = ScreenInfo.For(scene);
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight();
        // Without a usable render size, the scene's own screen size stands in.
        if (rw <= 0 || rh <= 0) { rw = screen.Width; rh = screen.Height; }

        _shadowReady = false;
        // One map serves all cameras of the frame, so a single position has to measure the shadow
        // distance: the main camera's or, lacking one, that of the camera lowest in depth.
        var shadowCamera = Camera.Main(scene) ?? (_cameras.Count > 0 ? _cameras[0] : null);
        if (ShadowsEnabled && shadowCamera is not null && _light is not null && _light.Shadows != LightShadows.None &&
            quality.ShadowCascades > 0 && quality.ShadowDistance > 0)
            _shadowReady = RenderShadowMap(quality, shadowCamera.Transform.Position);

        foreach (var cam in _cameras) RenderCamera(cam, ambient, rw, rh);

        RestoreRaylibState(rw, rh);
        if (_frame % 120 == 0) Evict();
        // Time spent inside this call; work the GPU finishes later is not in it.
        Stats.CpuMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    // ---------------- warm-up ----------------

    // The first frame shows the window as soon as it can; a doll asked for after it arrives in the third at the soonest.
    private const long WarmUpFrame = 2;

    // Everything drawing clips away: any vertex lands beyond the far plane.
    private static readonly Matrix4x4 BeyondFar = new(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 2f, 1f);

    // A GL driver compiles code for a draw state the first time it draws with it (Mesa's llvmpipe: a few
    // ms from its disk cache, far more without), and the shadow map's framebuffer is made at its first
    // use: both would land in the frame the first doll shows. The renderer's second frame makes the map
    // and draws one triangle down the shadow casters' path instead, clipped away. Surfaces keep the map
    // bound on its unit even while it is unused, so their draw states are the same with shadows and without.
    private void WarmUp(QualitySettings quality)
    {
        // With shadows off in the second frame nothing is warmed up, and the framebuffer is made
        // when RenderShadowMap first needs it.
        if (!ShadowsEnabled || _shadowFailed || quality.ShadowCascades <= 0 || quality.ShadowDistance <= 0) return;
        if (!_shadow.Ensure(quality.ShadowMapSize))
        {
            _shadowFailed = true;
            _log.Warning("[Renderer] The shadow map framebuffer is not supported here; drawing without shadows.");
            return;
        }
        var mesh = new Mesh("warm-up")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 2],
        };
        // Disposed on leaving the method, after EndShadowPass, so the buffers outlive the draw
        // that reads them.
        using var gpu = new GpuMesh(mesh, dynamic: false);
        BeginShadowPass();
        // The matrix turns any position (x, y, z, 1) into (0, 0, 2, 1). GL keeps only z up to w,
        // and 2 exceeds 1, so the triangle is clipped and leaves no depth behind.
        SetMatrix(_depth, _depthViewProjLoc, BeyondFar);
        SetMatrix(_depth, _depthModelLoc, Matrix4x4.Identity);
        RL.DrawMesh(gpu.Parts[0].Mesh, _depthMaterial, Matrix4x4.Identity);
        EndShadowPass();
    }

    private void BeginShadowPass()
    {
        Rlgl.EnableFramebuffer(_shadow.Framebuffer);
        Rlgl.Viewport(0, 0, _shadow.Size, _shadow.Size);
        // Clearing depth obeys the depth mask, so depth writes must already be on here;
        // RestoreRaylibState and PrepareHidden both leave them on.
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both sides of a surface cast, so single-sided and mirrored meshes need no special case
        // in this pass.
        Rlgl.DisableBackfaceCulling();
        GlNative.PolygonOffset(true, 2f, 2f); // slope-scaled depth bias for the casters
    }

    private void EndShadowPass()
    {
        // Flushes before the framebuffer changes. The viewport stays at the map's size;
        // RenderCamera sets its own before drawing.
        Rlgl.DrawRenderBatchActive();
        GlNative.PolygonOffset(false, 0f, 0f);
        if (TargetFramebuffer != 0) Rlgl.EnableFramebuffer(TargetFramebuffer); else Rlgl.DisableFramebuffer();
    }

    // ---------------- renderers built out of sight ----------------

    /// <summary>
    /// Main-thread work of a frame (its logic, <see cref="FrameWorkMilliseconds"/>, and this) up to which it
    /// takes steps on renderers that do not show yet: one mesh, or one part's textures and draws, at a time.
    /// </summary>
    private const double PrepareUntilMilliseconds = 16;

    private readonly Stopwatch _prepareWatch = new();
    /// <summary>
    /// The renderer under way and its next step survive from frame to frame, so a mesh with many
    /// parts can be spread over several frames. Null means the next one is taken from the pending
    /// list.
    /// </summary>
    private Renderer? _preparing;
    private int _preparingStep;

    /// <summary>The frame's main-thread work before drawing (the window's logic), so preparing ahead keeps the frame in bounds.</summary>
    public double FrameWorkMilliseconds { get; set; }

    /// <summary>Renderers a load keeps hidden until it swaps them in: meshes and textures uploaded, draw states run once, clipped away.</summary>
    private void PrepareHidden(RenderPreparation preparation)
    {
        // Set ahead of the early return, so it is raised in every rendered frame, even when
        // nothing is waiting.
        preparation.Wanted = true;
        var pending = preparation.Pending;
        if (_preparing is null && pending.Count == 0) return;
        _prepareWatch.Restart();
        // Drawing ahead goes through DrawItemPasses, which counts; the saved numbers are put back
        // at the end so the statistics show only the visible frame.
        int drawCalls = Stats.DrawCalls, triangles = Stats.Triangles;
        // Clips away all that is drawn here. SetFrameUniforms overwrites it with each camera's
        // real matrix before visible items are drawn.
        SetMatrix(_main, _loc.ViewProj, BeyondFar);
        Rlgl.EnableDepthTest();
        int taken = 0;
        // The time is checked before a step, not during it: with 10 ms of logic and 5 ms spent
        // here, one more step starts and may run past 16. When logic alone takes 16 ms or more,
        // nothing is taken and the list waits for the next frame.
        while (FrameWorkMilliseconds + _prepareWatch.Elapsed.TotalMilliseconds < PrepareUntilMilliseconds)
        {
            if (_preparing is null)
            {
                if (taken == pending.Count) break;
                _preparing = pending[taken++];
                _preparingStep = 0;
            }
            var r = _preparing;
            // One shown already is drawn this frame anyway; one gone needs nothing.
            bool more = false;
            if (!r.IsDestroyed && !r.Enabled && r.SceneObject.ActiveInHierarchy)
            {
                // The step number goes up even if the step throws. As 'more' then stays false, a
                // failing renderer is logged once and given up, and the loop moves on to the next.
                try { more = PrepareStep(r, _preparingStep++); }
                catch (Exception e) { _log.Error($"[Renderer] '{r.Name}' could not be prepared: {e.Message}"); }
            }
            if (!more) _preparing = null;
        }
        // Removes the renderers taken in one go instead of shifting the list for each. One that is
        // unfinished lives on in _preparing.
        pending.RemoveRange(0, taken);
        // A blended part may have switched depth writes off, and the clear in BeginShadowPass
        // needs them on.
        Rlgl.EnableDepthMask();
        // The shadow casters' pass comes next, with no texture bound, as in every other frame.
        for (int unit = MaxTextureUnit; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Stats.DrawCalls = drawCalls;
        Stats.Triangles = triangles;
    }

    /// <summary>Step 0 puts the mesh on the GPU, step k draws its part k - 1; false when nothing is left.</summary>
    private bool PrepareStep(Renderer r, int step)
    {
        // A mesh with two parts takes three steps: step 0 uploads and returns true, step 1 draws
        // part 0 and returns 1 < 2, step 2 draws part 1 and returns false.
        var mesh = r.DrawnMesh;
        if (r.Materials.Length == 0 || mesh is null || mesh.VertexCount == 0) return false;
        var gpu = r is SkinnedMeshRenderer smr ? DynamicMesh(smr, mesh) : StaticMesh(mesh);
        // Stamps the mesh as used so that Evict spares it for now. If the renderer stays hidden
        // past the limit the mesh is dropped, and is built again when next needed.
        gpu.LastUsedFrame = _frame;
        if (step == 0) return gpu.Parts.Count > 0;
        var part = gpu.Parts[step - 1];
        if (r.MaterialFor(part.SubMesh) is { } mat)
        {
            // For a skinned mesh no deformation runs here: where its vertices lie does not matter
            // while all are clipped.
            var model = r is SkinnedMeshRenderer ? Matrix4x4.Identity : r.Transform.LocalToWorldMatrix;
            Rlgl.DrawRenderBatchActive();
            // Same choice of depth writes as RenderCamera makes for blended materials, so the draw
            // state run ahead is the one used later.
            if (mat.AlphaMode == AlphaMode.Blend && !mat.BlendedWritesDepth) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            DrawItemPasses(new DrawItem { Renderer = r, Part = part, Material = mat, Model = model });
        }
        return step < gpu.Parts.Count;
    }

    /// <summary>
    /// Reuses the buffers only for the same mesh object at the same version; a swapped or edited
    /// mesh gets new ones and the old are disposed. On a missing key gpu is null and there is
    /// nothing to dispose.
    /// </summary>
    private GpuMesh DynamicMesh(SkinnedMeshRenderer smr, Mesh mesh)
    {
        if (_dynamicMeshes.TryGetValue(smr, out var gpu) && ReferenceEquals(gpu.Source, mesh) && gpu.Version == mesh.Version) return gpu;
        gpu?.Dispose();
        return _dynamicMeshes[smr] = new GpuMesh(mesh, dynamic: true);
    }

    /// <summary>
    /// The mesh is the key here, so only its version can go stale. Editing it replaces the buffers
    /// for all renderers that share it.
    /// </summary>
    private GpuMesh StaticMesh(Mesh mesh)
    {
        if (_staticMeshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version) return gpu;
        gpu?.Dispose();
        return _staticMeshes[mesh] = new GpuMesh(mesh, dynamic: false);
    }

    /// <summary>True when this renderer's mesh is on the GPU (tests).</summary>
    internal bool HasGpuMesh(Renderer r) =>
        r is SkinnedMeshRenderer smr ? _dynamicMeshes.ContainsKey(smr) : r.DrawnMesh is { } m && _staticMeshes.ContainsKey(m);

    // ---------------- scene preparation ----------------

    private struct Entry
    {
        /// <summary>
        /// One renderer ready to draw this frame. Bounds are taken in world space, and Layer is a
        /// bit number tested against each camera's culling mask.
        /// </summary>
        public Renderer Renderer;
        public GpuMesh Gpu;
        public Matrix4x4 Model;
        public Bounds Bounds;
        public int Layer;
    }

    private void PrepareEntries(QualitySettings quality)
    {
        _entries.Clear();
        foreach (var r in _walker.Renderers)
        {
            // Renderers without materials, mesh or vertices yield no entry, so the passes after
            // this need not check for them.
            if (r.Materials.Length == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            GpuMesh gpu;
            Matrix4x4 model;
            // The try covers one renderer only: a mesh that fails is logged and left out of this
            // frame, and the others still draw.
            try
            {
                if (r is SkinnedMeshRenderer smr)
                {
                    var deformer = smr.Deform();
                    if (deformer is null) continue;
                    gpu = DynamicMesh(smr, mesh);
                    // Vertices are sent again only when the deformer has a new result, so a still
                    // pose costs no upload.
                    if (gpu.UploadedResultVersion != deformer.ResultVersion)
                    {
                        gpu.UploadDeformed(deformer.Positions, deformer.Normals);
                        gpu.UploadedResultVersion = deformer.ResultVersion;
                    }
                    model = Matrix4x4.Identity; // deformed vertices are already in world space
                }
                else
                {
                    gpu = StaticMesh(mesh);
                    model = r.Transform.LocalToWorldMatrix;
                }
            }
            catch (Exception e)
            {
                _log.Error($"[Renderer] Mesh '{mesh.Name}' on '{r.Name}' could not be prepared: {e.Message}");
                continue;
            }
            gpu.LastUsedFrame = _frame;
            _entries.Add(new Entry { Renderer = r, Gpu = gpu, Model = model, Bounds = r.Bounds, Layer = r.SceneObject.Layer });
        }
    }

    private static Light? BrightestDirectional(List<Light> lights)
    {
        // Compares intensity alone, not colour. The strict comparison keeps the first of equals:
        // of 0.8, 1.2 and 1.2 the second light wins. Null when no directional light exists.
        Light? best = null;
        foreach (var l in lights)
            if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    // ---------------- shadow ----------------

    private bool RenderShadowMap(QualitySettings quality, Vector3 cameraPosition)
    {
        if (_shadowFailed) return false;
        var casters = new Bounds();
        bool any = false;
        foreach (var e in _entries)
        {
            if (!e.Renderer.CastShadows) continue;
            // Distance to the near side of the sphere around the bounds: a centre 10 away with
            // extents of length 2 gives 8. It is negative when the camera stands inside that
            // sphere, which counts as in range.
            float reach = Vector3.Distance(cameraPosition, e.Bounds.Center) - e.Bounds.Extents.Length();
            if (reach > quality.ShadowDistance) continue;
            // The first caster replaces the empty bounds instead of growing them, otherwise the
            // world origin would be enclosed as well.
            if (!any) { casters = e.Bounds; any = true; }
            else casters.Encapsulate(e.Bounds);
            Stats.ShadowCasters++;
        }
        if (!any) return false;
        if (!_shadow.Ensure(quality.ShadowMapSize))
        {
            _shadowFailed = true;
            _log.Warning("[Renderer] The shadow map framebuffer is not supported here; drawing without shadows.");
            return false;
        }

        // The map is fitted to the casters as the light sees them, so its texels are spent on the doll.
        var rotation = _light!.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Half the diagonal of the casters' bounds, kept above zero for a caster without size. The
        // eye goes back by this plus 1: with radius 2 it stands 3 from the centre, and the nearest
        // point of the sphere is 1 ahead.
        float radius = MathF.Max(casters.Extents.Length(), 0.01f);
        var eye = casters.Center - forward * (radius + 1f);
        var view = GlMatrices.View(eye, rotation);
        // Starts the range inside out, so the first corner sets both ends.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var e in _entries)
        {
            if (!e.Renderer.CastShadows) continue;
            var c = e.Bounds.Center;
            var x = e.Bounds.Extents;
            // Each bit of k picks a side on one axis, which gives the box's eight corners: k = 5
            // (binary 101) is +X, -Y, +Z.
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3(c.X + ((k & 1) == 0 ? -x.X : x.X), c.Y + ((k & 2) == 0 ? -x.Y : x.Y), c.Z + ((k & 4) == 0 ? -x.Z : x.Z));
                var p = Vector3.Transform(corner, view);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        // Room around the casters: 2 percent of the longer side plus 0.01, so 0.09 for 4 units.
        // The constant keeps the width above zero even for a single point.
        float margin = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.02f + 0.01f;
        // Depth reaches past the casters, so what lies behind them (the ground) still finds itself shadowed.
        var proj = GlMatrices.Orthographic(lo.X - margin, hi.X + margin, lo.Y - margin, hi.Y + margin,
            MathF.Max(0.01f, -hi.Z - margin), -lo.Z + margin + quality.ShadowDistance);
        // The light looks down negative Z in view space, so the nearest corner has the greatest Z.
        // With Z from -5 to -1, margin 0.09 and shadow distance 20, near is 0.91 and far 25.09.
        // Vectors are rows here, hence view before projection.
        _lightViewProj = view * proj;
        // Receivers look up the map two texels out along their normal (no acne at grazing light).
        float texel = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) / _shadow.Size;
        // A map of 2048 texels over 4 units has texels of about 0.002 units, so the offset is
        // about 0.004. It grows as the casters spread out.
        _shadowNormalOffset = texel * 2f;

        BeginShadowPass();
        SetMatrix(_depth, _depthViewProjLoc, _lightViewProj);
        foreach (var e in _entries)
        {
            if (!e.Renderer.CastShadows) continue;
            // The model matrix travels in the shader's own uniform, which is why DrawMesh is given
            // the identity.
            SetMatrix(_depth, _depthModelLoc, e.Model);
            foreach (var part in e.Gpu.Parts)
            {
                var mat = e.Renderer.MaterialFor(part.SubMesh);
                // Blended parts cast no shadow. Cut-out ones are drawn with neither texture nor
                // cut-off handed to the depth shader.
                if (mat is null || mat.AlphaMode == AlphaMode.Blend) continue;
                RL.DrawMesh(part.Mesh, _depthMaterial, Matrix4x4.Identity);
                Stats.DrawCalls++;
            }
        }
        EndShadowPass();
        return true;
    }

    // ---------------- cameras ----------------

    private struct DrawItem
    {
        public Renderer Renderer;
        public GpuMeshPart Part;
        public Material Material;
        public Matrix4x4 Model;
        public int Queue;
        /// <summary>
        /// Squared distance to the camera: it serves only for ordering, so the square root is
        /// spared.
        /// </summary>
        public float Distance;
    }

    private void RenderCamera(Camera cam, RenderSettings ambient, int rw, int rh)
    {
        // The viewport is a fraction of the render size: X 0.5 and width 0.5 of 1280 pixels give x
        // 640 and w 640. A camera whose area rounds to nothing leaves before it clears anything,
        // which also keeps the aspect from dividing by zero.
        var v = cam.ViewportRect;
        int x = (int)MathF.Round(v.X * rw), y = (int)MathF.Round(v.Y * rh);
        int w = (int)MathF.Round(v.Width * rw), h = (int)MathF.Round(v.Height * rh);
        if (w <= 0 || h <= 0) return;
        Rlgl.Viewport(x, y, w, h);
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            // A GL clear ignores the viewport; without the scissor it would wipe what other
            // cameras have drawn elsewhere.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var (cr, cg, cb, ca) = cam.BackgroundColor.ToBytes();
            Rlgl.ClearColor(cr, cg, cb, ca);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        else if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Rlgl.EnableDepthMask();
            // Clears depth alone, so the colours of earlier cameras stay and this one draws over
            // them. Any other clear flag leaves both as they are.
            GlNative.ClearDepth();
            Rlgl.DisableScissorTest();
        }

        var camPos = cam.Transform.Position;
        var view = GlMatrices.View(camPos, cam.Transform.Rotation);
        // The orthographic size is half the height: size 5 at aspect 2 shows 20 by 10 units.
        float aspect = (float)w / h;
        var proj = cam.Orthographic
            ? GlMatrices.Orthographic(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane)
            : GlMatrices.Perspective(cam.FieldOfView, aspect, cam.NearClipPlane, cam.FarClipPlane);
        var viewProj = view * proj;

        _opaque.Clear();
        _blended.Clear();
        foreach (var e in _entries)
        {
            // Layer 3 tests bit 8 of the mask.
            if ((cam.CullingMask & (1 << e.Layer)) == 0) continue;
            foreach (var part in e.Gpu.Parts)
            {
                var mat = e.Renderer.MaterialFor(part.SubMesh);
                if (mat is null) continue;
                // A deformed mesh no longer matches its parts' local bounds, so all its parts
                // share the renderer's centre. They then tie on distance, and only the render
                // queue orders them.
                var center = e.Gpu.Dynamic ? e.Bounds.Center : Vector3.Transform(part.LocalBounds.Center, e.Model);
                var item = new DrawItem
                {
                    Renderer = e.Renderer, Part = part, Material = mat, Model = e.Model,
                    Queue = mat.RenderQueue, Distance = Vector3.DistanceSquared(center, camPos),
                };
                // A high render queue alone is enough to be drawn late, without depth writes
                // unless the material asks for them, even if its alpha mode is not Blend.
                if (mat.AlphaMode == AlphaMode.Blend || mat.RenderQueue >= RenderQueue.TransparentThreshold) _blended.Add(item);
                else _opaque.Add(item);
            }
        }
        // Nearest first within a queue, so that surfaces behind fail the depth test before they
        // are shaded.
        CollectionsMarshal.AsSpan(_opaque).Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance));
        // Farthest first within a queue, because blending builds on what is already there: squared
        // distances 9 and 4 draw in that order.
        CollectionsMarshal.AsSpan(_blended).Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance));

        SetMatrix(_main, _loc.View, view);
        SetFrameUniforms(viewProj, camPos, ambient, aspect);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        foreach (var item in _opaque) DrawItemPasses(item);
        foreach (var item in _blended)
        {
            // Flushes before the depth mask changes, so batched work keeps the mask it was queued
            // under.
            Rlgl.DrawRenderBatchActive();
            if (item.Material.BlendedWritesDepth) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            DrawItemPasses(item);
        }
        // The next camera's clear needs depth writes on.
        Rlgl.EnableDepthMask();
    }

    private void SetFrameUniforms(in Matrix4x4 viewProj, Vector3 camPos, RenderSettings ambient, float aspect)
    {
        SetMatrix(_main, _loc.ViewProj, viewProj);
        SetMatrix(_main, _loc.LightViewProj, _lightViewProj);
        // Without a light the colour is black; the direction still has to be non-zero, as
        // normalising a zero vector gives NaN.
        var lightDir = Vector3.UnitY;
        var lightColor = Vector3.Zero;
        if (_light is not null)
        {
            // Negated, so it points from the surface towards the light.
            lightDir = -_light.Transform.Forward;
            lightColor = new Vector3(_light.Color.R, _light.Color.G, _light.Color.B) * _light.Intensity;
        }
        SetVec3(_main, _loc.LightDir, Vector3.Normalize(lightDir));
        SetVec3(_main, _loc.LightColor, lightColor);
        var amb = ambient.AmbientLight;
        SetVec3(_main, _loc.Ambient, new Vector3(amb.R, amb.G, amb.B) * ambient.AmbientIntensity);
        SetVec3(_main, _loc.ViewPos, camPos);
        // The value for the frame; SetMaterialUniforms sets it again for each material.
        SetInt(_main, _loc.ShadowOn, _shadowReady ? 1 : 0);
        SetFloat(_main, _loc.ShadowStrength, _light?.ShadowStrength ?? 0f);
        // Size of one texel in texture coordinates, 1/2048 for a 2048 map, and 0 while no map has
        // been made.
        SetFloat(_main, _loc.ShadowTexel, _shadow.Size > 0 ? 1f / _shadow.Size : 0f);
        SetFloat(_main, _loc.Aspect, aspect);
        SetFloat(_main, _loc.Time, _time);
        SetFloat(_main, _loc.ShadowNormalOffset, _shadowReady ? _shadowNormalOffset : 0f);
    }

    private void DrawItemPasses(in DrawItem item)
    {
        var mat = item.Material;
        var model = mat.Shader.Model;
        // An odd number of negative scales turns the winding round: scale (-1, 1, 1) has
        // determinant -1, while (-1, -1, 1) has 1 and counts as unmirrored.
        bool mirrored = item.Model.GetDeterminant() < 0;
        SetMatrix(_main, _loc.Model, item.Model);
        SetMatrix(_main, _loc.NormalMatrix, GlMatrices.NormalMatrix(item.Model));
        SetInt(_main, _loc.Mirrored, mirrored ? 1 : 0);
        // Read from the material only for toon; the default value is not looked at for other
        // models.
        var toon = model == ShadingModel.Toon ? new ToonParameters(mat) : default;
        SetMaterialUniforms(mat, model, toon);
        SetInt(_main, _loc.ModelKind, model switch { ShadingModel.Unlit => 0, ShadingModel.Lit => 1, _ => 2 });
        // Must go back to 0 for the surface, since an outline drawn before leaves its mode in the
        // shader.
        SetInt(_main, _loc.OutlineMode, 0);
        BindTextures(mat, model);

        ApplyCull(mat.CullMode, mirrored);
        RL.DrawMesh(item.Part.Mesh, _mainMaterial, Matrix4x4.Identity);
        Stats.DrawCalls++;
        Stats.Triangles += item.Part.Mesh.TriangleCount;

        // The second pass draws the same mesh with the same textures and material uniforms; only
        // outline mode, width, model kind and culling change. Each outline therefore counts as a
        // further draw call with the full number of triangles.
        if (model == ShadingModel.Toon && OutlinesEnabled && toon.OutlineMode != 0 && toon.OutlineWidth > 0f)
        {
            SetInt(_main, _loc.OutlineMode, toon.OutlineMode);
            SetFloat(_main, _loc.OutlineWidth, toon.OutlineWidth);
            SetInt(_main, _loc.ModelKind, 3);
            ApplyCull(CullMode.Front, mirrored); // only the shell's inside shows, around the surface
            RL.DrawMesh(item.Part.Mesh, _mainMaterial, Matrix4x4.Identity);
            Stats.DrawCalls++;
            Stats.Triangles += item.Part.Mesh.TriangleCount;
        }
    }

    // Engine front faces are GL back faces (see GlMatrices), unless the model mirrors.
    private static void ApplyCull(CullMode mode, bool mirrored)
    {
        Rlgl.DrawRenderBatchActive();
        if (mode == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        bool cullEngineBack = mode == CullMode.Back;
        // Mirroring swaps the sides. Back culls GL front (0) unmirrored and GL back (1) mirrored;
        // Front is the reverse.
        bool cullGlFront = cullEngineBack != mirrored;
        Rlgl.SetCullFace(cullGlFront ? 0 : 1); // 0 = GL front, 1 = GL back
    }

    private void SetMaterialUniforms(Material m, ShadingModel model, in ToonParameters toon)
    {
        var alpha = m.AlphaMode;
        SetInt(_main, _loc.AlphaMode, alpha switch { AlphaMode.Cutout => 1, AlphaMode.Blend => 2, _ => 0 });
        // The second argument is used when the material lacks the property, so a plain material
        // still gets usable values.
        SetFloat(_main, _loc.Cutoff, m.GetFloat("_Cutoff", 0.5f));
        SetVec4(_main, _loc.MainTexST, m.GetVector("_MainTex_ST", new Vector4(1, 1, 0, 0)));
        if (model == ShadingModel.Toon)
        {
            SetVec4(_main, _loc.Color, toon.Color);
            SetVec3(_main, _loc.Emission, toon.Emission);
            SetInt(_main, _loc.ToonVersion, toon.Is1 ? 1 : 0);
            SetVec3(_main, _loc.ShadeColor, toon.ShadeColor);
            SetFloat(_main, _loc.ShadingShift, toon.ShadingShift);
            SetFloat(_main, _loc.ShadingShiftTexScale, toon.ShadingShiftTextureScale);
            SetFloat(_main, _loc.ShadingToony, toon.ShadingToony);
            SetFloat(_main, _loc.ReceiveShadowRate, toon.ReceiveShadowRate);
            SetFloat(_main, _loc.ShadingGradeRate, toon.ShadingGradeRate);
            SetFloat(_main, _loc.LightColorAttenuation, toon.LightColorAttenuation);
            SetFloat(_main, _loc.GiEqualization, toon.GiEqualization);
            SetVec3(_main, _loc.RimColor, toon.RimColor);
            SetFloat(_main, _loc.RimFresnelPower, toon.RimFresnelPower);
            SetFloat(_main, _loc.RimLift, toon.RimLift);
            SetFloat(_main, _loc.RimLightingMix, toon.RimLightingMix);
            SetVec3(_main, _loc.MatcapColor, toon.MatcapColor);
            // BindTextures puts white on the unit when there is no matcap, so the shader needs
            // this flag to tell the two apart.
            SetInt(_main, _loc.HasMatcap, m.GetTexture("_SphereAdd") is null ? 0 : 1);
            SetVec3(_main, _loc.OutlineColor, toon.OutlineColor);
            SetFloat(_main, _loc.OutlineLightingMix, toon.OutlineLightingMix);
            SetVec3(_main, _loc.UvScroll, toon.UvAnimation);
            // The channel to read depends on the toon version: 2 for the mask and 1 for the
            // outline width when Is1 holds, otherwise 0 for both.
            SetInt(_main, _loc.UvMaskChannel, toon.Is1 ? 2 : 0);
            SetInt(_main, _loc.OutlineWidthChannel, toon.Is1 ? 1 : 0);
        }
        else
        {
            SetColor(_main, _loc.Color, m.GetColor("_Color", Color.White));
            SetVec3(_main, _loc.Emission, Rgb(m.GetColor("_EmissionColor", Color.Black)));
        }
        if (model == ShadingModel.Lit)
        {
            SetFloat(_main, _loc.Glossiness, m.GetFloat("_Glossiness", 0.5f));
            SetFloat(_main, _loc.Metallic, m.GetFloat("_Metallic", 0f));
        }
        // Overrides the frame's value, and has to be set in both directions, or an unlit material
        // would switch shadows off for the items after it.
        SetInt(_main, _loc.ShadowOn, _shadowReady && m.Shader.Model != ShadingModel.Unlit ? 1 : 0);
    }

    private void BindTextures(Material m, ShadingModel model)
    {
        // The first three ids are fetched before their units are bound, so an upload on the way
        // cannot replace a binding just made.
        uint main = Texture(m.GetTexture("_MainTex"));
        bool toon = model == ShadingModel.Toon;
        // A toon material without a shade texture reuses its main texture, so its shaded side
        // keeps the pattern.
        uint shade = toon ? Texture(m.GetTexture("_ShadeTexture") ?? m.GetTexture("_MainTex")) : _textures.WhiteId;
        uint emission = Texture(m.GetTexture("_EmissionMap"));
        Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(main);
        Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(shade);
        Rlgl.ActiveTextureSlot(2); Rlgl.EnableTexture(emission);
        Rlgl.ActiveTextureSlot(3); Rlgl.EnableTexture(_shadow.DepthTexture != 0 ? _shadow.DepthTexture : _textures.WhiteId);
        BindOptional(4, toon ? m.GetTexture("_ShadingShiftTexture") : null);
        BindOptional(5, toon ? m.GetTexture("_RimTexture") : null);
        BindOptional(6, toon ? m.GetTexture("_SphereAdd") : null);
        BindOptional(7, toon ? m.GetTexture("_OutlineWidthTexture") : null);
        BindOptional(8, toon ? m.GetTexture("_UvAnimMaskTexture") : null);
        BindOptional(9, toon ? m.GetTexture("_ReceiveShadowTexture") : null);
        BindOptional(10, toon ? m.GetTexture("_ShadingGradeTexture") : null);
        // Leaves unit 0 active, where texture calls made elsewhere expect to work.
        Rlgl.ActiveTextureSlot(0);
    }

    // An absent texture binds white: a multiplier of one, a mask letting everything through.
    private void BindOptional(int unit, Texture2D? t)
    {
        // The unit must be chosen first: EnableTexture binds to whichever is active.
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(t is null ? _textures.WhiteId : Texture(t));
    }

    private uint Texture(Texture2D? t)
    {
        // With filtering forced on, the level is at least 9 and at most 16: 4 becomes 9, 12 stays,
        // 20 becomes 16. Plain Enable only clamps the texture's own level to 1 to 16.
        int level = t is null ? 1 : _anisotropic switch
        {
            AnisotropicFiltering.Disable => 1,
            AnisotropicFiltering.Enable => Math.Clamp(t.AnisoLevel, 1, 16),
            _ => Math.Clamp(Math.Max(t.AnisoLevel, 9), 1, 16),
        };
        // The frame number marks the texture as used, for the eviction by age.
        return _textures.Get(t, _mipLimit, level, _frame);
    }

    private static void RestoreRaylibState(int rw, int rh)
    {
        // Puts back what raylib's 2D drawing relies on after the scene: the full viewport, no
        // depth test, alpha blending and culling of GL back faces. Units are released downwards so
        // that unit 0 ends up active.
        Rlgl.DrawRenderBatchActive();
        for (int i = MaxTextureUnit; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.Viewport(0, 0, rw, rh);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Evict()
    {
        _evictMeshes.Clear();
        foreach (var kv in _staticMeshes)
            if (_frame - kv.Value.LastUsedFrame > EvictAfterFrames) _evictMeshes.Add(kv.Key);
        foreach (var m in _evictMeshes)
        {
            _staticMeshes[m].Dispose();
            _staticMeshes.Remove(m);
        }
        _evictDynamic.Clear();
        // A destroyed renderer goes at the next check whatever its age, since it cannot be drawn
        // again.
        foreach (var kv in _dynamicMeshes)
            if (_frame - kv.Value.LastUsedFrame > EvictAfterFrames || kv.Key.IsDestroyed) _evictDynamic.Add(kv.Key);
        foreach (var r in _evictDynamic)
        {
            _dynamicMeshes[r].Dispose();
            _dynamicMeshes.Remove(r);
        }
        _textures.Evict(_frame, EvictAfterFrames);
    }

    /// <summary>
    /// Frees GL objects, so it has to run while the window's context still exists. The renderer
    /// cannot draw afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _staticMeshes.Values) g.Dispose();
        foreach (var g in _dynamicMeshes.Values) g.Dispose();
        _staticMeshes.Clear();
        _dynamicMeshes.Clear();
        _textures.Dispose();
        _shadow.Dispose();
        RL.UnloadShader(_main);
        RL.UnloadShader(_depth);
    }

    // ---------------- uniforms ----------------

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Sends the rows as four vec4 values, so the shader must declare the uniform as an array of
    /// four vec4; GL rejects this call for a mat4. The local copy provides an address to pass.
    /// </summary>
    private static void SetMatrix(RlShader s, int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        var copy = m;
        RL.SetShaderValueV(s, loc, &copy, ShaderUniformDataType.Vec4, 4);
    }

    private static void SetVec3(RlShader s, int loc, Vector3 v)
    {
        // A negative location means the shader has no such active uniform, and the value is
        // skipped, as in the other setters.
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    }

    private static void SetVec4(RlShader s, int loc, Vector4 v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    }

    private static void SetColor(RlShader s, int loc, Color c)
    {
        if (loc < 0) return;
        var v = c.ToVector4();
        RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    }

    private static void SetFloat(RlShader s, int loc, float f)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &f, ShaderUniformDataType.Float);
    }

    private static void SetInt(RlShader s, int loc, int i)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &i, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Looks up every location once, when the shader is loaded, instead of by name at each draw. A
    /// name the shader lacks gives -1, which the setters skip, so a misspelt one shows only as a
    /// missing effect and not as an error.
    /// </summary>
    private readonly struct Locations(RlShader s)
    {
        public readonly int Model = RL.GetShaderLocation(s, "uModel");
        public readonly int NormalMatrix = RL.GetShaderLocation(s, "uNormalMatrix");
        public readonly int ViewProj = RL.GetShaderLocation(s, "uViewProj");
        public readonly int View = RL.GetShaderLocation(s, "uView");
        public readonly int LightViewProj = RL.GetShaderLocation(s, "uLightViewProj");
        public readonly int OutlineMode = RL.GetShaderLocation(s, "uOutlineMode");
        public readonly int OutlineWidth = RL.GetShaderLocation(s, "uOutlineWidth");
        public readonly int Aspect = RL.GetShaderLocation(s, "uAspect");
        public readonly int ModelKind = RL.GetShaderLocation(s, "uModelKind");
        public readonly int AlphaMode = RL.GetShaderLocation(s, "uAlphaMode");
        public readonly int Cutoff = RL.GetShaderLocation(s, "uCutoff");
        public readonly int Color = RL.GetShaderLocation(s, "uColor");
        public readonly int MainTexST = RL.GetShaderLocation(s, "uMainTexST");
        public readonly int ToonVersion = RL.GetShaderLocation(s, "uToonVersion");
        public readonly int ShadeColor = RL.GetShaderLocation(s, "uShadeColor");
        public readonly int ShadingShift = RL.GetShaderLocation(s, "uShadingShift");
        public readonly int ShadingShiftTexScale = RL.GetShaderLocation(s, "uShadingShiftTexScale");
        public readonly int ShadingToony = RL.GetShaderLocation(s, "uShadingToony");
        public readonly int ReceiveShadowRate = RL.GetShaderLocation(s, "uReceiveShadowRate");
        public readonly int ShadingGradeRate = RL.GetShaderLocation(s, "uShadingGradeRate");
        public readonly int LightColorAttenuation = RL.GetShaderLocation(s, "uLightColorAttenuation");
        public readonly int GiEqualization = RL.GetShaderLocation(s, "uGiEqualization");
        public readonly int RimColor = RL.GetShaderLocation(s, "uRimColor");
        public readonly int RimFresnelPower = RL.GetShaderLocation(s, "uRimFresnelPower");
        public readonly int RimLift = RL.GetShaderLocation(s, "uRimLift");
        public readonly int RimLightingMix = RL.GetShaderLocation(s, "uRimLightingMix");
        public readonly int MatcapColor = RL.GetShaderLocation(s, "uMatcapColor");
        public readonly int HasMatcap = RL.GetShaderLocation(s, "uHasMatcap");
        public readonly int Emission = RL.GetShaderLocation(s, "uEmission");
        public readonly int OutlineColor = RL.GetShaderLocation(s, "uOutlineColor");
        public readonly int OutlineLightingMix = RL.GetShaderLocation(s, "uOutlineLightingMix");
        public readonly int OutlineWidthChannel = RL.GetShaderLocation(s, "uOutlineWidthChannel");
        public readonly int UvScroll = RL.GetShaderLocation(s, "uUvScroll");
        public readonly int UvMaskChannel = RL.GetShaderLocation(s, "uUvMaskChannel");
        public readonly int Time = RL.GetShaderLocation(s, "uTime");
        public readonly int ShadowNormalOffset = RL.GetShaderLocation(s, "uShadowNormalOffset");
        public readonly int Glossiness = RL.GetShaderLocation(s, "uGlossiness");
        public readonly int Metallic = RL.GetShaderLocation(s, "uMetallic");
        public readonly int LightDir = RL.GetShaderLocation(s, "uLightDir");
        public readonly int LightColor = RL.GetShaderLocation(s, "uLightColor");
        public readonly int Ambient = RL.GetShaderLocation(s, "uAmbient");
        public readonly int ViewPos = RL.GetShaderLocation(s, "uViewPos");
        public readonly int ShadowOn = RL.GetShaderLocation(s, "uShadowOn");
        public readonly int ShadowStrength = RL.GetShaderLocation(s, "uShadowStrength");
        public readonly int ShadowTexel = RL.GetShaderLocation(s, "uShadowTexel");
        public readonly int Mirrored = RL.GetShaderLocation(s, "uMirrored");
    }
}
