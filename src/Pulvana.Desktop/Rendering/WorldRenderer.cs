using System.Numerics;
using System.Runtime.CompilerServices;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Raylib_cs;
using EngineCamera = Pulvana.Platform.Looks.Camera;
using EngineColor = Pulvana.Platform.Color;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Draws the 3D world through the main camera: every visible <see cref="Visual"/> shaded by the scene's light in its
/// named look, soft shadows under character bodies, the painted sky, then particles. Opaque shapes are drawn as
/// instances, one call per mesh, near to far; translucent ones (bubbles, water, faded colours) one by one, far to
/// near. Round shapes use fewer triangles when small on screen (software GL pays for every triangle).
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private readonly Program _plain, _special, _plainMerged, _specialMerged;
    private readonly Program[] _programs;
    private readonly MergedBatch[] _merged = { new(), new(), new(), new() };
    private readonly List<Opaque> _opaque = new();
    // Kept from frame to frame: asking the world for its shapes every frame would otherwise allocate each time.
    private readonly List<Visual> _visuals = new();
    private readonly List<CharacterBody> _bodies = new();
    private int[] _order = Array.Empty<int>();
    private float[] _depths = Array.Empty<float>();

    /// <summary>One opaque shape this frame, before it is merged.</summary>
    private readonly record struct Opaque(float depth, Visual owner, ShapeMesh mesh, Matrix4x4 world, Raylib_cs.Color color, int code, int group);
    private Material _skyMaterial;
    private readonly Dictionary<(Shape shape, int level), ShapeMesh> _meshes = new();
    private readonly Dictionary<(int ratio, int level), ShapeMesh> _capsules = new();
    private readonly List<(WeakReference<MeshData> data, ShapeMesh mesh)> _uploaded = new();
    private readonly ShapeMesh _skyDome;
    private readonly Texture2D[] _skies = new Texture2D[SkyPainter.Count];
    private readonly ParticleRenderer _particles = new();
    private Light? _light;
    private int _lightSceneLoad = -1, _lightSearchFrame = -1;

    private readonly Dictionary<(uint vao, bool twoSided, bool special), Batch> _batches = new();
    private readonly List<Batch> _activeBatches = new();
    private readonly List<Single> _translucent = new();
    private Matrix4x4[] _one = new Matrix4x4[1];

    /// <summary>Opaque instances of one mesh drawn with one culling mode.</summary>
    private sealed class Batch
    {
        public ShapeMesh mesh = null!;
        public bool twoSided;
        public Program program = null!;
        public readonly List<(float depth, Matrix4x4 packed)> items = new();
        public Matrix4x4[] transforms = new Matrix4x4[16];
        public float nearest;
    }

    private readonly record struct Single(ShapeMesh mesh, Matrix4x4 packed, bool twoSided, float depth, Program program);

    /// <summary>A compiled shader with its material and the locations of the per-frame values.</summary>
    private sealed class Program
    {
        public readonly Shader shader;
        public Material material;
        private readonly int _lightDir, _lightColor, _ambient, _skyAmbient, _groundAmbient, _viewPos, _time, _fogColor, _fogDensity, _viewerFill;

        public Program(string vertex, string fragment)
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (shader.Locs == null || shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the graphics driver could not build the world shaders (OpenGL 3.3 is needed)");
            // Instanced drawing feeds each instance's matrix through the attribute at the model-matrix location.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(shader, "ambient");
            _skyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
            _groundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
            _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            _time = Raylib.GetShaderLocation(shader, "time");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
            _viewerFill = Raylib.GetShaderLocation(shader, "viewerFill");
        }

        public void SetFrame(Vector3 lightDir, Vector3 lightColor, float ambient, Vector3 skyAmbient, Vector3 groundAmbient,
            Vector3 viewPos, float time, Vector3 fogColor, float fogDensity, Vector3 viewerFill)
        {
            Vec3(_lightDir, lightDir); Vec3(_lightColor, lightColor);
            Float(_ambient, ambient);
            Vec3(_skyAmbient, skyAmbient); Vec3(_groundAmbient, groundAmbient); Vec3(_viewPos, viewPos);
            Float(_time, time);
            Vec3(_fogColor, fogColor); Float(_fogDensity, fogDensity);
            Vec3(_viewerFill, viewerFill);
        }

        private void Vec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3); }
        private void Float(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float); }
    }

    /// <summary>Whether this window's GL draws on the processor: then the plain looks are lit per vertex.</summary>
    public readonly bool software = SoftwareGl.Detect();

    public WorldRenderer()
    {
        _plain = software ? new Program(Shaders.SoftwareWorldVertex, Shaders.SoftwareFragment) : new Program(Shaders.WorldVertex, Shaders.PlainFragment);
        _special = new Program(Shaders.WorldVertex, software ? Shaders.SoftwareSpecialFragment : Shaders.WorldFragment);
        _plainMerged = software ? new Program(Shaders.SoftwareMergedVertex, Shaders.SoftwareFragment) : new Program(Shaders.MergedVertex, Shaders.PlainFragment);
        _specialMerged = new Program(Shaders.MergedVertex, software ? Shaders.SoftwareSpecialFragment : Shaders.WorldFragment);
        _programs = new[] { _plain, _special, _plainMerged, _specialMerged };
        foreach (var s in new[] { Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Cone, Shape.Plane, Shape.Torus })
            for (int level = 0; level < MeshFactory.Levels; level++)
                _meshes[(s, level)] = s is Shape.Box or Shape.Plane && level > 0 ? _meshes[(s, 0)] : MeshFactory.Build(s, level);

        _skyDome = MeshFactory.SkyDome();
        _skyMaterial = Raylib.LoadMaterialDefault();
    }

    /// <summary>The sky's texture, painted the first time a camera asks for that sky.</summary>
    private Texture2D Sky(int index)
    {
        if (_skies[index].Id != 0) return _skies[index];
        var picture = SkyPainter.Paint(index);
        fixed (byte* p = picture)
        {
            var img = new Image { Data = p, Width = SkyPainter.Width, Height = SkyPainter.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _skies[index] = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(_skies[index], TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_skies[index], TextureWrap.Clamp);
        return _skies[index];
    }

    /// <summary>Draws the world for this frame (inside BeginDrawing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Game game, int width, int height)
    {
        FrameProfile.Mark("world-setup");
        var cam = EngineCamera.Main(game);
        Vector3 camPos; Quaternion camRot; float fov = 60f, near = 0.3f, far = 600f;
        int sky = -1; EngineColor background = new(0.45f, 0.7f, 0.95f, 1f), fogColor = default; float fogDensity = 0;
        if (cam != null)
        {
            camPos = cam.transform.position; camRot = cam.transform.rotation;
            fov = Math.Clamp(cam.fieldOfView, 1f, 170f);
            near = MathF.Max(0.01f, cam.nearClip); far = MathF.Max(near + 0.1f, cam.farClip);
            sky = cam.skyIndex; background = cam.backgroundColor; fogColor = cam.fogColor; fogDensity = cam.fogDensity;
        }
        else
        {
            camPos = new Vector3(0, 6, -12);
            camRot = MathUtil.LookRotation(-camPos);
        }
        bool painted = sky >= 0 && sky < SkyPainter.Count;
        if (painted)
        {
            var h = SkyPainter.HorizonColor(sky);
            Raylib.ClearBackground(Convert.ToRaylib(new EngineColor(h.X, h.Y, h.Z, 1f)));
        }
        else Raylib.ClearBackground(Convert.ToRaylib(background with { A = 1f }));

        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var camera = new Camera3D
        {
            Position = Convert.Mirrored(camPos),
            Target = Convert.Mirrored(camPos + forward),
            Up = Convert.Mirrored(up),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);

        SetFrameUniforms(game, camPos, painted ? sky : 0, fogColor, fogDensity);
        FrameProfile.Mark("collect");
        Collect(game, camPos, camRot, fov, width / (float)Math.Max(1, height), height, near, far);
        FrameProfile.Mark("merged");

        // Mirroring turns every face's winding round, so the faces to drop are the "front" ones as GL sees them.
        Rlgl.SetCullFace(0);
        _activeBatches.Sort((a, b) => a.nearest.CompareTo(b.nearest));
        DrawMerged();
        FrameProfile.Mark("batches");
        foreach (var batch in _activeBatches) DrawBatch(batch);
        Rlgl.DrawRenderBatchActive();
        FrameProfile.Mark("sky");
        // The sky goes in after the opaque world, depth-tested, so it only fills what the world left uncovered.
        if (painted) DrawSky(sky, camPos, far);
        // The opaque world and the sky are the bulk of the pixels: start the GL on them while the rest is prepared.
        GlSubmit.Now();
        FrameProfile.Mark("translucent");
        Rlgl.DisableDepthMask();
        _translucent.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var t in _translucent)
        {
            _one[0] = t.packed;
            Cull(t.twoSided);
            Raylib.DrawMeshInstanced(t.mesh.gpu, t.program.material, _one, 1);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        FrameProfile.Mark("particles");
        _particles.Draw(game, camPos, camRot, software ? height / (2f * MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f)) : 0f, height);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private static void Cull(bool twoSided)
    {
        Rlgl.DrawRenderBatchActive();
        if (twoSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    private void DrawBatch(Batch b)
    {
        b.items.Sort((x, y) => x.depth.CompareTo(y.depth));
        if (b.transforms.Length < b.items.Count) b.transforms = new Matrix4x4[Math.Max(b.items.Count, b.transforms.Length * 2)];
        for (int i = 0; i < b.items.Count; i++) b.transforms[i] = b.items[i].packed;
        Cull(b.twoSided);
        Raylib.DrawMeshInstanced(b.mesh.gpu, b.program.material, b.transforms, b.items.Count);
    }

    private void DrawSky(int index, Vector3 camPos, float far)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _skyMaterial.Maps[(int)MaterialMapIndex.Diffuse].Texture = Sky(index);
        _skyMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = new Raylib_cs.Color(255, 255, 255, 255);
        // Just inside the far plane (the dome's flat faces come a little nearer than its radius).
        float r = far * 0.9f;
        var world = Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(camPos);
        Raylib.DrawMesh(_skyDome.gpu, _skyMaterial, Convert.ToRaylib(world));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetFrameUniforms(Game game, Vector3 camPos, int sky, EngineColor fogColor, float fogDensity)
    {
        var light = SceneLight(game);
        Vector3 dir; Vector3 color; float ambient; Vector3 fill = Vector3.Zero;
        if (light != null)
        {
            dir = light.transform.forward;
            var c = light.color;
            color = new Vector3(c.R, c.G, c.B) * light.intensity;
            ambient = light.ambient;
            var f = light.viewerFillColor;
            fill = new Vector3(f.R, f.G, f.B) * MathF.Max(0, light.viewerFill);
        }
        else
        {
            dir = Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f));
            color = Vector3.One;
            ambient = 0.45f;
        }
        var (skyAmb, groundAmb) = SkyPainter.Ambient(sky);
        foreach (var p in _programs)
            p.SetFrame(Convert.Mirrored(MathUtil.Normalized(dir)), color, ambient, skyAmb, groundAmb, Convert.Mirrored(camPos), game.Time.time,
                new Vector3(fogColor.R, fogColor.G, fogColor.B), MathF.Max(0, fogDensity), fill);
    }

    /// <summary>The scene's light, looked up again after a scene load and now and then while there is none.</summary>
    private Light? SceneLight(Game game)
    {
        if (_light != null && (_light.gameObject.destroyed || !_light.gameObject.activeInHierarchy || !_light.enabled)) _light = null;
        if (_lightSceneLoad != game.Scenes.loadCount) { _light = null; _lightSceneLoad = game.Scenes.loadCount; _lightSearchFrame = -1; }
        if (_light == null && (game.Time.frameCount >= _lightSearchFrame))
        {
            _light = game.World.FindObjectOfType<Light>();
            _lightSearchFrame = game.Time.frameCount + 30;
        }
        return _light;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Collect(Game game, Vector3 camPos, Quaternion camRot, float fov, float aspect, int height, float near, float far)
    {
        foreach (var b in _activeBatches) b.items.Clear();
        _activeBatches.Clear();
        _translucent.Clear();
        _opaque.Clear();
        var inv = Quaternion.Inverse(camRot);
        float tanY = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f), tanX = tanY * aspect;
        float slackY = MathF.Sqrt(1 + tanY * tanY), slackX = MathF.Sqrt(1 + tanX * tanX);
        float pixelsPerUnit = height * 0.5f / tanY; // at depth 1
        bool Visible(Vector3 centre, float radius, out float depth)
        {
            var l = Vector3.Transform(centre - camPos, inv);
            depth = l.Z;
            if (l.Z + radius < near || l.Z - radius > far) return false;
            if (MathF.Abs(l.X) > l.Z * tanX + radius * slackX) return false;
            if (MathF.Abs(l.Y) > l.Z * tanY + radius * slackY) return false;
            return true;
        }

        game.World.FindObjectsOfType(_visuals);
        foreach (var v in _visuals)
        {
            if (!v.visible || !v.enabled || v.color.A <= 0.004f) continue;
            var world = v.WorldMatrix();
            float sx = new Vector3(world.M11, world.M12, world.M13).Length();
            float sy = new Vector3(world.M21, world.M22, world.M23).Length();
            float sz = new Vector3(world.M31, world.M32, world.M33).Length();
            float maxAxis = MathF.Max(sx, MathF.Max(sy, sz));
            Vector3 centre; float radius;
            ShapeMesh? custom = null;
            if (v.shape == Shape.Mesh)
            {
                if (v.mesh == null || v.mesh.triangles.Length == 0) continue;
                custom = Uploaded(v.mesh);
                centre = Vector3.Transform(custom.centre, world); radius = custom.radius * maxAxis;
            }
            else { centre = world.Translation; radius = 0.87f * maxAxis; }
            if (!Visible(centre, radius, out float depth)) continue;

            float perUnit = pixelsPerUnit / MathF.Max(near, depth);
            // Not much more than a pixel across: software GL would pay a shape's worth of vertices for a speck.
            if (radius * perUnit < MinRadiusPixels) continue;
            // A game mesh that brings coarser versions of itself draws the one that suits its size on screen.
            if (custom != null && v.mesh!.coarser != null) custom = Uploaded(v.mesh.ForScreenRadius(radius * perUnit));
            // Detail follows the size of the round cross-section on screen: a tall thin post needs few segments.
            float round = 0.5f * (v.shape is Shape.Cylinder or Shape.Cone or Shape.Capsule or Shape.Torus ? MathF.Max(sx, sz) : maxAxis);
            int level = MeshFactory.LevelFor(round * perUnit * v.detail);
            var mesh = custom
                ?? (v.shape == Shape.Capsule ? Capsule(sy / MathF.Max(1e-4f, MathF.Max(sx, sz)), level) : _meshes[(v.shape, level)]);
            // Flat game meshes are wound as their author chose; smooth ones are closed and wound outwards like the primitives.
            bool twoSided = (custom != null && v.mesh!.normals == null) || v.shape == Shape.Plane;
            if (FrameProfile.On) { FrameProfile.Count(ShapeNames[(int)v.shape], mesh.indices.Length / 3); FrameProfile.Count(LevelNames[custom != null ? 5 : level], mesh.indices.Length / 3); }

            int look = LookOf(v.look);
            var color = v.color;
            if (look == Shaders.LookWater && IsWhite(color)) color = new EngineColor(0.18f, 0.5f, 0.9f, 0.72f);
            if (look == Shaders.LookLava && IsWhite(color)) color = new EngineColor(1f, 0.38f, 0.06f, 1f);
            if (look == Shaders.LookShield && IsWhite(color)) color = new EngineColor(0.45f, 0.8f, 1f, 0.5f);
            bool translucent = look is Shaders.LookShield or Shaders.LookWater || color.A < 0.99f;
            if (translucent) twoSided = !TranslucentLayers.OneLayer(software, v.shape);
            bool plain = look is Shaders.LookDiffuse or Shaders.LookUnlit;
            if (!translucent && MergedBatch.Fits(mesh))
            {
                _opaque.Add(new Opaque(depth, v, mesh, world, Convert.ToRaylib(color with { A = 1f }), look + (twoSided ? 8 : 0),
                    (plain ? 0 : 2) + (twoSided ? 1 : 0)));
                continue;
            }
            var packed = Pack(world, color, look, twoSided);
            var program = plain ? _plain : _special;
            if (translucent) _translucent.Add(new Single(mesh, packed, twoSided, depth, program));
            else AddOpaque(mesh, twoSided, depth, packed, program);
        }
        AddShadows(game, Visible);
        if (FrameProfile.On)
        {
            FrameProfile.Count("opaque-merged", _opaque.Count);
            FrameProfile.Count("n-translucent", _translucent.Count);
            FrameProfile.Count("n-batches", _activeBatches.Count);
            int v = 0, inst = 0;
            foreach (var o in _opaque) v += o.mesh.positions.Length;
            foreach (var b in _activeBatches) { inst += b.items.Count; v += b.items.Count * b.mesh.gpu.VertexCount; }
            FrameProfile.Count("instances", inst);
            FrameProfile.Count("opaque-verts", v);
            v = 0; foreach (var t in _translucent) v += t.mesh.gpu.VertexCount;
            FrameProfile.Count("transl-verts", v);
        }
    }

    /// <summary>Merges the opaque shapes near to far and draws each group (look family × culling) as a few meshes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawMerged()
    {
        foreach (var m in _merged) m.Begin();
        // Sorting bare depths with indices is several times quicker than moving the shapes' records around.
        int n = _opaque.Count;
        if (_order.Length < n) { _order = new int[n * 2]; _depths = new float[n * 2]; }
        for (int i = 0; i < n; i++) { _order[i] = i; _depths[i] = _opaque[i].depth; }
        Array.Sort(_depths, _order, 0, n);
        FrameProfile.Mark("merged-add");
        for (int i = 0; i < n; i++)
        {
            var o = _opaque[_order[i]];
            _merged[o.group].Add(o.owner, o.mesh, o.world, o.color, o.code);
        }
        FrameProfile.Mark("merged-draw");
        for (int g = 0; g < _merged.Length; g++)
        {
            if (_merged[g].Empty) continue;
            Cull(twoSided: (g & 1) == 1);
            _merged[g].Draw(g < 2 ? _plainMerged.material : _specialMerged.material);
        }
        FrameProfile.Mark("merged-flush");
        Rlgl.DrawRenderBatchActive();
    }

    private void AddOpaque(ShapeMesh mesh, bool twoSided, float depth, Matrix4x4 packed, Program program)
    {
        var key = (mesh.gpu.VaoId, twoSided, program == _special);
        if (!_batches.TryGetValue(key, out var b)) _batches[key] = b = new Batch { mesh = mesh, twoSided = twoSided, program = program };
        if (b.items.Count == 0) { _activeBatches.Add(b); b.nearest = depth; }
        else b.nearest = MathF.Min(b.nearest, depth);
        b.items.Add((depth, packed));
    }

    /// <summary>The instance matrix: the mirrored world transform, transposed for GL, colour and look code in its spare row.</summary>
    private static Matrix4x4 Pack(Matrix4x4 world, EngineColor c, int look, bool twoSided)
    {
        var m = world * Convert.Mirror;
        int alpha = Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255);
        m.M14 = Math.Clamp(c.R, 0, 1); m.M24 = Math.Clamp(c.G, 0, 1); m.M34 = Math.Clamp(c.B, 0, 1);
        m.M44 = look + (twoSided ? 8 : 0) + 16 * alpha;
        return Matrix4x4.Transpose(m);
    }

    private delegate bool VisibleTest(Vector3 centre, float radius, out float depth);

    /// <summary>A soft dark disc on the ground under every character body, fading as it rises.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddShadows(Game game, VisibleTest visible)
    {
        game.World.FindObjectsOfType(_bodies);
        foreach (var body in _bodies)
        {
            if (!body.enabled) continue;
            var (a, _, r) = body.WorldSegment();
            var bottom = a - Vector3.UnitY * (r + 0.02f);
            if (!game.Physics.Raycast(bottom, -Vector3.UnitY, 25f, out var hit)) continue;
            float fade = 1f - Math.Clamp(hit.distance / 12f, 0, 1);
            if (fade <= 0) continue;
            var p = hit.point + hit.normal * 0.03f;
            float size = r * 2.1f * (0.7f + 0.3f * fade);
            if (!visible(p, size, out float depth)) continue;
            var world = Matrix4x4.CreateScale(size, 0.004f, size) * Matrix4x4.CreateTranslation(p);
            bool twoSided = !TranslucentLayers.OneLayer(software, Shape.Cylinder);
            _translucent.Add(new Single(_meshes[(Shape.Cylinder, 1)], Pack(world, new EngineColor(0, 0, 0, 0.35f * fade), Shaders.LookUnlit, twoSided), twoSided, depth + 0.5f, _plain));
        }
    }

    /// <summary>Shapes whose bounds are smaller than this on screen (radius, pixels) are left out.</summary>
    private const float MinRadiusPixels = 0.8f;

    private static readonly string[] ShapeNames = Enum.GetNames<Shape>().Select(n => "tri " + n).ToArray();
    private static readonly string[] LevelNames = { "tri L0", "tri L1", "tri L2", "tri L3", "tri L4", "tri mesh" };

    private static bool IsWhite(EngineColor c) => c.R > 0.99f && c.G > 0.99f && c.B > 0.99f;

    private static int LookOf(string look) => look switch
    {
        LookNames.ForceShield => Shaders.LookShield,
        LookNames.Unlit => Shaders.LookUnlit,
        LookNames.Water => Shaders.LookWater,
        LookNames.Lava => Shaders.LookLava,
        _ => Shaders.LookDiffuse,
    };

    /// <summary>A capsule mesh of the given height-to-width ratio (rounded to a tenth), so its ends stay round when stretched.</summary>
    private ShapeMesh Capsule(float ratio, int level)
    {
        int key = (int)MathF.Round(Math.Clamp(ratio, 1f, 8f) * 10f);
        if (!_capsules.TryGetValue((key, level), out var m)) _capsules[(key, level)] = m = MeshFactory.Build(Shape.Capsule, level, key / 10f);
        return m;
    }

    private ShapeMesh Uploaded(MeshData data)
    {
        if (data.rendererHandle is ShapeMesh h) return h;
        h = MeshFactory.FromMeshData(data);
        data.rendererHandle = h;
        _uploaded.Add((new WeakReference<MeshData>(data), h));
        if (_uploaded.Count % 64 == 0) ReleaseDropped();
        // Its coarser versions go up with it, so a racer crossing a detail boundary mid-race never waits for an upload.
        if (data.coarser != null) Uploaded(data.coarser);
        return h;
    }

    /// <summary>Frees the GPU copies of meshes the game no longer holds.</summary>
    private void ReleaseDropped()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].data.TryGetTarget(out _)) continue;
            var gone = _uploaded[i].mesh;
            foreach (var k in _batches.Where(p => ReferenceEquals(p.Value.mesh, gone)).Select(p => p.Key).ToList()) _batches.Remove(k);
            Raylib.UnloadMesh(gone.gpu);
            _uploaded.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        _particles.Unload();
        foreach (var m in _meshes.Values.Distinct()) Raylib.UnloadMesh(m.gpu);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m.gpu);
        foreach (var (_, h) in _uploaded) Raylib.UnloadMesh(h.gpu);
        Raylib.UnloadMesh(_skyDome.gpu);
        foreach (var m in _merged) m.Dispose();
        foreach (var t in _skies) if (t.Id != 0) Raylib.UnloadTexture(t);
        foreach (var p in _programs) Raylib.UnloadShader(p.shader);
    }
}
