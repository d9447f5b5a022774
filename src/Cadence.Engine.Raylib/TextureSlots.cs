using Raylib_cs;

namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// How the backend's batch shaders draw one batch from several textures, so a texture change
/// is no longer a draw call: up to five textures, the first on the unit Raylib's batches bind
/// for each of their draws, the others on the next units, which Raylib leaves alone; each
/// vertex carries its texture's slot on its normal as (slot, 0, 1) (Raylib hands normals over
/// normalised, hence the ratio). Every pixel still samples its own texture with that texture's
/// filtering and mip levels, so the picture is the one separate draws give.
/// </summary>
internal static class TextureSlots
{
    public const int PerBatch = 5;

    /// <summary>The vertex attributes of Raylib's batches and the slot handed on to the fragment shader.</summary>
    public const string VertexInputs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
flat out int fragSlot;
";

    public const string VertexSlot = "    fragSlot = int(vertexNormal.x / vertexNormal.z + 0.5);\n";

    /// <summary>The samplers and <c>slotTexel(uv)</c>, the texel of the fragment's own texture.</summary>
    public const string FragmentSamplers = @"#version 330
flat in int fragSlot;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform sampler2D texture3;
uniform sampler2D texture4;
vec4 slotTexel(vec2 uv) {
    if (fragSlot == 0) return texture(texture0, uv);
    if (fragSlot == 1) return texture(texture1, uv);
    if (fragSlot == 2) return texture(texture2, uv);
    if (fragSlot == 3) return texture(texture3, uv);
    return texture(texture4, uv);
}
";

    /// <summary>Compiles a batch shader and points its samplers at their units; false (and a log line) when the GL refuses it.</summary>
    public static bool Load(string vertex, string fragment, string what, out Shader shader)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("[Render] " + what + " failed to compile; one texture a draw call");
            return false;
        }
        for (int k = 0; k < PerBatch; k++)
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texture" + k), k, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "colDiffuse"), System.Numerics.Vector4.One, ShaderUniformDataType.Vec4);
        return true;
    }

    /// <summary>Binds a batch's textures after the first (which goes the Raylib way) to units 1 and on; they hold until the batch is drawn.</summary>
    public static void BindExtra(ReadOnlySpan<long> textures)
    {
        for (int k = 1; k < textures.Length; k++)
        {
            Rlgl.ActiveTextureSlot(k);
            Rlgl.EnableTexture((uint)textures[k]);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Marks the vertices that follow as sampling the texture of <paramref name="slot"/>.</summary>
    public static void Slot(int slot) => Rlgl.Normal3f(slot, 0f, 1f);
}
