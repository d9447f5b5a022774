using System.Numerics;
using Cadence.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EngineColor = Cadence.Engine.Color;
using EngineBlend = Cadence.Engine.Rendering.BlendMode;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// Draws a <see cref="DrawList3D"/>: unit shapes with a small lit shader (one directional light,
/// ambient, a soft rim and highlight, distance fog), and the ready-made triangle runs (lines,
/// trails, particles) unlit and blended. Items arrive sorted; this keeps their order.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>What the frames drawn so far asked of the GPU; the frame source reads and clears it.</summary>
    public DrawStats Stats;

    // What both vertex shaders take from a mesh and hand to the fragment shader.
    private const string VertexCommon = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 uvTransform;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragWorld;
out vec4 fragColor;
out float fragAdditive;
out float fragNoFog;
";

    private const string VertexShader = VertexCommon + @"uniform mat4 matModel;
uniform mat4 matNormal;
void main() {
    fragColor = vertexColor;
    // A batch mixing blended and additive items (all unlit, so their normals go unused) marks
    // the additive ones by a normal along +z, the blended ones along -z, and those the fog
    // leaves alone by its x.
    fragAdditive = step(0.0, vertexNormal.z);
    fragNoFog = step(0.5, vertexNormal.x);
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// The same lighting for many copies of one mesh in a draw: each copy's model matrix comes as
    /// a vertex attribute, and its colour in the matrix's last row, which an affine transform
    /// leaves as (0, 0, 0, 1). The normal matrix is the model's inverse transpose, as the single
    /// draw's is.
    /// </summary>
    private const string InstancedVertexShader = VertexCommon + @"in mat4 instanceTransform;
void main() {
    fragAdditive = 0.0;
    fragNoFog = 0.0;
    mat4 model = instanceTransform;
    fragColor = vertexColor * vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
    model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
    fragWorld = (model * vec4(vertexPosition, 1.0)).xyz;
    // The matrices joined first, as the single draw's are on the CPU, so depths tie as theirs do.
    gl_Position = (mvp * model) * vec4(vertexPosition, 1.0);
}";

    private const string FragmentShader = @"#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorld;
in vec4 fragColor;
in float fragAdditive;
in float fragNoFog;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 emission;
uniform float unlit;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec2 fogRange;
uniform float fogAmount;
uniform float premultiply;
out vec4 finalColor;
void main() {
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 toLight = -lightDir;
    vec3 toEye = normalize(viewPos - fragWorld);
    float diffuse = max(dot(n, toLight), 0.0);
    float specular = diffuse > 0.0 ? pow(max(dot(n, normalize(toLight + toEye)), 0.0), 48.0) * 0.22 : 0.0;
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.18;
    vec3 lit = base.rgb * (ambient + lightColor * diffuse) + (lightColor * specular + vec3(rim)) * base.a;
    vec3 rgb = mix(lit, base.rgb, unlit) + emission;
    float fog = clamp((length(viewPos - fragWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a * fogAmount * (1.0 - fragNoFog * premultiply);
    rgb = mix(rgb, fogColor.rgb, fog);
    // Premultiplied, for one blending of (1, 1 - source alpha) to draw both kinds: a blended
    // item as with (source alpha, 1 - source alpha), an additive one (alpha 0) as with (source
    // alpha, 1). Colour and alpha are first clamped and rounded to the window's 8 bits, as the GL
    // does to an item's own output before blending it, so the products come out the same.
    vec4 own = round(clamp(vec4(rgb, base.a), 0.0, 1.0) * 255.0) / 255.0;
    finalColor = mix(vec4(rgb, base.a), vec4(own.rgb * own.a, own.a * (1.0 - fragAdditive)), premultiply);
}";

    /// <summary>A compiled lit shader with its uniforms' locations and a material drawing with it.</summary>
    private struct LitProgram
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        private int uv, lightDir, lightColor, ambient, emission, unlit, viewPos, fogColor, fogRange, fogAmount, premultiply;

        public static LitProgram Load(string vertexShader, string name)
        {
            var p = new LitProgram { Shader = Raylib.LoadShaderFromMemory(vertexShader, FragmentShader) };
            if (!Raylib.IsShaderValid(p.Shader)) Log.Warning($"[Render] {name} shader failed to compile; using the default shader");
            p.uv = Raylib.GetShaderLocation(p.Shader, "uvTransform");
            p.lightDir = Raylib.GetShaderLocation(p.Shader, "lightDir");
            p.lightColor = Raylib.GetShaderLocation(p.Shader, "lightColor");
            p.ambient = Raylib.GetShaderLocation(p.Shader, "ambient");
            p.emission = Raylib.GetShaderLocation(p.Shader, "emission");
            p.unlit = Raylib.GetShaderLocation(p.Shader, "unlit");
            p.viewPos = Raylib.GetShaderLocation(p.Shader, "viewPos");
            p.fogColor = Raylib.GetShaderLocation(p.Shader, "fogColor");
            p.fogRange = Raylib.GetShaderLocation(p.Shader, "fogRange");
            p.fogAmount = Raylib.GetShaderLocation(p.Shader, "fogAmount");
            p.premultiply = Raylib.GetShaderLocation(p.Shader, "premultiply");
            p.Material = Raylib.LoadMaterialDefault();
            p.Material.Shader = p.Shader;
            return p;
        }

        /// <summary>The light, the eye and the fog: the same for every draw of a frame.</summary>
        public readonly void SetFrame(DrawList3D list, Vector3 eye)
        {
            Raylib.SetShaderValue(Shader, lightDir, Vector3.Normalize(GlSpace.Direction(list.LightDirection)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, lightColor, Rgb(list.LightColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambient, Rgb(list.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
            var fog = list.FogColor; fog.a = list.Fog ? 1f : 0f;
            Raylib.SetShaderValue(Shader, fogColor, new Vector4(fog.r, fog.g, fog.b, fog.a), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, fogRange, new Vector2(list.FogStart, list.FogEnd), ShaderUniformDataType.Vec2);
        }

        /// <summary>An item's shading (what its batch shares) and the tiling given.</summary>
        public readonly void SetItem(in DrawItem3D it, Vector4 tiling, bool premultiplied = false)
        {
            Raylib.SetShaderValue(Shader, premultiply, premultiplied ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, uv, tiling, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, emission, Emission(it), ShaderUniformDataType.Vec3);
            // A premultiplied run is unlit (its triangle runs too, whatever their own flag says).
            Raylib.SetShaderValue(Shader, unlit, it.Unlit || premultiplied ? 1f : 0f, ShaderUniformDataType.Float);
            // A premultiplied batch's items each say on their vertices whether the fog leaves them alone.
            Raylib.SetShaderValue(Shader, fogAmount, it.NoFog && !premultiplied ? 0f : 1f, ShaderUniformDataType.Float);
        }

        public readonly void Unload()
        {
            if (Raylib.IsShaderValid(Shader)) Raylib.UnloadShader(Shader);
        }
    }

    private readonly MeshLibrary meshes = new();
    private readonly TextureCache textures;
    private LitProgram lit, instanced;
    private Shader shader;
    private Raylib_cs.Material material;
    private bool ready;

    public WorldRenderer(TextureCache textures) => this.textures = textures;

    private void EnsureReady()
    {
        if (ready) return;
        ready = true;
        lit = LitProgram.Load(VertexShader, "lit");
        shader = lit.Shader;
        material = lit.Material;
        instanced = LitProgram.Load(InstancedVertexShader, "instanced lit");
        // The library sends the copies' matrices to the attribute at the model matrix's location.
        int transforms = Raylib.GetShaderLocationAttrib(instanced.Shader, "instanceTransform");
        instancing = Raylib.IsShaderValid(instanced.Shader) && transforms >= 0;
        if (instancing) instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = transforms;
        instanced.Material.Shader = instanced.Shader;
    }

    // Off where the instanced shader did not compile: spheres then draw one by one.
    private bool instancing;

    /// <summary>
    /// Compiles the shader, uploads every mesh and draws each once in every blend mode into a
    /// small hidden target. A GL driver finishes its own work for a new drawing state at that
    /// state's first draw (under software GL that takes a large part of a second), so the
    /// window does this in its first frame instead of in the first frame of a play scene.
    /// </summary>
    public void Warm()
    {
        EnsureReady();
        var list = new DrawList3D
        {
            HasCamera = true,
            View = new CameraView
            {
                Position = new Vector3(0, 0, -3), Forward = Vector3.UnitZ, Up = Vector3.UnitY, Right = Vector3.UnitX,
                FieldOfView = 60f, Near = 0.1f, Far = 10f, Aspect = 1f,
            },
            Fog = true, FogColor = EngineColor.white, FogStart = 1f, FogEnd = 9f,
        };
        foreach (var blend in Enum.GetValues<EngineBlend>())
            foreach (var shape in Enum.GetValues<Shape>())
            {
                var item = new DrawItem3D
                {
                    Kind = DrawKind.Mesh, Shape = shape, Matrix = Matrix4x4.Identity, Color = EngineColor.white,
                    UvScale = Vector2.One, Blend = blend, DoubleSided = blend != EngineBlend.Opaque,
                };
                list.Items.Add(item);
                // Two spheres in a row: their batch warms the instanced draw too.
                if (shape == Shape.Sphere) list.Items.Add(item);
            }
        // An unlit blended quad and an additive one: the premultiplied batch of both.
        foreach (var blend in new[] { EngineBlend.Alpha, EngineBlend.Additive })
            list.Items.Add(new DrawItem3D
            {
                Kind = DrawKind.Mesh, Shape = Shape.Quad, Matrix = Matrix4x4.Identity, Color = EngineColor.white,
                UvScale = Vector2.One, Blend = blend, DoubleSided = true, Unlit = true,
            });
        var target = Raylib.LoadRenderTexture(16, 16);
        bool alphaUnread = AlphaUnread;
        try
        {
            AlphaUnread = true;
            Raylib.BeginTextureMode(target);
            Draw(list);
            Raylib.EndTextureMode();
        }
        finally
        {
            AlphaUnread = alphaUnread;
            Raylib.UnloadRenderTexture(target);
        }
    }

    internal static Camera3D CameraOf(in CameraView v) => new()
    {
        Position = GlSpace.Point(v.Position),
        Target = GlSpace.Point(v.Position + v.Forward),
        Up = GlSpace.Direction(v.Up),
        FovY = v.Orthographic ? v.OrthographicSize * 2f : v.FieldOfView,
        Projection = v.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
    };

    public static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
    private static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    public void Draw(DrawList3D list)
    {
        if (!list.HasCamera) return;
        EnsureReady();
        var v = list.View;
        var cam = CameraOf(v);
        Rlgl.SetClipPlanes(v.Near, v.Far);
        Raylib.BeginMode3D(cam);

        lit.SetFrame(list, cam.Position);
        if (instancing) instanced.SetFrame(list, cam.Position);

        var blend = (EngineBlend)(-1);
        mergeBlends = AlphaUnread && Batching;
        bool depthWrite = true, culling = true;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        var items = list.Items;
        int batches = Plan(list, cam);
        for (int b = 0; b < batches; b++)
        {
            ref readonly var batch = ref planner.At(b);
            var it = items[batch.Head];
            bool premultiplied = batch.Count > 1 && mergeBlends && Premultipliable(it, instancing);
            var mode = premultiplied ? Premultiplied : it.Blend;
            if (mode != blend)
            {
                blend = mode;
                Raylib.EndBlendMode();
                if (blend == EngineBlend.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                else if (blend == Premultiplied) Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            }
            bool wantDepthWrite = it.Blend == EngineBlend.Opaque;
            if (wantDepthWrite != depthWrite)
            {
                Rlgl.DrawRenderBatchActive();
                if (wantDepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                depthWrite = wantDepthWrite;
            }
            bool wantCull = !it.DoubleSided;
            if (wantCull != culling)
            {
                Rlgl.DrawRenderBatchActive();
                if (wantCull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                culling = wantCull;
            }
            if (it.Kind == DrawKind.Triangles && !premultiplied) DrawTriangles(list, batch.Head);
            else if (batch.Count > 1 && Instanced(it)) DrawInstances(list, batch.Head);
            else if (batch.Count > 1) DrawMeshRun(list, batch.Head, premultiplied);
            else DrawMesh(it);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void DrawMesh(in DrawItem3D it)
    {
        bool tiled = it.UvScale != Vector2.One || it.UvOffset != Vector2.Zero;
        Raylib_cs.Texture2D tex = default;
        if (it.Texture != null && !textures.TryGet(it.Texture, tiled && !IsSubRegion(it), out tex)) return;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = OrWhite(tex);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(it.Color);
        lit.SetItem(it, new Vector4(it.UvScale.X, it.UvScale.Y, it.UvOffset.X, it.UvOffset.Y));
        var mesh = meshes.Get(it.Shape);
        Raylib.DrawMesh(mesh, material, GlSpace.Model(it.Matrix));
        Stats.Call(mesh.TriangleCount);
    }

    // An untextured item samples the library's white texel.
    private static Raylib_cs.Texture2D OrWhite(Raylib_cs.Texture2D tex) =>
        tex.Id != 0 ? tex : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Off: every item is a draw call of its own (to compare pictures).</summary>
    public static bool Batching = true;

    /// <summary>
    /// The frame's alpha channel is never read (the world is drawn straight into the window):
    /// unlit blended and additive items may then share a draw, blended premultiplied, which
    /// leaves other values in the alpha channel than their own blendings would.
    /// </summary>
    public bool AlphaUnread { get; set; }

    private bool mergeBlends;

    // The blending of a batch of blended and additive items together (not one of the items' own).
    private const EngineBlend Premultiplied = (EngineBlend)3;

    /// <summary>
    /// Items whose blending a premultiplied batch can draw: unlit blended or additive meshes
    /// moved on the CPU (their normals, which unlit shading does not read, carry their blending),
    /// and untextured triangle runs (drawn unlit and unfogged, as their own draws are).
    /// </summary>
    internal static bool Premultipliable(in DrawItem3D it, bool instancing) =>
        it.Blend != EngineBlend.Opaque
        && (it.Kind == DrawKind.Mesh ? it.Unlit && !Instanced(it, instancing) : it.Texture == null);

    /// <summary>
    /// Shapes of at most a few hundred triangles, no dearer to send transformed in one batch than
    /// as a draw call each; spheres (1,700 triangles, dearer to move on the CPU than to draw one by
    /// one) batch as copies of their mesh, moved by the GL.
    /// </summary>
    internal static bool Batchable(in DrawItem3D it, bool instancing) =>
        it.Kind == DrawKind.Triangles || it.Shape is Shape.Quad or Shape.Plane or Shape.Cube or Shape.Cylinder or Shape.Disc || Instanced(it, instancing);

    private static bool Instanced(in DrawItem3D it, bool instancing) => instancing && it.Kind == DrawKind.Mesh && it.Shape == Shape.Sphere;

    private bool Instanced(in DrawItem3D it) => Instanced(it, instancing);

    private readonly BatchPlanner planner = new();
    // The distinct drawing states of the frame's batchable items, each as the index of the first
    // item in it (whose atlas page, 0 for its own texture, is the state's too); a state's index is
    // its batches' key.
    private readonly List<int> states = new();
    // Per item of the frame: the atlas page it samples (0: its own texture), and its texture
    // coordinates' scale and offset there.
    private uint[] itemPage = new uint[1024];
    private Vector4[] itemUv = new Vector4[1024];

    /// <summary>
    /// The UI atlas's pages: small pictures of blended quads are drawn from there, so that the
    /// quads of a scene's props, which overlap one another in back-to-front order, share a
    /// texture and batch instead of drawing one by one. Null: every item samples its own texture.
    /// </summary>
    public AtlasPages Atlas { get; set; }
    private readonly Vector3[] shapeMin = new Vector3[8], shapeMax = new Vector3[8];
    private readonly bool[] shapeBounds = new bool[8];

    /// <summary>
    /// Puts the frame's items into batches (see <see cref="BatchPlanner"/>), each with its box on
    /// the camera's view plane: small meshes of one texture, blending, culling and shading (their
    /// colour rides on the vertices, their tiling on the texture coordinates), and triangle runs
    /// (particles, trails) of one texture and blending. Other meshes are batches of their own.
    /// Returns the number of batches, in drawing order.
    /// </summary>
    private int Plan(DrawList3D list, in Camera3D cam)
    {
        var items = list.Items;
        planner.Enabled = Batching;
        // Room for the draw list's own room (a state and a batch per item at most), which is set
        // ahead for a scene's items: a frame with more items or states than any before (a
        // background change bringing its textures) then grows nothing.
        planner.Clear(items.Capacity);
        states.Clear();
        states.EnsureCapacity(items.Capacity);
        if (itemPage.Length < items.Capacity)
        {
            itemPage = new uint[items.Capacity];
            itemUv = new Vector4[items.Capacity];
        }
        // Room for every item as a copy: a frame with more spheres than any before grows nothing.
        if (instancing && instanceMatrices.Length < items.Capacity) instanceMatrices = new Matrix4x4[items.Capacity];
        var view = new ViewPlane(cam, list.View);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            long key;
            uint page = itemPage[i] = SampledPage(it, view, out itemUv[i]);
            if (Batchable(it, instancing))
            {
                int state = 0;
                while (state < states.Count && !(itemPage[states[state]] == page && SameBatch(items[states[state]], it, page != 0, instancing, mergeBlends))) state++;
                if (state == states.Count) states.Add(i);
                key = state;
            }
            else key = -1L - i;
            var box = ViewPlane.Empty;
            if (it.Kind == DrawKind.Triangles)
            {
                var verts = list.Vertices;
                int end = it.VertexStart + it.VertexCount;
                for (int v = it.VertexStart; v < end && !box.Unbounded; v++) view.Include(ref box, GlSpace.Point(verts[v].Position));
            }
            else MeshBox(it, view, ref box);
            bool opaque = DepthResolved(it);
            if (box.Unbounded) planner.Add(i, key, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity, opaque);
            else planner.Add(i, key, box.X0 - view.Margin, box.Y0 - view.Margin, box.X1 + view.Margin, box.Y1 + view.Margin, opaque);
        }
        return planner.Count;
    }

    /// <summary>
    /// The atlas page an item samples, with its texture coordinates' scale and offset there, or 0
    /// (its own texture): flat quads whose order among the others counts (blended, or with
    /// transparent texels) and that draw a part of a small picture without repeating it. Opaque
    /// ones batch past one another by depth anyway and keep their own textures.
    /// </summary>
    private uint SampledPage(in DrawItem3D it, in ViewPlane view, out Vector4 uv)
    {
        uv = default;
        if (it.Texture == null && mergeBlends && Atlas != null && Premultipliable(it, instancing))
        {
            // Untextured: the page's white cell, its centre at every vertex (so its first level
            // is sampled, all white), to join the premultiplied runs of the pictures there.
            Vector2 tl = default, bl = default, br = default, tr = default;
            if (!Atlas.TryPlace(null, ref tl, ref bl, ref br, ref tr, out uint white, out _)) return 0;
            uv = new Vector4(0f, 0f, tl.X, tl.Y);
            return white;
        }
        if (Atlas == null || !Batching || it.Kind != DrawKind.Mesh || it.Shape is not (Shape.Quad or Shape.Plane)
            || it.Texture == null || Repeats(it) || DepthResolved(it) || !SharpEnough(it, view, Raylib.GetScreenHeight())) return 0;
        // Both shapes' texture coordinates span 0..1, so the corners of the part drawn are these two.
        if (!Atlas.TryPlace(it.Texture, it.UvOffset, it.UvOffset + it.UvScale, out uint page, out var map)) return 0;
        uv = new Vector4(it.UvScale.X * map.X, it.UvScale.Y * map.Y, it.UvOffset.X * map.X + map.Z, it.UvOffset.Y * map.Y + map.W);
        return page;
    }

    /// <summary>
    /// Whether a flat item's picture is shrunk on screen little enough that it samples only the
    /// levels a page's cell holds exactly (see <see cref="TextureAtlas.ExactLevels"/>): at most 8
    /// texels to a pixel along each of its edges (fewer for a picture of odd sides), the shorter (farther) one of a pair counting,
    /// and that on a screen of the window's height (a supersampled world has more pixels). A page's smaller levels mix
    /// neighbouring cells, so a far or steeply tilted quad keeps its own texture.
    /// </summary>
    internal static bool SharpEnough(in DrawItem3D it, in ViewPlane view, int screenHeight)
    {
        var model = Mirror * it.Matrix * Mirror;
        bool flatXY = it.Shape == Shape.Quad;
        // Corners tl, bl, br, tr of the unit shape (texture coordinates (0,0), (0,1), (1,1), (1,0)).
        if (!view.TryProject(Vector3.Transform(Corner(-0.5f, 0.5f, flatXY), model), out var tl)
            || !view.TryProject(Vector3.Transform(Corner(-0.5f, -0.5f, flatXY), model), out var bl)
            || !view.TryProject(Vector3.Transform(Corner(0.5f, -0.5f, flatXY), model), out var br)
            || !view.TryProject(Vector3.Transform(Corner(0.5f, 0.5f, flatXY), model), out var tr)) return false;
        float pixels = Math.Max(1, screenHeight) / (2f * view.HalfHeight);
        float across = MathF.Min(Vector2.Distance(tl, tr), Vector2.Distance(bl, br)) * pixels;
        float down = MathF.Min(Vector2.Distance(tl, bl), Vector2.Distance(tr, br)) * pixels;
        // Level k is sampled alone at 2^k texels to a pixel, and blended with the next one above that.
        float mostTexelsPerPixel = 1 << (TextureAtlas.ExactLevels(it.Texture) - 1);
        return it.Texture.width * MathF.Abs(it.UvScale.X) <= mostTexelsPerPixel * across
            && it.Texture.height * MathF.Abs(it.UvScale.Y) <= mostTexelsPerPixel * down;
    }

    private static Vector3 Corner(float u, float v, bool flatXY) => flatXY ? new Vector3(u, v, 0f) : new Vector3(u, 0f, v);

    /// <summary>
    /// Whether the depth test alone decides where an item shows among others of its kind: drawn
    /// without blending's effect (the opaque mode, every texel and its colour fully opaque) and
    /// writing depth, so any order of such items gives the same picture. A texel with some
    /// transparency would show what was drawn behind it before, and hide what comes after.
    /// </summary>
    private static bool DepthResolved(in DrawItem3D it) =>
        it.Blend == EngineBlend.Opaque && it.Color.a >= 1f && (it.Texture == null || it.Texture.FullyOpaque);

    /// <summary>The box on the view plane around the corners of a mesh's own bounding box, placed in the world.</summary>
    private void MeshBox(in DrawItem3D it, in ViewPlane view, ref ViewPlane.Box box)
    {
        int s = (int)it.Shape;
        if (!shapeBounds[s])
        {
            var mesh = meshes.Get(it.Shape);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var p = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            shapeMin[s] = min; shapeMax[s] = max; shapeBounds[s] = true;
        }
        var model = Mirror * it.Matrix * Mirror;
        Vector3 lo = shapeMin[s], hi = shapeMax[s];
        for (int c = 0; c < 8 && !box.Unbounded; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
            view.Include(ref box, Vector3.Transform(corner, model));
        }
    }

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>
    /// Where points fall on the camera's view plane (GL space): x and y over the distance along
    /// the view, or as they are for an orthographic camera. Only overlaps of boxes matter, so the
    /// plane's scale, the aspect and the mirroring need not match the screen's.
    /// </summary>
    internal readonly struct ViewPlane
    {
        public struct Box
        {
            public float X0, Y0, X1, Y1;
            public bool Unbounded;
        }

        public static Box Empty => new() { X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };

        private readonly Vector3 eye, forward, right, up;
        private readonly bool orthographic;
        private readonly float near;
        /// <summary>About a hundredth of the view's half height: room for a pixel or two of filtering.</summary>
        public readonly float Margin;

        public ViewPlane(in Camera3D cam, in CameraView view)
        {
            eye = cam.Position;
            forward = Vector3.Normalize(cam.Target - cam.Position);
            right = Vector3.Normalize(Vector3.Cross(forward, cam.Up));
            up = Vector3.Cross(right, forward);
            orthographic = view.Orthographic;
            near = MathF.Max(view.Near, 1e-4f);
            HalfHeight = orthographic ? MathF.Max(view.OrthographicSize, 1e-3f) : MathF.Tan(view.FieldOfView * MathF.PI / 360f);
            Margin = 0.01f * HalfHeight;
        }

        /// <summary>Half the view's height on the plane: the screen's half height in pixels spans it.</summary>
        public readonly float HalfHeight;

        /// <summary>A point's place on the plane; false short of the near plane.</summary>
        public bool TryProject(Vector3 p, out Vector2 q)
        {
            var box = Empty;
            Include(ref box, p);
            q = new Vector2(box.X0, box.Y0);
            return !box.Unbounded;
        }

        /// <summary>Grows the box by a point; a point short of the near plane makes it unbounded (it may cover the whole view).</summary>
        public void Include(ref Box box, Vector3 p)
        {
            var d = p - eye;
            float z = Vector3.Dot(d, forward);
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
            if (!orthographic)
            {
                if (z < near) { box.Unbounded = true; return; }
                x /= z; y /= z;
            }
            box.X0 = MathF.Min(box.X0, x); box.X1 = MathF.Max(box.X1, x);
            box.Y0 = MathF.Min(box.Y0, y); box.Y1 = MathF.Max(box.Y1, y);
        }
    }

    /// <summary>
    /// Whether two batchable items may share a batch (a draw call); <paramref name="onePage"/>:
    /// both sample one atlas page; <paramref name="mergeBlends"/>: unlit blended and additive
    /// meshes may share one, fogged or not (see <see cref="AlphaUnread"/>).
    /// </summary>
    internal static bool SameBatch(in DrawItem3D a, in DrawItem3D b, bool onePage, bool instancing, bool mergeBlends = false) =>
        SameState(a, b, onePage, mergeBlends && Premultipliable(a, instancing) && Premultipliable(b, instancing)) && SameMeshRun(a, b, instancing);

    // Items of one batch draw with the same texture (or atlas page), blending, culling and
    // shading; in a premultiplied run each item's vertices carry its blending and its fog.
    private static bool SameState(in DrawItem3D a, in DrawItem3D b, bool onePage, bool premultipliedRun) =>
        (a.Kind == b.Kind || premultipliedRun) && (onePage || ReferenceEquals(a.Texture, b.Texture)) && (a.Blend == b.Blend || premultipliedRun) && a.DoubleSided == b.DoubleSided
        && ((a.Kind == DrawKind.Triangles && b.Kind == DrawKind.Triangles)
            || (Unlit(a) == Unlit(b) && (NoFog(a) == NoFog(b) || premultipliedRun) && Emission(a) == Emission(b) && Repeats(a) == Repeats(b)));

    // How the lit shader would draw an item: triangle runs as the library's own shader does, unlit, unfogged, without emission.
    private static bool Unlit(in DrawItem3D it) => it.Kind == DrawKind.Triangles || it.Unlit;
    private static bool NoFog(in DrawItem3D it) => it.Kind == DrawKind.Triangles || it.NoFog;
    private static Vector3 Emission(in DrawItem3D it) => it.Kind == DrawKind.Triangles ? Vector3.Zero : Rgb(it.Emission) * it.Emission.a;

    // Copies of one mesh share the mesh and its tiling (a uniform of the draw); the meshes moved
    // on the CPU mix shapes, each with its own tiling on its vertices.
    private static bool SameMeshRun(in DrawItem3D a, in DrawItem3D b, bool instancing) =>
        Instanced(a, instancing) == Instanced(b, instancing)
        && (!Instanced(a, instancing) || (a.Shape == b.Shape && a.UvScale == b.UvScale && a.UvOffset == b.UvOffset));

    // A batch carries each item's tiling on its texture coordinates; what the items must share is the texture's wrapping.
    private static bool Repeats(in DrawItem3D it) => it.Kind == DrawKind.Mesh && Tiled(it) && !IsSubRegion(it);

    private static bool Tiled(in DrawItem3D it) => it.UvScale != Vector2.One || it.UvOffset != Vector2.Zero;

    /// <summary>
    /// A run of small meshes as one batch: each mesh's triangles moved into the world on the CPU
    /// (normals by the inverse transpose, as the shader's normal matrix would), its colour on
    /// its vertices and its tiling on its texture coordinates, so the shader's per-draw values
    /// are the same for the whole run and it lights and fogs every pixel as the meshes' own draws would.
    /// </summary>
    private void DrawMeshRun(DrawList3D list, int head, bool premultiplied)
    {
        var items = list.Items;
        var first = items[head];
        uint texId = itemPage[head];
        if (texId == 0 && first.Texture != null)
        {
            if (!textures.TryGet(first.Texture, Repeats(first), out var gpu)) return;
            texId = gpu.Id;
        }
        if (texId == 0) texId = Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        lit.SetItem(first, new Vector4(1f, 1f, 0f, 0f), premultiplied);
        Raylib.SetShaderValue(shader, shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueMatrix(shader, shader.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Identity);
        Raylib.SetShaderValueMatrix(shader, shader.Locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Identity);
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
        int triangles = 0, flushes = 0;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        for (int i = head; i >= 0; i = planner.Next(i))
        {
            var it = items[i];
            if (it.Kind == DrawKind.Triangles)
            {
                triangles += TriangleRun(list, it, itemUv[i], ref flushes);
                continue;
            }
            var mesh = meshes.Get(it.Shape);
            var model = mirror * it.Matrix * mirror;
            Matrix4x4.Invert(model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var c = ToRl(it.Color);
            var uv = itemPage[i] != 0 ? itemUv[i] : new Vector4(it.UvScale, it.UvOffset.X, it.UvOffset.Y);
            float blending = it.Blend == EngineBlend.Additive ? 1f : -1f, noFog = it.NoFog ? 1f : 0f;
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                // A run larger than the library's vertex buffer is sent in several draws.
                if (Rlgl.CheckRenderBatchLimit(3)) flushes++;
                for (int k = 0; k < 3; k++)
                {
                    int v = mesh.Indices[t * 3 + k];
                    var p = Vector3.Transform(new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]), model);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(mesh.TexCoords[v * 2] * uv.X + uv.Z, mesh.TexCoords[v * 2 + 1] * uv.Y + uv.W);
                    if (premultiplied) Rlgl.Normal3f(noFog, 0f, blending);
                    else
                    {
                        var n = Vector3.Normalize(Vector3.TransformNormal(new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]), normalMatrix));
                        Rlgl.Normal3f(n.X, n.Y, n.Z);
                    }
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
            }
            triangles += mesh.TriangleCount;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Stats.Call(triangles);
        for (int f = 0; f < flushes; f++) Stats.Call(0);
    }

    // The copies' model matrices for one instanced draw, each with its colour in its last row.
    private Matrix4x4[] instanceMatrices = Array.Empty<Matrix4x4>();

    /// <summary>
    /// A copy's model matrix in Raylib's layout with its colour (as the single draw sends it, in
    /// 255ths) in the last row, where an affine transform has (0, 0, 0, 1).
    /// </summary>
    internal static Matrix4x4 InstanceMatrix(in DrawItem3D it)
    {
        var m = GlSpace.Model(it.Matrix);
        // Raylib's layout is the matrix's transpose: its last row is M41..M44.
        var c = ToRl(it.Color);
        m.M41 = c.R / 255f; m.M42 = c.G / 255f; m.M43 = c.B / 255f; m.M44 = c.A / 255f;
        return m;
    }

    /// <summary>
    /// A batch of copies of one mesh (same texture, tiling and shading) as one instanced draw:
    /// the GL moves each copy by its own matrix and tints it by its own colour, so the CPU sends
    /// a matrix a copy instead of its moved triangles.
    /// </summary>
    private void DrawInstances(DrawList3D list, int head)
    {
        var items = list.Items;
        var first = items[head];
        Raylib_cs.Texture2D tex = default;
        if (first.Texture != null && !textures.TryGet(first.Texture, Tiled(first) && !IsSubRegion(first), out tex)) return;
        int n = 0;
        for (int i = head; i >= 0; i = planner.Next(i)) instanceMatrices[n++] = InstanceMatrix(items[i]);
        var mat = instanced.Material;
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = OrWhite(tex);
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        instanced.SetItem(first, new Vector4(first.UvScale.X, first.UvScale.Y, first.UvOffset.X, first.UvOffset.Y));
        var mesh = meshes.Get(first.Shape);
        fixed (Matrix4x4* transforms = instanceMatrices) Raylib.DrawMeshInstanced(mesh, mat, transforms, n);
        // The library leaves the copies' attributes on the mesh's vertex array, pointing at the
        // buffer it has just freed; the mesh's single draws must not meet them.
        int at = instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (int k = 0; k < 4; k++)
        {
            Rlgl.SetVertexAttributeDivisor((uint)(at + k), 0);
            Rlgl.DisableVertexAttribute((uint)(at + k));
        }
        Rlgl.DisableVertexArray();
        Stats.Call(mesh.TriangleCount * n);
    }

    /// <summary>An untextured triangle run in a premultiplied run: its own vertices and colours, the white texel at <paramref name="uv"/>'s offset, unfogged.</summary>
    private static int TriangleRun(DrawList3D list, in DrawItem3D it, Vector4 uv, ref int flushes)
    {
        var verts = list.Vertices;
        float blending = it.Blend == EngineBlend.Additive ? 1f : -1f;
        int end = it.VertexStart + it.VertexCount;
        for (int i = it.VertexStart; i < end; i++)
        {
            if ((i - it.VertexStart) % 3 == 0 && Rlgl.CheckRenderBatchLimit(3)) flushes++;
            var vx = verts[i];
            Vector3 p = GlSpace.Point(vx.Position);
            Rlgl.Color4ub(vx.Color.R8, vx.Color.G8, vx.Color.B8, vx.Color.A8);
            Rlgl.TexCoord2f(uv.Z, uv.W);
            Rlgl.Normal3f(1f, 0f, blending);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        return it.VertexCount / 3;
    }

    // A sprite's region of an atlas must not wrap into its neighbours.
    private static bool IsSubRegion(in DrawItem3D it) =>
        MathF.Abs(it.UvScale.X) <= 1f && MathF.Abs(it.UvScale.Y) <= 1f && it.UvOffset.X >= 0f && it.UvOffset.Y >= 0f
        && it.UvOffset.X + MathF.Max(0f, it.UvScale.X) <= 1.0001f && it.UvOffset.Y + MathF.Max(0f, it.UvScale.Y) <= 1.0001f;

    /// <summary>A batch of ready-made triangle runs (one texture and blending): one draw call.</summary>
    private void DrawTriangles(DrawList3D list, int head)
    {
        var first = list.Items[head];
        uint texId = 0;
        if (first.Texture != null)
        {
            if (!textures.TryGet(first.Texture, false, out var gpu)) return;
            texId = gpu.Id;
        }
        if (texId == 0) texId = Rlgl.GetTextureIdDefault();
        var verts = list.Vertices;
        int triangles = 0;
        // Begin first: a change of drawing mode resets the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        for (int item = head; item >= 0; item = planner.Next(item))
        {
            var it = list.Items[item];
            int end = it.VertexStart + it.VertexCount;
            for (int i = it.VertexStart; i < end; i++)
            {
                // Checked per triangle, so a long trail flushes the batch between triangles, never inside one
                // (the flush keeps the drawing mode and texture).
                if ((i - it.VertexStart) % 3 == 0) Rlgl.CheckRenderBatchLimit(3);
                var vx = verts[i];
                Vector3 p = GlSpace.Point(vx.Position);
                Rlgl.Color4ub(vx.Color.R8, vx.Color.G8, vx.Color.B8, vx.Color.A8);
                Rlgl.TexCoord2f(vx.Uv.X, vx.Uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            triangles += it.VertexCount / 3;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Stats.Call(triangles);
    }

    public void Dispose()
    {
        meshes.Dispose();
        if (ready)
        {
            lit.Unload();
            instanced.Unload();
            ready = false;
        }
    }
}
