/*
 * Turns the scene's cameras, lights and renderers into raylib and rlgl draws, once per frame
 * through Draw. For each camera, DrawCamera sets the viewport and matrices, uploads the lights,
 * draws the stars, then walks the renderers: opaque ones are drawn or batched at once and the rest
 * go into a deferred list that is sorted and drawn last. The frustum planes, the deferred list and
 * the light arrays are scratch state refilled per camera, so cameras must be drawn one after
 * another. Caches of batches, instance data and star meshes live across frames and are pruned at
 * intervals and after a scene unload. Construction compiles shaders and loads a texture, so the
 * window must exist by then.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Voidwing.Platform;
using static Raylib_cs.Raylib;
using Color = Voidwing.Platform.Color;
using PBlend = Voidwing.Platform.BlendMode;
using PMaterial = Voidwing.Platform.Material;
using PMesh = Voidwing.Platform.Mesh;

namespace Voidwing.Desktop;

/// <summary>
/// Draws an engine's 3D world each frame: every enabled camera by depth, its star field, lit opaque meshes and
/// instanced batches, then transparent and additive meshes, lines, trails and particles. Reads scene state only.
/// Transparent items draw back to front, consecutive ribbons (lines, trails) and particle systems sharing one
/// upload and draw; additive items need no order, so equal ones are sorted together: all ribbons in one draw, all
/// particles in one, equal glow meshes as one instanced draw.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// These are rlgl's own values for the face to cull. Meshes are drawn with front faces culled,
    /// so the side left visible is the one GL counts as the back; Draw returns to back culling for
    /// the UI.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuMeshCache meshes = new();
    private readonly RenderProgram lit = RenderProgram.Load(lit: true, instanced: false);
    private readonly RenderProgram litInstanced = RenderProgram.Load(lit: true, instanced: true);
    private readonly RenderProgram unlit = RenderProgram.Load(lit: false, instanced: false);
    private readonly RenderProgram unlitInstanced = RenderProgram.Load(lit: false, instanced: true);
    private readonly RenderProgram litRooted = RenderProgram.Load(lit: true, instanced: true, rooted: true);
    private readonly RenderProgram unlitRooted = RenderProgram.Load(lit: false, instanced: true, rooted: true);
    /// <summary>
    /// The fill variants are not instanced, which is why a partly filled material is kept out of
    /// the opaque batches.
    /// </summary>
    private readonly RenderProgram litFill = RenderProgram.Load(lit: true, instanced: false, fill: true);
    private readonly RenderProgram unlitFill = RenderProgram.Load(lit: false, instanced: false, fill: true);
    private readonly List<Camera> cameras = new();
    /// <summary>
    /// Non-opaque draws of the current camera, gathered while its renderers are walked and emptied
    /// before the next camera's walk.
    /// </summary>
    private readonly List<DrawItem> deferred = new(1024);
    private readonly Comparison<DrawItem> drawOrder = new DrawItemComparer().Compare;
    private readonly Light?[] nearestPoints = new Light?[Shaders.MaxPointLights];
    private readonly Vector4[] pointPositions = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[Shaders.MaxPointLights];
    private readonly Vector4[] planes = new Vector4[6];
    private readonly Ribbon ribbon = new();
    /// <summary>
    /// Keyed weakly, so keeping a material's uniform values here does not keep the material alive.
    /// </summary>
    private readonly ConditionalWeakTable<PMaterial, MaterialUniforms> uniforms = new();
    private readonly ConditionalWeakTable<PMaterial, MaterialUniforms>.CreateValueCallback newUniforms = _ => new MaterialUniforms();
    private readonly DynamicQuadMesh ribbonQuads = new();
    private readonly DynamicQuadMesh particleQuads;
    /// <summary>
    /// The camera's planes moved into one instanced renderer's space; overwritten by each
    /// DrawInstanced call.
    /// </summary>
    private readonly Vector4[] localPlanes = new Vector4[6];
    /// <summary>
    /// Scratch matrices for DrawMerged. It grows to the largest run met and is not shrunk.
    /// </summary>
    private Matrix4x4[] merged = new Matrix4x4[256];
    /// <summary>
    /// Holds its renderers strongly and compares them by reference, so entries of destroyed ones
    /// stay until PruneDestroyed removes them.
    /// </summary>
    private readonly Dictionary<InstancedMeshRenderer, InstanceCache> instanceCaches = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept between frames so the matrix arrays are reused. The keys hold mesh and material
    /// strongly, so a stale entry keeps its mesh from being collected.
    /// </summary>
    private readonly Dictionary<(PMesh mesh, PMaterial material), Batch> batches = new();
    private readonly List<(PMesh mesh, PMaterial material)> staleBatches = new();
    /// <summary>
    /// The version is the star field's at the time its mesh was built; a different one means the
    /// mesh must be rebuilt.
    /// </summary>
    private readonly Dictionary<StarField, (PMesh mesh, int version)> starMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<InstancedMeshRenderer> staleInstanceCaches = new();
    private readonly List<StarField> staleStarFields = new();
    private readonly PMaterial defaultOpaque = new("Default");
    private readonly PMaterial defaultAdditive = new("Default-Additive", PBlend.UnlitAdditive);
    private readonly PMaterial starMaterial = new("Stars", PBlend.UnlitAdditive);
    private readonly Texture2D particleTexture = LoadSoftDot();
    private int frame;
    /// <summary>
    /// World width a trail may have per unit of distance from the eye, worked out anew for each
    /// camera.
    /// </summary>
    private float trailWidthPerDistance = float.PositiveInfinity;
    /// <summary>
    /// Set once the native clear proves missing, so the failing call is not repeated each frame.
    /// </summary>
    private bool depthClearUnavailable;
    private bool sceneUnloaded;

    /// <summary>Frames between sweeps of the caches of destroyed components.</summary>
    public const int PruneInterval = 300;

    /// <summary>Widest a trail is drawn on screen, in pixels: a trail passing by the camera stays a streak.</summary>
    public const float TrailMaxPixels = 8f;

    /// <summary>Trail points nearer the camera than this fade out, so a trail the camera flies through leaves no wedge.</summary>
    public const float TrailNearFade = 8f;

    /// <summary>
    /// The numbers are also a sort key: additive items are drawn in the order meshes, instanced,
    /// ribbons, particles.
    /// </summary>
    private const int KindMesh = 0;
    private const int KindInstanced = 1;
    private const int KindRibbon = 2;
    private const int KindParticles = 3;

    private struct DrawItem
    {
        public Renderer Renderer;
        /// <summary>
        /// Index of the material slot this item draws; a mesh renderer adds one item per non-opaque
        /// slot.
        /// </summary>
        public int Slot;
        public float Distance;
        public PBlend Mode;
        public int Kind;
        /// <summary>The mesh renderer's mesh at this distance and its material, for meshes.</summary>
        public PMesh? Mesh;
        public PMaterial? Material;
        /// <summary>
        /// The material's shared values object, not a snapshot. It stays null for items other than
        /// meshes.
        /// </summary>
        public MaterialUniforms? Values;
        /// <summary>
        /// Identity hash of the mesh, used only to sort equal meshes together. Two meshes may share
        /// a hash, so Mergeable still compares the references.
        /// </summary>
        public int MeshKey;
    }

    /// <summary>
    /// Each instance's placement in its renderer's space (transposed for GL) and bounding sphere there, and the
    /// visible ones of this frame. A moving root changes none of it: the root goes to the shader as one matrix and
    /// the view's planes are brought into the renderer's space for the culling.
    /// </summary>
    private sealed class InstanceCache
    {
        public Matrix4x4[] Local = Array.Empty<Matrix4x4>();
        /// <summary>
        /// Centre in X, Y, Z and radius in W, at the same index as the matrix in Local.
        /// </summary>
        public Vector4[] Spheres = Array.Empty<Vector4>();
        /// <summary>
        /// Filled from the front on each draw; entries past that draw's visible count are left over
        /// from earlier ones.
        /// </summary>
        public Matrix4x4[] Visible = Array.Empty<Matrix4x4>();
        public int Version = -1;
        public PMesh? Mesh;
        public int MeshVersion = -1;
    }

    /// <summary>Opaque mesh renderers sharing a mesh and material, drawn together as instances.</summary>
    private sealed class Batch
    {
        public Matrix4x4[] Transposed = new Matrix4x4[16];
        /// <summary>
        /// The first model matrix, not transposed, for the case where the batch ends with one
        /// renderer and goes through DrawMesh.
        /// </summary>
        public Matrix4x4 Single;
        /// <summary>
        /// Falls back to 0 at each flush while the array keeps its size, so an idle batch is
        /// skipped but stays ready.
        /// </summary>
        public int Count;
        public int LastUsed;
    }

    /// <summary>Transparent items first (back to front), then additive ones grouped by what they draw.</summary>
    private sealed class DrawItemComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            // Group 0 is everything not additive and sorts first, so glows are laid over the
            // transparent surfaces.
            int ga = a.Mode == PBlend.UnlitAdditive ? 1 : 0, gb = b.Mode == PBlend.UnlitAdditive ? 1 : 0;
            if (ga != gb) return ga.CompareTo(gb);
            if (ga == 1)
            {
                // Additive light adds up in any order: draws that can merge go side by side.
                if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
                // Items without a mesh key or values compare as 0 here and fall through to the
                // distance.
                if (a.MeshKey != b.MeshKey) return a.MeshKey.CompareTo(b.MeshKey);
                int ha = a.Values?.ValueHash ?? 0, hb = b.Values?.ValueHash ?? 0;
                if (ha != hb) return ha.CompareTo(hb);
            }
            // Arguments are swapped to put the farthest first: distances 5, 20 and 10 are drawn as
            // 20, 10, 5.
            return b.Distance.CompareTo(a.Distance);
        }
    }

    /// <summary>
    /// particleTexture is a field initializer and so is loaded before this body runs; the quad mesh
    /// needs it.
    /// </summary>
    public SceneRenderer() => particleQuads = new DynamicQuadMesh(particleTexture);

    /// <summary>
    /// Finds or creates the material's values and refreshes them on each call, so callers see the
    /// material's present state through the one shared object.
    /// </summary>
    private MaterialUniforms Uniforms(PMaterial material) => uniforms.GetValue(material, newUniforms).Refresh(material);

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Summed over all cameras of the frame. Only mesh and instanced draws add to it; ribbon and
    /// particle quads count as draw calls alone.
    /// </summary>
    public int Triangles { get; private set; }

    public int UploadedMeshes => meshes.Count;

    /// <summary>Sizes of the caches: uploaded meshes, instance caches, star meshes, opaque batches.</summary>
    public string CacheReport() => "gpu-meshes=" + meshes.Count + " gpu-uploads=" + meshes.Uploads + " instance-caches=" + instanceCaches.Count
        + " star-meshes=" + starMeshes.Count + " batches=" + batches.Count;

    /// <summary>
    /// Lets go of what an unloaded scene left: the caches of its destroyed components now; its batches and its GPU
    /// meshes after the next scene's first frame, when the meshes it shares are drawn (and so kept) again.
    /// </summary>
    public void OnSceneUnloaded()
    {
        // Destroyed components can go at once, but the flag leaves meshes and batches until Draw
        // has shown which of them are still in use.
        PruneDestroyed();
        sceneUnloaded = true;
    }

    /// <summary>
    /// Runs once per frame. The frame number is raised first because batches and GPU meshes are
    /// stamped with it while the cameras draw.
    /// </summary>
    public void Draw(Engine engine)
    {
        frame++;
        DrawCalls = 0;
        Triangles = 0;
        var world = RenderWorld.Of(engine);
        SortCameras(world.Cameras);
        int sw = GetScreenWidth(), sh = GetScreenHeight();
        // With no camera nothing else would clear the screen, and the last picture would remain
        // under the UI.
        if (cameras.Count == 0) ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (var cam in cameras) DrawCamera(world, cam, sw, sh);
        // Back to raylib's 2D state for the UI.
        Rlgl.DrawRenderBatchActive();
        // The cameras leave their own viewport, matrices and culling behind. The projection set
        // here puts (0, 0) at the top left with Y growing downwards, in pixels.
        Rlgl.Viewport(0, 0, sw, sh);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0f, sw, sh, 0f, -1f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        if (sceneUnloaded)
        {
            // Must come after the cameras have drawn: a batch counts as still used only if its
            // LastUsed equals this frame.
            sceneUnloaded = false;
            ReleaseUnloadedScene();
        }
        else if (frame % PruneInterval == 0)
        {
            PruneDestroyed();
            meshes.Sweep(frame);
        }
    }

    /// <summary>Drops the cache entries of destroyed instanced renderers and star fields.</summary>
    private void PruneDestroyed()
    {
        // Keys are gathered first and removed afterwards, so a dictionary is not changed while it
        // is being walked. The lists are emptied again at the end so they hold no destroyed
        // component.
        staleInstanceCaches.Clear();
        foreach (var ir in instanceCaches.Keys) if (ir.IsDestroyed) staleInstanceCaches.Add(ir);
        foreach (var ir in staleInstanceCaches) instanceCaches.Remove(ir);
        staleInstanceCaches.Clear();
        staleStarFields.Clear();
        foreach (var f in starMeshes.Keys) if (f.IsDestroyed) staleStarFields.Add(f);
        foreach (var f in staleStarFields) starMeshes.Remove(f);
        staleStarFields.Clear();
    }

    /// <summary>
    /// After a scene change: batches not drawn this frame go, then one full collection finds the meshes nothing
    /// references any more, and their GPU copies are freed. Meshes the new scene shares stay uploaded.
    /// </summary>
    private void ReleaseUnloadedScene()
    {
        PruneDestroyed();
        staleBatches.Clear();
        // A batch not drawn this very frame is dropped, even one merely out of view; AddToBatch
        // makes it again when needed.
        foreach (var kv in batches) if (kv.Value.LastUsed != frame) staleBatches.Add(kv.Key);
        foreach (var key in staleBatches) batches.Remove(key);
        staleBatches.Clear();
        // Batches and this array hold strong references into the old scene, so they are cleared
        // before the collection; otherwise their objects would survive it.
        Array.Clear(nearestPoints);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Has to follow the collection, which is what reveals the meshes nothing holds any more.
        meshes.SweepCollected();
    }

    /// <summary>
    /// Insertion sort by depth, lowest first, so higher cameras draw over lower ones. Equal depths
    /// keep their order in the list: 0, -1, 0 becomes -1, then the two zeros as they came.
    /// </summary>
    private void SortCameras(IReadOnlyList<Camera> all)
    {
        cameras.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > c.Depth) at--;
            cameras.Insert(at, c);
        }
    }

    /// <summary>
    /// Draws the whole world for one camera. The order matters: clear, matrices and lights, stars,
    /// opaque renderers, then the sorted deferred ones.
    /// </summary>
    private void DrawCamera(RenderWorld world, Camera cam, int sw, int sh)
    {
        Vector4 vp = cam.Viewport;
        // Viewport is in fractions of the screen and is cut to whole pixels. Width and height are
        // kept at 1 or more, so the aspect ratio and the trail width do not divide by zero.
        int px = (int)(vp.X * sw), py = (int)(vp.Y * sh);
        int pw = Math.Max(1, (int)(vp.Z * sw)), ph = Math.Max(1, (int)(vp.W * sh));
        // Sends what raylib has queued before the viewport changes under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(px, py, pw, ph);
        // A GL clear ignores the viewport, so the scissor confines it to this camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        // A depth clear has no effect while depth writes are off, so they are turned on first.
        Rlgl.EnableDepthMask();
        if (cam.ClearColor)
        {
            var (r, g, b, a) = cam.BackgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Without a clear colour only the depth is wiped: this camera draws over the earlier
            // picture but is not hidden by its geometry.
            Rlgl.DrawRenderBatchActive();
            if (!depthClearUnavailable)
            {
                try { NativeGl.Clear(NativeGl.DepthBufferBit); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { depthClearUnavailable = true; }
            }
        }
        Rlgl.DisableScissorTest();

        Matrix4x4 view = ViewMath.View(cam);
        Matrix4x4 proj = ViewMath.Projection(cam.FieldOfView, (float)pw / ph, cam.NearClipPlane, cam.FarClipPlane);
        // At distance 1 the view is 2·tan(fov/2) high, so dividing by the pixel height gives the
        // world size of a pixel. With a 60 degree field and 1080 pixels, 8 pixels come to about
        // 0.00855 per unit, or 0.855 wide at distance 100.
        trailWidthPerDistance = TrailMaxPixels * 2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * Mathx.Deg2Rad) / ph;
        // System.Numerics multiplies row vectors, so view comes before projection. All culling for
        // this camera reads these planes.
        ViewMath.FrustumPlanes(view * proj, planes);
        // raylib's matrices are laid out the other way round from System.Numerics, hence the
        // transposes here and at each draw.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Vector3 eye = cam.Transform.Position;
        UploadLights(world, eye);

        Rlgl.EnableDepthTest();
        // Stars go first and write no depth, so whatever is drawn later covers them at any
        // distance.
        DrawStars(world, cam);

        Rlgl.EnableDepthMask();
        // DrawStars may have turned culling off, so the state for meshes is set again here.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
        deferred.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !cam.SeesLayer(r.SceneObject.Layer)) continue;
            switch (r)
            {
                case MeshRenderer mr:
                    DrawOrDefer(mr, eye);
                    break;
                case InstancedMeshRenderer ir:
                    DrawOrDeferInstanced(ir, eye);
                    break;
                case LineRenderer or TrailRenderer or Voidwing.Platform.ParticleSystem:
                {
                    // Lines, trails and particles without a material glow additively, unlike
                    // meshes, which fall back to an opaque one.
                    var mode = (r.SharedMaterial ?? defaultAdditive).BlendMode;
                    // Deferred without a frustum test, and sorted by the transform's position
                    // rather than by bounds.
                    deferred.Add(new DrawItem
                    {
                        Renderer = r, Slot = 0, Distance = Vector3.Distance(r.Transform.Position, eye), Mode = mode,
                        Kind = r is Voidwing.Platform.ParticleSystem ? KindParticles : KindRibbon,
                    });
                    break;
                }
            }
        }
        // Opaque meshes must be in the depth buffer before the deferred items, which test against
        // it but do not write it.
        FlushBatches();
        DrawDeferred(cam, eye);
        Rlgl.DrawRenderBatchActive();
        // Leaves blending and depth writes as the next camera or the UI expects them.
        EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Picks the sun and the nearest point lights for this camera and sends them to the programs.
    /// It depends on the eye, so it is repeated for each camera.
    /// </summary>
    private void UploadLights(RenderWorld world, Vector3 eye)
    {
        Light? sun = null;
        Array.Clear(nearestPoints);
        int points = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            if (l.Type == LightType.Directional)
            {
                // The first enabled directional light in the list becomes the sun; further ones
                // are ignored.
                sun ??= l;
                continue;
            }
            // Keep the nearest point lights, nearest first.
            float d = Vector3.DistanceSquared(l.Transform.Position, eye);
            // Searches from the back for the place that keeps the list sorted. With room for two
            // and squared distances 4 and 25 held, a light at 9 lands at index 1 and pushes the 25
            // out.
            int at = Math.Min(points, nearestPoints.Length);
            while (at > 0 && Vector3.DistanceSquared(nearestPoints[at - 1]!.Transform.Position, eye) > d) at--;
            // The list is full and each light in it is at least as near, so this one is dropped.
            if (at >= nearestPoints.Length) continue;
            // Moves from the back so no entry is overwritten before it is copied; when full, the
            // last one falls off.
            for (int k = Math.Min(points, nearestPoints.Length - 1); k > at; k--) nearestPoints[k] = nearestPoints[k - 1];
            nearestPoints[at] = l;
            points = Math.Min(points + 1, nearestPoints.Length);
        }
        for (int i = 0; i < points; i++)
        {
            var l = nearestPoints[i]!;
            // The range shares the vector's W and is held at 0.001 or more, so a light of range 0
            // does not send a zero.
            pointPositions[i] = new Vector4(l.Transform.Position, MathF.Max(1e-3f, l.Range));
            pointColors[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        // Without a sun the direction points straight down and the colour is black. A zero forward
        // vector also falls back to down.
        Vector3 dir = sun != null ? VectorMath.NormalizeOr(sun.Transform.Forward, -Vector3.UnitY) : -Vector3.UnitY;
        Vector3 sunColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        Color amb = world.AmbientColor;
        // Uniforms belong to one program, so each lit variant gets its own copy. The unlit ones
        // below take only the eye position.
        SetLights(lit, new Vector3(amb.R, amb.G, amb.B), dir, sunColor, points, eye);
        SetLights(litInstanced, new Vector3(amb.R, amb.G, amb.B), dir, sunColor, points, eye);
        SetLights(litRooted, new Vector3(amb.R, amb.G, amb.B), dir, sunColor, points, eye);
        SetLights(litFill, new Vector3(amb.R, amb.G, amb.B), dir, sunColor, points, eye);
        unlit.Set(unlit.ViewPosition, eye);
        unlitInstanced.Set(unlitInstanced.ViewPosition, eye);
        unlitRooted.Set(unlitRooted.ViewPosition, eye);
        unlitFill.Set(unlitFill.ViewPosition, eye);
    }

    private void SetLights(RenderProgram p, Vector3 ambient, Vector3 dir, Vector3 sunColor, int points, Vector3 eye)
    {
        p.Set(p.Ambient, ambient);
        p.Set(p.LightDirection, dir);
        p.Set(p.LightColor, sunColor);
        // Sent even when it is 0, since SetArray then sends nothing and the program still holds
        // the previous lights.
        p.Set(p.PointCount, points);
        p.SetArray(p.PointPositionRange, pointPositions, points);
        p.SetArray(p.PointColor, pointColors, points);
        p.Set(p.ViewPosition, eye);
    }

    private void DrawStars(RenderWorld world, Camera cam)
    {
        var fields = world.StarFields;
        for (int i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            // A star field shows only for the camera on its own scene object.
            if (!field.IsActiveAndEnabled || field.SceneObject != cam.SceneObject) continue;
            if (!starMeshes.TryGetValue(field, out var entry) || entry.version != field.Version)
            {
                entry = (BuildStarMesh(field), field.Version);
                starMeshes[field] = entry;
            }
            if (entry.mesh.VertexCount == 0) continue;
            // Half the far distance, but at least twice the near one, keeps the stars between the
            // clip planes: near 0.1 and far 1000 give 500.
            float radius = MathF.Max(cam.NearClipPlane * 2f, cam.FarClipPlane * 0.5f);
            // The unit sphere is centred on the camera but not turned with it, so moving brings no
            // star nearer while turning pans across them.
            Matrix4x4 model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // Star quads need no particular winding with culling off.
            Rlgl.DisableBackfaceCulling();
            // One material serves all star fields, so the tint is set just before each one's draw.
            if (starMaterial.Color != field.Tint) starMaterial.Color = field.Tint;
            DrawMesh(unlit, entry.mesh, starMaterial, model);
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Builds one quad per star on a unit sphere around the origin; DrawStars scales it and moves
    /// it to the camera.
    /// </summary>
    private static PMesh BuildStarMesh(StarField field)
    {
        var stars = field.Stars;
        // Four vertices per star; stars beyond what one mesh can hold are left out.
        int n = Math.Min(stars.Length, PMesh.MaxVertices / 4);
        var v = new Vector3[n * 4];
        var c = new Color[n * 4];
        var t = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var s = stars[i];
            Vector3 d = VectorMath.NormalizeOr(s.Direction, Vector3.UnitZ);
            // The helper axis is switched near the poles, because the cross product of two nearly
            // parallel vectors has almost no length to normalize.
            Vector3 u = VectorMath.NormalizeOr(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX), Vector3.UnitX);
            Vector3 w = Vector3.Cross(d, u);
            // Size is an angle in degrees and the quad sits at distance 1, so half its side is the
            // tangent of half the angle: 2 degrees give about 0.0175.
            float h = MathF.Tan(s.Size * 0.5f * Mathx.Deg2Rad);
            v[i * 4] = d + (-u - w) * h;
            v[i * 4 + 1] = d + (u - w) * h;
            v[i * 4 + 2] = d + (u + w) * h;
            v[i * 4 + 3] = d + (-u + w) * h;
            for (int k = 0; k < 4; k++) c[i * 4 + k] = s.Color;
            // Two triangles over the star's four corners: star 2 owns vertices 8 to 11 and gets 8,
            // 9, 10 and 8, 10, 11.
            t[i * 6] = i * 4; t[i * 6 + 1] = i * 4 + 1; t[i * 6 + 2] = i * 4 + 2;
            t[i * 6 + 3] = i * 4; t[i * 6 + 4] = i * 4 + 2; t[i * 6 + 5] = i * 4 + 3;
        }
        var mesh = new PMesh("Stars");
        var normals = new Vector3[v.Length];
        // The mesh is drawn with the unlit program, so one constant normal serves all vertices.
        Array.Fill(normals, Vector3.UnitY);
        mesh.SetData(v, normals, c, t);
        return mesh;
    }

    /// <summary>
    /// Culls one mesh renderer, picks its mesh for the distance, then takes each material slot one
    /// of three ways: deferred, drawn now, or batched.
    /// </summary>
    private void DrawOrDefer(MeshRenderer mr, Vector3 eye)
    {
        if (mr.Mesh == null) return;
        Bounds b = mr.Bounds;
        // Tests a sphere around the bounds, with the length of the extents as radius.
        if (!ViewMath.SphereVisible(planes, b.Center, b.Extents.Length())) return;
        var mesh = mr.MeshForDistance(Vector3.Distance(b.Center, eye));
        // The mesh for this distance can be null or empty, in which case the renderer draws
        // nothing.
        if (mesh == null || mesh.VertexCount == 0) return;
        Matrix4x4 model = mr.Transform.LocalToWorldMatrix;
        // The whole mesh is drawn once per material slot, so several slots lay several passes over
        // each other.
        for (int slot = 0; slot < mr.MaterialCount; slot++)
        {
            var mat = mr.GetMaterialAt(slot) ?? defaultOpaque;
            var values = Uniforms(mat);
            if (mat.BlendMode != PBlend.LitOpaque)
            {
                deferred.Add(new DrawItem
                {
                    Renderer = mr, Slot = slot, Distance = Vector3.Distance(b.Center, eye), Mode = mat.BlendMode, Kind = KindMesh,
                    Mesh = mesh, Material = mat, Values = values, MeshKey = RuntimeHelpers.GetHashCode(mesh),
                });
            }
            else if (values.FillAmount < 1f) DrawMesh(lit, mesh, mat, model);
            else AddToBatch(mesh, mat, model);
        }
    }

    /// <summary>
    /// Adds one placement to the batch of this mesh and material. Nothing is drawn until
    /// FlushBatches runs for the same camera.
    /// </summary>
    private void AddToBatch(PMesh mesh, PMaterial mat, in Matrix4x4 model)
    {
        if (!batches.TryGetValue((mesh, mat), out var batch))
        {
            batch = new Batch();
            batches[(mesh, mat)] = batch;
        }
        // Doubles when full: 16, 32, 64.
        if (batch.Count == batch.Transposed.Length) Array.Resize(ref batch.Transposed, batch.Count * 2);
        if (batch.Count == 0) batch.Single = model;
        batch.Transposed[batch.Count++] = Matrix4x4.Transpose(model);
        batch.LastUsed = frame;
    }

    /// <summary>Draws the collected opaque batches: one mesh draw for a single renderer, one instanced draw for several.</summary>
    private void FlushBatches()
    {
        foreach (var kv in batches)
        {
            var batch = kv.Value;
            if (batch.Count == 0) continue;
            // DrawMesh transposes for itself, so it is given the plain matrix; the instanced path
            // takes the ones transposed on adding.
            if (batch.Count == 1) DrawMesh(lit, kv.Key.mesh, kv.Key.material, batch.Single);
            else DrawInstancedData(litInstanced, kv.Key.mesh, Uniforms(kv.Key.material), batch.Transposed, batch.Count);
            // Must be reset per camera, or the next one would draw this camera's placements again.
            batch.Count = 0;
        }
        // Every 600th frame, batches idle for more than 600 frames are dropped. One last used at
        // frame 500 survives the check at 600 and goes at 1200.
        if (frame % 600 != 0) return;
        staleBatches.Clear();
        foreach (var kv in batches) if (frame - kv.Value.LastUsed > 600) staleBatches.Add(kv.Key);
        foreach (var key in staleBatches) batches.Remove(key);
        staleBatches.Clear();
    }

    /// <summary>
    /// Culls the renderer as a whole by its bounds; DrawInstanced then culls instance by instance.
    /// Only its first material is used.
    /// </summary>
    private void DrawOrDeferInstanced(InstancedMeshRenderer ir, Vector3 eye)
    {
        if (ir.Mesh == null || ir.Count == 0) return;
        Bounds b = ir.Bounds;
        if (!ViewMath.SphereVisible(planes, b.Center, b.Extents.Length())) return;
        var mat = ir.GetMaterialAt(0) ?? defaultOpaque;
        if (mat.BlendMode == PBlend.LitOpaque) DrawInstanced(litRooted, ir, mat);
        else deferred.Add(new DrawItem { Renderer = ir, Slot = 0, Distance = Vector3.Distance(b.Center, eye), Mode = mat.BlendMode, Kind = KindInstanced });
    }

    /// <summary>
    /// Draws the sorted list in runs: each pass of the loop takes item i, extends the run to end
    /// where neighbours can share a draw, and continues from there.
    /// </summary>
    private void DrawDeferred(Camera cam, Vector3 eye)
    {
        if (deferred.Count == 0) return;
        // A comparison delegate made once: sorting through an IComparer wraps it in a new delegate per call.
        deferred.Sort(drawOrder);
        Rlgl.DrawRenderBatchActive();
        // Deferred items are still hidden by opaque geometry, but must not hide each other.
        Rlgl.DisableDepthMask();
        PBlend? current = null;
        int n = deferred.Count;
        for (int i = 0; i < n;)
        {
            var item = deferred[i];
            if (current != item.Mode)
            {
                // The blend mode changes only between runs of different mode; starting from null
                // makes the first item set it.
                current = item.Mode;
                BeginBlendMode(item.Mode == PBlend.UnlitAdditive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            }
            bool additive = item.Mode == PBlend.UnlitAdditive;
            int end = i + 1;
            switch (item.Kind)
            {
                case KindMesh:
                    // Set again for each mesh, because FlushQuads turns culling off for the
                    // ribbons and particles that may come before it.
                    Rlgl.SetCullFace(CullFront);
                    Rlgl.EnableBackfaceCulling();
                    // Merging ignores distance order, so it is limited to additive materials that
                    // are also NormalFree.
                    if (additive && item.Values!.NormalFree)
                        while (end < n && Mergeable(item, deferred[end])) end++;
                    if (end - i == 1) DrawMesh(additive ? unlit : lit, item.Mesh!, item.Material!, item.Renderer.Transform.LocalToWorldMatrix);
                    else DrawMerged(i, end);
                    break;
                case KindInstanced:
                {
                    var ir = (InstancedMeshRenderer)item.Renderer;
                    Rlgl.SetCullFace(CullFront);
                    Rlgl.EnableBackfaceCulling();
                    DrawInstanced(additive ? unlitRooted : litRooted, ir, ir.GetMaterialAt(0) ?? defaultOpaque);
                    break;
                }
                case KindRibbon:
                    while (end < n && deferred[end].Kind == KindRibbon && deferred[end].Mode == item.Mode) end++;
                    // Only neighbours in the sorted list are joined, so transparent ribbons keep
                    // their place between other transparent items.
                    for (int k = i; k < end; k++)
                    {
                        if (deferred[k].Renderer is TrailRenderer trail) AddTrail(trail, eye);
                        else AddLine((LineRenderer)deferred[k].Renderer, eye);
                    }
                    // The quads must be drawn before the loop moves on, while this run's blend
                    // mode is in force.
                    FlushQuads(ribbonQuads);
                    break;
                case KindParticles:
                {
                    while (end < n && deferred[end].Kind == KindParticles && deferred[end].Mode == item.Mode) end++;
                    // The camera's right and up axes span each particle quad, which makes it face
                    // the view.
                    Vector3 right = cam.Transform.Right, up = cam.Transform.Up;
                    for (int k = i; k < end; k++) AddParticles((Voidwing.Platform.ParticleSystem)deferred[k].Renderer, right, up);
                    FlushQuads(particleQuads);
                    break;
                }
            }
            i = end;
        }
    }

    /// <summary>Same mesh, same blend and equal material values: one instanced draw can take both.</summary>
    private static bool Mergeable(in DrawItem first, in DrawItem next)
        => next.Kind == KindMesh && next.Mode == first.Mode && ReferenceEquals(next.Mesh, first.Mesh)
            && next.Values!.NormalFree && first.Values!.SameAs(next.Values);

    /// <summary>Deferred mesh items [from, to) of one mesh and equal materials as one instanced draw.</summary>
    private void DrawMerged(int from, int to)
    {
        // The first item's values stand for the run, which is sound because Mergeable compared
        // each later item with it.
        int count = to - from;
        if (merged.Length < count) Array.Resize(ref merged, Math.Max(count, merged.Length * 2));
        for (int k = 0; k < count; k++) merged[k] = Matrix4x4.Transpose(deferred[from + k].Renderer.Transform.LocalToWorldMatrix);
        var first = deferred[from];
        DrawInstancedData(unlitInstanced, first.Mesh!, first.Values!, merged, count);
    }

    private void FlushQuads(DynamicQuadMesh quads)
    {
        // Ribbons and particles have no back, so both sides are drawn.
        Rlgl.DisableBackfaceCulling();
        // Draws is a running total, so the difference is what this flush added.
        int before = quads.Draws;
        quads.Flush();
        DrawCalls += quads.Draws - before;
    }

    private void DrawMesh(RenderProgram p, PMesh mesh, PMaterial mat, in Matrix4x4 model)
    {
        var values = Uniforms(mat);
        // A partly filled material moves to the fill variant of the same lighting. Instanced
        // programs stay as they are, having no such variant here.
        if (values.FillAmount < 1f && !p.Instanced) p = p.Lit ? litFill : unlitFill;
        // The frame number is passed along with the mesh; Sweep is given the same counter later.
        var gpu = meshes.Get(mesh, frame);
        ApplyMaterial(p, values, mesh);
        Raylib.DrawMesh(gpu, p.Material, Matrix4x4.Transpose(model));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>
    /// Draws the visible instances of one renderer. Placements and bounding spheres are cached and
    /// rebuilt only when the renderer's data or mesh changes; the culling is done anew on each
    /// call.
    /// </summary>
    private void DrawInstanced(RenderProgram p, InstancedMeshRenderer ir, PMaterial mat)
    {
        var mesh = ir.Mesh!;
        if (!instanceCaches.TryGetValue(ir, out var cache))
        {
            cache = new InstanceCache();
            instanceCaches[ir] = cache;
        }
        int n = ir.Count;
        // Any of these makes the cached spheres or matrices wrong: edited instances, another mesh,
        // changed mesh data, or more instances than the arrays hold.
        if (cache.Version != ir.Version || cache.Mesh != mesh || cache.MeshVersion != mesh.Version || cache.Local.Length < n)
        {
            // The arrays only grow; after a drop in count the entries past n are simply not read.
            if (cache.Local.Length < n)
            {
                cache.Local = new Matrix4x4[n];
                cache.Spheres = new Vector4[n];
                cache.Visible = new Matrix4x4[n];
            }
            var local = ir.Matrices;
            Vector3 meshCenter = mesh.Bounds.Center;
            float meshRadius = mesh.Bounds.Extents.Length();
            for (int i = 0; i < n; i++)
            {
                Matrix4x4 m = local[i];
                cache.Local[i] = Matrix4x4.Transpose(m);
                // The rows' lengths are the scales along the three axes. The largest is taken so
                // the sphere still encloses the mesh: scales 1, 3 and 2 turn a radius of 0.5 into
                // 1.5.
                float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                    MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
                cache.Spheres[i] = new Vector4(Vector3.Transform(meshCenter, m), meshRadius * scale);
            }
            cache.Version = ir.Version;
            cache.Mesh = mesh;
            cache.MeshVersion = mesh.Version;
        }
        // The view's planes in the renderer's space (a plane maps by the placement's transpose): instances are
        // culled where they are stored, whatever the root did.
        Matrix4x4 root = ir.Transform.LocalToWorldMatrix;
        // A local point p is placed in the world as p times root, so its distance to a plane
        // equals that of p to the plane times the transposed root.
        Matrix4x4 rootT = Matrix4x4.Transpose(root);
        for (int k = 0; k < planes.Length; k++) localPlanes[k] = Vector4.Transform(planes[k], rootT);
        int visible = 0;
        for (int i = 0; i < n; i++)
        {
            Vector4 sphere = cache.Spheres[i];
            if (ViewMath.SphereVisible(localPlanes, new Vector3(sphere.X, sphere.Y, sphere.Z), sphere.W))
                cache.Visible[visible++] = cache.Local[i];
        }
        if (visible == 0) return;
        // Set only once something is visible, so a culled renderer costs no upload. The program
        // must be a rooted one, or the root would be ignored.
        p.SetRoot(root);
        DrawInstancedData(p, mesh, Uniforms(mat), cache.Visible, visible);
    }

    /// <summary>
    /// Draws the first count matrices of an array that may be longer. They must already be
    /// transposed.
    /// </summary>
    private void DrawInstancedData(RenderProgram p, PMesh mesh, MaterialUniforms values, Matrix4x4[] transposed, int count)
    {
        var gpu = meshes.Get(mesh, frame);
        ApplyMaterial(p, values, mesh);
        Raylib.DrawMeshInstanced(gpu, p.Material, transposed, count);
        DrawCalls++;
        Triangles += mesh.TriangleCount * count;
    }

    /// <summary>
    /// Loads a material's values and the mesh's bounds into the program. It must run before each
    /// draw, as the program still holds the previous item's values.
    /// </summary>
    private static void ApplyMaterial(RenderProgram p, MaterialUniforms u, PMesh mesh)
    {
        p.SetColor(u.Color);
        p.Set(p.FillAmount, u.FillAmount);
        // The bounds come from the mesh, not the material, so they are set even when two draws
        // share a material.
        p.Set(p.BoundsMin, mesh.Bounds.Min);
        p.Set(p.BoundsSize, mesh.Bounds.Size);
        p.Set(p.RimColor, u.RimColor);
        p.Set(p.RimOpacity, u.RimOpacity);
        if (p.Lit)
        {
            p.Set(p.FlatShading, u.FlatShading);
        }
        else
        {
            p.Set(p.Tint, u.Tint);
            p.Set(p.OutlineColor, u.OutlineColor);
            p.Set(p.HologramScale, u.HologramScale);
        }
        // The shield hit slots; a material with no lit slot sends only a count of 0.
        p.Set(p.EffectCount, u.EffectCount);
        // With a count of 0 the arrays are not sent, and their old contents stay in the program.
        if (u.EffectCount == 0) return;
        p.SetArray(p.EffectPosition, u.EffectPositions, u.EffectCount);
        p.SetArray(p.EffectColor, u.EffectColors, u.EffectCount);
    }

    /// <summary>
    /// Colour times tint, to be worked into the vertex colours: items sharing one quad draw cannot
    /// each have material uniforms. White leaves the colours unchanged.
    /// </summary>
    private Color MaterialTint(Renderer r)
    {
        var mat = r.SharedMaterial;
        if (mat == null) return Color.White;
        var u = Uniforms(mat);
        return u.Color * new Color(u.Tint.X, u.Tint.Y, u.Tint.Z, u.Tint.W);
    }

    /// <summary>
    /// Feeds a line's points through the shared ribbon into the ribbon quads. Fewer than two points
    /// make no segment.
    /// </summary>
    private void AddLine(LineRenderer line, Vector3 eye)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        Color tint = MaterialTint(line);
        ribbon.Clear();
        // A loop repeats its first point at the end: four points are read as 0, 1, 2, 3, 0 and
        // give four segments.
        int total = line.Loop ? n + 1 : n;
        for (int i = 0; i < total; i++)
        {
            float t = line.FractionAt(i);
            ribbon.Add(line.GetWorldPosition(i % n), line.WidthAt(t), line.ColorAt(t) * tint);
        }
        AddRibbon(eye);
    }

    private void AddTrail(TrailRenderer trail, Vector3 eye)
    {
        int n = trail.PositionCount;
        if (n < 2) return;
        Color tint = MaterialTint(trail);
        ribbon.Clear();
        for (int i = 0; i < n; i++)
        {
            float t = trail.AgeFraction(i);
            ribbon.Add(trail.GetPosition(i), trail.WidthAt(t), trail.ColorAt(t) * tint);
        }
        // Only trails pass a width cap and a near fade; lines keep the defaults, which limit
        // nothing.
        AddRibbon(eye, trailWidthPerDistance, TrailNearFade);
    }

    /// <summary>The built ribbon's segments as quads of the ribbon batch.</summary>
    private void AddRibbon(Vector3 eye, float maxWidthPerDistance = float.PositiveInfinity, float nearFade = 0f)
    {
        // Left, Right and Colors are filled by Build, so they are read after it.
        ribbon.Build(eye, maxWidthPerDistance, nearFade);
        var left = ribbon.Left;
        var right = ribbon.Right;
        var colors = ribbon.Colors;
        if (ribbon.Count < 2) return;
        var c0 = ColorBytes.From(colors[0]);
        // One quad per neighbouring pair, so five points give four. The end colour of one is
        // carried over as the start of the next, saving a second conversion.
        for (int i = 0; i + 1 < ribbon.Count; i++)
        {
            var c1 = ColorBytes.From(colors[i + 1]);
            ribbonQuads.Add(left[i], right[i], right[i + 1], left[i + 1], c0, c1);
            c0 = c1;
        }
    }

    /// <summary>A system's particles as camera-facing quads of the particle batch.</summary>
    private void AddParticles(Voidwing.Platform.ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        Color tint = MaterialTint(ps);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            Vector3 c = ps.WorldPosition(p);
            // Size is the full side of the quad, so the corners lie half of it from the centre
            // along each axis.
            float h = p.Size * 0.5f;
            Vector3 a = right * h, b = up * h;
            var col = ColorBytes.From(p.Color * tint);
            particleQuads.Add(c - a - b, c + a - b, c + a + b, c - a + b, col, col);
        }
    }

    /// <summary>A white dot fading to clear at its edge: particles are soft round glows.</summary>
    private static Texture2D LoadSoftDot()
    {
        Raylib_cs.Image image = GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        Texture2D texture = LoadTextureFromImage(image);
        // The pixels have been uploaded to the texture by now, so the copy in main memory can go.
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// Releases GPU objects, so it must run while the window's GL context still exists. The
    /// renderer cannot draw afterwards.
    /// </summary>
    public void Dispose()
    {
        ribbonQuads.Dispose();
        particleQuads.Dispose();
        UnloadTexture(particleTexture);
        meshes.Dispose();
        lit.Dispose();
        litInstanced.Dispose();
        unlit.Dispose();
        unlitInstanced.Dispose();
        litRooted.Dispose();
        unlitRooted.Dispose();
        litFill.Dispose();
        unlitFill.Dispose();
    }
}
