/*
 * Holds the GLSL source of the surface shader and the code that feeds it. Load puts a block of
 * defines before both stages to pick a build, then looks up the uniform locations. For each view
 * SetFrame must come first: it sends camera, sun, fog and lights and clears the record of what was
 * last sent. SetMaterial then follows for each material and sends only differences, while
 * SetLights may swap the lights between draws. LightData carries those lights in the layout the
 * uniform arrays expect.
 */
using System.Numerics;
using Raylib_cs;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// The one lit surface shader, in a plain and an instanced build: per-fragment sun, ambient, up to
/// <see cref="MaxLights"/> point/spot lights, emission and exponential fog. Lighting runs in world space.
/// Glossy materials (paint, glass, a wet road) use a build with highlights and a sky reflection; matte ones pay nothing for it.
/// </summary>
internal sealed class LitShader
{
    /// <summary>
    /// The fragment source spells this number out as 8 in its array sizes, while LightData and the
    /// uploads use the constant, so the two must change together.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// The instanced build multiplies mvp by a position already in world space, so there mvp must
    /// hold view and projection only; the plain build expects the model matrix inside it. The
    /// cofactor trick keeps normals right under uneven scale: stretching x by 2 gives cofactors 1,
    /// 2, 2, which point the same way as the true inverse scale 0.5, 1, 1. A mirrored instance has
    /// a negative determinant, and the sign turns its normals back.
    /// </summary>
    private const string Vertex = """
        in vec3 vertexPosition;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        #endif
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The inverse transpose is the cofactor matrix over the determinant; the fragment normalises, so the
            // determinant's sign is all it needs, without a 4x4 inverse for every vertex.
            mat3 m = mat3(instanceTransform);
            vec3 yz = cross(m[1], m[2]);
            fragNormal = mat3(yz, cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal * sign(dot(m[0], yz));
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            fragColor = vertexColor;
        }
        """;

    /// <summary>
    /// A light fades to exactly zero at its range: with range 10 at distance 5, fall is 1 - 25/100
    /// = 0.75, and the strength 0.5625 / 1.2, about 0.47. Ambient runs from full on faces looking
    /// up to half on those looking down. Unlit surfaces skip the lighting but still get emission
    /// and fog. Fog comes last, so glow fades with distance too: density 0.02, start 10 and
    /// distance 60 keep exp(-1), about 37%, of the surface colour.
    /// </summary>
    private const string Fragment = """
        in vec3 fragPosition;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 emission;
        uniform float gloss;
        uniform float wetness;
        uniform int unlit;
        uniform int doubleSided;
        uniform int useFog;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        uniform int lightCount;
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform vec3 lightDir[8];
        uniform vec4 lightParams[8];
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 rgb = base.rgb;
            vec3 toEye = viewPos - fragPosition;
            float eyeDist = length(toEye);
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (doubleSided == 1 && dot(n, toEye) < 0.0) n = -n;
        #ifdef GLOSSY
                float g = gloss;
                float puddle = 0.0;
                if (wetness > 0.0)
                {
                    // Puddles where two slow crossing waves peak; between them the surface is only damp.
                    float w = sin(fragPosition.x * 0.47 + 1.7 * sin(fragPosition.z * 0.21))
                            * sin(fragPosition.z * 0.39 + 1.3 * sin(fragPosition.x * 0.17));
                    puddle = smoothstep(0.3, 0.5, w) * wetness;
                    rgb *= 1.0 - wetness * 0.38 - puddle * 0.3;
                    g = max(g, wetness * 0.5 + puddle * 0.5);
                    n = normalize(mix(n, vec3(0.0, 1.0, 0.0), puddle));
                }
                vec3 v = toEye / max(eyeDist, 0.0001);
                float shine = 6.0 + 90.0 * g * g;
                float peak = g * (shine + 8.0) * 0.025;
                vec3 highlight = vec3(0.0);
        #endif
                vec3 light = ambient * (0.75 + 0.25 * n.y);
                float sd = max(dot(n, -sunDir), 0.0);
                light += sunColor * sd;
        #ifdef GLOSSY
                if (sd > 0.0) highlight += sunColor * pow(max(dot(n, normalize(v - sunDir)), 0.0), shine);
        #endif
                for (int i = 0; i < LIGHT_SLOTS; i++)
                {
                    if (i >= lightCount) break;
                    vec3 toL = lightPos[i] - fragPosition;
                    float d2 = dot(toL, toL);
                    vec3 l = toL * inversesqrt(max(d2, 1e-8));
                    float range = lightParams[i].x;
                    float fall = clamp(1.0 - d2 / (range * range), 0.0, 1.0);
                    float att = fall * fall / (1.0 + 0.008 * d2);
                    if (lightParams[i].w > 0.5) att *= smoothstep(lightParams[i].y, lightParams[i].z, dot(-l, lightDir[i]));
                    // A point light also reaches faces turned from it, by what the lit ground and walls send back.
                    float nl = max(dot(n, l), 0.0);
                    vec3 c = lightColor[i] * att;
                    light += c * (nl + (1.0 - lightParams[i].w) * 0.4);
        #ifdef GLOSSY
                    highlight += c * pow(max(dot(n, normalize(v + l)), 0.0), shine) * step(0.0001, nl);
        #endif
                }
                rgb *= light;
        #ifdef GLOSSY
                float facing = 1.0 - max(dot(n, v), 0.0);
                // Standing water mirrors the sky even looked at from above.
                float fres = mix(0.04 + 0.96 * facing * facing * facing * facing, 0.18 + 0.6 * facing * facing, puddle);
                // Never darker than the ambient light itself: at night the street, not the black sky, is mirrored.
                vec3 env = max(skyColor, ambient * 1.6);
                rgb = mix(rgb, env, fres * g * 0.8) + highlight * peak;
        #endif
            }
            rgb += emission;
            if (useFog == 1)
            {
                float f = clamp(exp(-fogDensity * max(eyeDist - fogStart, 0.0)), 0.0, 1.0);
                rgb = mix(fogColor, rgb, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    public Shader Shader;
    public bool Instanced;
    /// <summary>The build with highlights, sky reflection and wetness; matte surfaces use the one without, which costs no more than plain lighting.</summary>
    public bool Glossy;

    /// <summary>Glossy or wet materials need the glossy build.</summary>
    public static bool NeedsGloss(Material m) => m.Gloss > 0f || m.Wetness > 0f;
    /// <summary>
    /// Uniform locations, found once in Load. A uniform the build does not use, such as gloss in a
    /// matte one, has location -1, which OpenGL ignores, so the setters need no branch for each
    /// build.
    /// </summary>
    private int _viewPos, _ambient, _sunDir, _sunColor, _skyColor, _emission, _gloss, _wetness, _unlit, _doubleSided, _useFog, _fogColor, _fogDensity, _fogStart;
    private int _lightCount, _lightPos, _lightColor, _lightDir, _lightParams;

    /// <summary>
    /// False before loading and after Unload; the id test comes first, so raylib is not asked about
    /// an empty shader.
    /// </summary>
    public bool Valid => Shader.Id != 0 && Raylib.IsShaderValid(Shader);

    /// <summary>
    /// Builds with room for <paramref name="slots"/> lights (0 to <see cref="MaxLights"/>), matte or glossy. A software
    /// rasteriser pays for every slot of the light loop, and for the highlights, on every pixel whether a light fills
    /// it or not, so a view with few lights draws with a build that has few slots and only shiny surfaces pay for gloss.
    /// </summary>
    public static unsafe LitShader Load(bool instanced, int slots = MaxLights, bool glossy = false, bool textured = true)
    {
        // The version line must stay first, as GLSL demands, and both stages get the same defines
        // so that their inputs and outputs match. Slots only caps the loop: five lights sent to a
        // build with two slots light the surface with the first two, so the caller must pick a
        // build with enough.
        string head = "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (glossy ? "#define GLOSSY\n" : "") + (textured ? "#define TEXTURED\n" : "")
            + $"#define LIGHT_SLOTS {Math.Clamp(slots, 0, MaxLights)}\n";
        var s = new LitShader { Instanced = instanced, Glossy = glossy };
        s.Shader = Raylib.LoadShaderFromMemory(head + Vertex, head + Fragment);
        // raylib's instanced draw takes the attribute for the per-instance matrices from this
        // slot, which otherwise holds the location of a model matrix uniform.
        if (instanced) s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s._viewPos = Loc(s, "viewPos"); s._ambient = Loc(s, "ambient"); s._sunDir = Loc(s, "sunDir"); s._sunColor = Loc(s, "sunColor");
        s._skyColor = Loc(s, "skyColor"); s._gloss = Loc(s, "gloss"); s._wetness = Loc(s, "wetness");
        s._emission = Loc(s, "emission"); s._unlit = Loc(s, "unlit"); s._doubleSided = Loc(s, "doubleSided");
        s._useFog = Loc(s, "useFog"); s._fogColor = Loc(s, "fogColor"); s._fogDensity = Loc(s, "fogDensity"); s._fogStart = Loc(s, "fogStart");
        s._lightCount = Loc(s, "lightCount"); s._lightPos = Loc(s, "lightPos"); s._lightColor = Loc(s, "lightColor");
        s._lightDir = Loc(s, "lightDir"); s._lightParams = Loc(s, "lightParams");
        return s;
    }

    /// <summary>
    /// The name must match the GLSL exactly; a misspelt one gives -1 and its value then goes
    /// nowhere, without an exception.
    /// </summary>
    private static int Loc(LitShader s, string name) => Raylib.GetShaderLocation(s.Shader, name);

    /// <summary>
    /// Sends what stays the same for a whole view. The sun direction points from the sun towards
    /// the scene, since the shader negates it. The reflected sky colour and the fog start are read
    /// from RenderSettings, not from the parameters.
    /// </summary>
    public void SetFrame(Vector3 viewPos, Color ambient, Vector3 sunDir, Color sunColor, bool fog, Color fogColor, float fogDensity, LightData lights)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, Rgb(ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, Rgb(sunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyColor, Rgb(RenderSettings.ClearColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, Rgb(fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fogStart, RenderSettings.FogStart, ShaderUniformDataType.Float);
        // Only remembered here: whether fog applies also depends on the material, so SetMaterial
        // sends the switch.
        _frameFog = fog;
        SetLights(lights);
        // No switch or clamped value can equal -1, so the next SetMaterial sends them all afresh.
        // The emission marker below works the same way for colours without negative parts.
        _lastUnlit = _lastDouble = _lastFog = -1;
        _lastGloss = _lastWetness = -1f;
        _lastEmission = new Vector3(-1);
    }

    /// <summary>The point and spot lights of the next draws (a view's, or the part of them that reaches an object).</summary>
    public void SetLights(LightData lights)
    {
        // With no lights the count alone is sent; the arrays keep old values, but the shader's
        // loop stops before reading them.
        Raylib.SetShaderValue(Shader, _lightCount, lights.Count, ShaderUniformDataType.Int);
        if (lights.Count > 0)
        {
            // Whole arrays go up whatever the count, so entries past Count may be stale; the
            // shader does not read them.
            Raylib.SetShaderValueV(Shader, _lightPos, lights.Position, ShaderUniformDataType.Vec3, MaxLights);
            Raylib.SetShaderValueV(Shader, _lightColor, lights.Color, ShaderUniformDataType.Vec3, MaxLights);
            Raylib.SetShaderValueV(Shader, _lightDir, lights.Direction, ShaderUniformDataType.Vec3, MaxLights);
            Raylib.SetShaderValueV(Shader, _lightParams, lights.Params, ShaderUniformDataType.Vec4, MaxLights);
        }
    }

    private bool _frameFog;
    /// <summary>
    /// What this shader last received. Uniforms belong to one shader program, so the record is kept
    /// per instance, and setting one of these uniforms elsewhere would make SetMaterial skip a
    /// needed update.
    /// </summary>
    private int _lastUnlit, _lastDouble, _lastFog;
    private float _lastGloss, _lastWetness;
    private Vector3 _lastEmission;

    /// <summary>Per-material switches, sent only when they change between draws.</summary>
    public void SetMaterial(Material m)
    {
        // Emission that is off is sent as black, not skipped, or the glow of the material drawn
        // before would stay on.
        var e = m.EmissionOn ? Rgb(m.Emission) : Vector3.Zero;
        if (e != _lastEmission) { Raylib.SetShaderValue(Shader, _emission, e, ShaderUniformDataType.Vec3); _lastEmission = e; }
        // Fog needs both the view and the material to want it.
        int unlit = m.Unlit ? 1 : 0, dbl = m.DoubleSided ? 1 : 0, fog = _frameFog && m.Fog ? 1 : 0;
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(Shader, _unlit, unlit, ShaderUniformDataType.Int); _lastUnlit = unlit; }
        if (dbl != _lastDouble) { Raylib.SetShaderValue(Shader, _doubleSided, dbl, ShaderUniformDataType.Int); _lastDouble = dbl; }
        if (fog != _lastFog) { Raylib.SetShaderValue(Shader, _useFog, fog, ShaderUniformDataType.Int); _lastFog = fog; }
        // The shader's formulas expect 0 to 1: gloss 1 gives a highlight exponent of 96, gloss 0.5
        // one of 28.5, and wetness 1 darkens a full puddle to 0.32 of its colour. Values above 0
        // show only in a glossy build; this method does not switch builds, so the caller chooses
        // one through NeedsGloss.
        float gloss = Math.Clamp(m.Gloss, 0f, 1f), wet = Math.Clamp(m.Wetness, 0f, 1f);
        if (gloss != _lastGloss) { Raylib.SetShaderValue(Shader, _gloss, gloss, ShaderUniformDataType.Float); _lastGloss = gloss; }
        if (wet != _lastWetness) { Raylib.SetShaderValue(Shader, _wetness, wet, ShaderUniformDataType.Float); _lastWetness = wet; }
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Once the context is gone there is nothing to unload and the handle is just forgotten.
    /// Clearing it makes Valid false and lets a second call do nothing.
    /// </summary>
    public void Unload()
    {
        if (Gfx.Ready && Shader.Id != 0) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}

/// <summary>The point and spot lights chosen for one camera, laid out as the shader's uniform arrays.</summary>
internal sealed class LightData
{
    /// <summary>
    /// How many leading entries are in use, at most MaxLights; entry i of the four arrays describes
    /// the same light.
    /// </summary>
    public int Count;
    public readonly Vector3[] Position = new Vector3[LitShader.MaxLights];
    public readonly Vector3[] Color = new Vector3[LitShader.MaxLights];
    /// <summary>
    /// The way a spot shines, away from the lamp, compared with the direction from lamp to surface;
    /// it should have unit length, as the result is held against cosines. Point lights do not use
    /// it.
    /// </summary>
    public readonly Vector3[] Direction = new Vector3[LitShader.MaxLights];
    /// <summary>x range, y cosine of the outer cone edge, z cosine where full strength starts, w 1 for spot.</summary>
    public readonly Vector4[] Params = new Vector4[LitShader.MaxLights];
}
