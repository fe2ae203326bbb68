/*
 * Compiles the GLSL program that lights the scene's meshes and feeds it the values that raylib
 * does not supply itself. The constructor looks up each uniform's location once, and the setters
 * then write through those locations. RaylibFrameDrawer creates it on first draw and puts Shader
 * in its material, then calls SetFrame and SetFog each frame before the meshes, and SetGlow ahead
 * of each mesh. The last glow sent is remembered between calls, so SetFrame has to come first to
 * reset it.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Rendering;

/// <summary>One directional light plus ambient; the texture modulates the material colour; an optional soft highlight; a glow that ignores the light; distance haze.</summary>
internal sealed class LitShader
{
    /// <summary>
    /// raylib binds the vertex attributes and fills mvp, matModel and matNormal by these names when
    /// it draws a mesh, so renaming one breaks that link.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Glow blends the lit colour towards the plain albedo, and haze is mixed in last, so glowing
    /// meshes fade with distance too. With fogRange (100, 300), a fragment 200 from the eye gets
    /// haze 0.5. Back faces flip their normal so that double-sided surfaces are lit on both sides.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float specularStrength;
        uniform float glow;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 normal = normalize(fragNormal);
            if (!gl_FrontFacing) normal = -normal;
            vec3 toLight = -normalize(lightDirection);
            float diffuse = max(dot(normal, toLight), 0.0);
            vec3 color = albedo.rgb * (ambientColor + lightColor * diffuse);
            if (specularStrength > 0.0 && diffuse > 0.0)
            {
                vec3 toEye = normalize(viewPosition - fragPosition);
                float highlight = pow(max(dot(normal, normalize(toLight + toEye)), 0.0), 32.0);
                color += lightColor * highlight * specularStrength;
            }
            color = mix(color, albedo.rgb, glow);
            if (fogRange.x < 1e8)
            {
                float haze = clamp((length(viewPosition - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, haze);
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambientColor;
    private readonly int viewPosition;
    private readonly int specularStrength;
    private readonly int glow;
    private readonly int fogColor;
    private readonly int fogRange;
    /// <summary>
    /// -1 lies outside the clamped 0 to 1 range, so the next SetGlow never matches it and must
    /// send.
    /// </summary>
    private float currentGlow = -1f;

    public LitShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The lit shader did not compile; GL 3.3 is needed.");
        }

        // These names must match the uniforms in FragmentSource; an unknown name yields -1, and
        // values set there are ignored without an error.
        lightDirection = Rl.GetShaderLocation(Shader, "lightDirection");
        lightColor = Rl.GetShaderLocation(Shader, "lightColor");
        ambientColor = Rl.GetShaderLocation(Shader, "ambientColor");
        viewPosition = Rl.GetShaderLocation(Shader, "viewPosition");
        specularStrength = Rl.GetShaderLocation(Shader, "specularStrength");
        glow = Rl.GetShaderLocation(Shader, "glow");
        fogColor = Rl.GetShaderLocation(Shader, "fogColor");
        fogRange = Rl.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    /// <summary>Everything in GL space (already mirrored).</summary>
    public void SetFrame(Vector3 direction, Vector3 light, Vector3 ambient, Vector3 eye, float specular)
    {
        // This is the way the light travels; the shader negates it to point at the light.
        Rl.SetShaderValue(Shader, lightDirection, direction, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, lightColor, light, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, ambientColor, ambient, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, viewPosition, eye, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, specularStrength, specular, ShaderUniformDataType.Float);
        // Forgetting the last value forces the 0 through, whatever the previous frame's last mesh
        // left behind.
        currentGlow = -1f;
        SetGlow(0f);
    }

    /// <summary>Haze from <paramref name="start"/> to <paramref name="end"/> metres from the eye; infinite for none.</summary>
    public void SetFog(Vector3 color, float start, float end)
    {
        // Must stay above the shader's 1e8 threshold, which is what switches the haze off.
        const float Never = 1e9f;
        // The end is kept at least 0.01 beyond the start: start 50 with end 20 becomes (50,
        // 50.01), nearly a hard edge. One non-finite bound is enough to turn haze off.
        var range = float.IsFinite(start) && float.IsFinite(end) ? new Vector2(start, MathF.Max(end, start + 0.01f)) : new Vector2(Never, Never + 1f);
        Rl.SetShaderValue(Shader, fogColor, color, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, fogRange, range, ShaderUniformDataType.Vec2);
    }

    /// <summary>Per mesh; sent only when it changes, since most meshes do not glow.</summary>
    public void SetGlow(float value)
    {
        // Clamping before the comparison means 1.5 after 1 counts as unchanged.
        value = Math.Clamp(value, 0f, 1f);
        if (value == currentGlow)
        {
            return;
        }

        Rl.SetShaderValue(Shader, glow, value, ShaderUniformDataType.Float);
        currentGlow = value;
    }
}
