/*
 * Builds GLSL text for a fixed table of Shader objects when the type is first initialized, then
 * hands those same objects out by name. Every entry but the sea goes through Make, which joins the
 * shared vertex stage and fragment declarations, an optional block of extra uniforms or functions,
 * and a fragment body. The sea shader displaces its vertices, so it brings a whole source with
 * both stages. VERTEX and FRAGMENT guards let one text serve both stages, and the blocks rely on
 * being joined in Make's order.
 */
namespace Orin.Engine;

/// <summary>The shaders every game has. Vertices arrive in world space (the model transform is applied on the CPU),
/// so <c>mvp</c> is the camera's projection times view; the vertex colour already carries the renderer's tint.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// The FRAGMENT guard is left open here and closed by the #endif that Make appends, so whatever
    /// is joined after this text belongs to the fragment stage and can use worldPos, tint and
    /// applyFog. The blank last line ends the text with a newline; without it the #define that
    /// opens Lights would land behind a brace and not compile. In applyFog, f is the share of the
    /// surface colour that remains: linear fog from 10 to 30 at distance 15 gives (30 - 15) / 20 =
    /// 0.75. A mode above 2 takes the exponential squared branch.
    /// </summary>
    private const string Inputs = """
        #ifdef VERTEX
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            worldPos = vertexPosition;
            worldNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        in vec2 uv;
        in vec4 tint;
        in vec3 worldPos;
        in vec3 worldNormal;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec3 _WorldSpaceCameraPos;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams; // mode (0 none, 1 linear, 2 exponential, 3 exponential squared), density, start, end
        vec3 applyFog(vec3 c)
        {
            int mode = int(_FogParams.x + 0.5);
            if (mode == 0) return c;
            float d = length(worldPos - _WorldSpaceCameraPos);
            float f;
            if (mode == 1) f = clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
            else if (mode == 2) f = exp(-_FogParams.y * d);
            else f = exp(-(_FogParams.y * d) * (_FogParams.y * d));
            return mix(_FogColor.rgb, c, f);
        }

        """;

    /// <summary>
    /// Goes in after Inputs, because lighting reads worldPos. The sum starts at the ambient colour,
    /// so a zero normal, which makes every dot product 0, leaves ambient light alone. Point and
    /// spot lights fade by the square of 1 - d²/r²: at half the range that is 0.75² = 0.5625, and
    /// from the range on it is 0. A spot also fades from its outer to its inner cosine. Lights past
    /// the eighth are ignored; raising MAX_LIGHTS needs the code that fills these arrays to agree.
    /// The small minimums keep the divisions from hitting zero.
    /// </summary>
    private const string Lights = """
        #define MAX_LIGHTS 8
        uniform int _LightCount;
        uniform vec4 _LightPosition[MAX_LIGHTS];  // xyz, w: 0 directional, 1 point, 2 spot
        uniform vec4 _LightDirection[MAX_LIGHTS]; // the way the light shines, w: range
        uniform vec4 _LightColor[MAX_LIGHTS];     // colour times intensity
        uniform vec4 _LightSpot[MAX_LIGHTS];      // cosine of the outer and inner half angles
        uniform vec4 _AmbientColor;
        vec3 lighting(vec3 n)
        {
            vec3 sum = _AmbientColor.rgb;
            for (int i = 0; i < _LightCount && i < MAX_LIGHTS; i++)
            {
                int type = int(_LightPosition[i].w + 0.5);
                vec3 l;
                float atten = 1.0;
                if (type == 0)
                {
                    l = -normalize(_LightDirection[i].xyz);
                }
                else
                {
                    vec3 toLight = _LightPosition[i].xyz - worldPos;
                    float d = length(toLight);
                    l = toLight / max(d, 0.0001);
                    float r = max(_LightDirection[i].w, 0.0001);
                    float k = clamp(1.0 - (d * d) / (r * r), 0.0, 1.0);
                    atten = k * k;
                    if (type == 2)
                        atten *= smoothstep(_LightSpot[i].x, _LightSpot[i].y, dot(-l, normalize(_LightDirection[i].xyz)));
                }
                sum += _LightColor[i].rgb * max(dot(n, l), 0.0) * atten;
            }
            return sum;
        }

        """;


    // The sea surface: the grid's vertex colours carry the wave (red amplitude, blue wave factor, alpha the
    // fade toward the far edge); the waves roll along the surface with time and their crests are lighter.
    private const string SeaSource = """
        #ifdef VERTEX
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _Time;
        uniform vec4 _SeaOrigin; // xyz: the grid's origin in the world, w: world units per grid unit
        out float crest;
        out float fade;
        void main()
        {
            // Vertices come in world space; the wave numbers are set for the grid's own 100-unit cells.
            float unit = _SeaOrigin.w > 0.0 ? _SeaOrigin.w : 1.0;
            vec2 grid = (vertexPosition.xy - _SeaOrigin.xy) / unit;
            float amplitude = vertexColor.r * 16.0 * unit;
            float factor = 0.5 + vertexColor.b;
            float wave = sin((grid.x * 0.013 + grid.y * 0.021) * factor + _Time.y * 1.7);
            crest = wave * 0.5 + 0.5;
            fade = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition.x, vertexPosition.y + wave * amplitude, vertexPosition.z, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        in float crest;
        in float fade;
        out vec4 fragColor;
        uniform vec4 _SeaColor;
        uniform vec4 _SeaBackdrop; // rgb: the colour behind the sea; a > 0: laid over it here, written opaque
        void main()
        {
            vec3 sea = mix(_SeaColor.rgb, vec3(1.0), crest * 0.3);
            float a = _SeaColor.a * fade;
            fragColor = _SeaBackdrop.a > 0.0 ? vec4(mix(_SeaBackdrop.rgb, sea, a), 1.0) : vec4(sea, a);
        }
        #endif
        """;

    // An oval window over a UI image: full inside, fading over the outer Softness of the radius, nothing
    // outside. Centre and radii are in the image's texture coordinates.
    private const string OvalMask = """
        uniform float _RadiusX;
        uniform float _RadiusY;
        uniform float _Softness;
        uniform float _CenterX;
        uniform float _CenterY;

        """;

    /// <summary>Defined for a draw whose texture is the white one, in a shader that mentions it.</summary>
    public const string UntexturedKeyword = "ORIN_UNTEXTURED";

    /// <summary>
    /// Keys compare by ordinal, so case counts, and each key is repeated as the shader's own name;
    /// keep the two equal. Only the Unlit entries and Standard call applyFog, so sprites, UI,
    /// particles and the sea ignore fog. The UI entries turn the depth test off. The preprocessor
    /// lines in UI/Default need the line breaks around them, since a directive must start its own
    /// line. In the oval mask, d is 1 on the rim: with softness 0.25, a point at d = 0.9 keeps 0.1
    /// / 0.25 = 0.4 of its alpha, and one at 0.75 or nearer keeps it all.
    /// </summary>
    private static readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal)
    {
        ["Unlit/Color"] = Make("Unlit/Color", "", "vec4 c = tint; fragColor = vec4(applyFog(c.rgb), c.a);", ShaderRenderState.Opaque),
        ["Unlit/Texture"] = Make("Unlit/Texture", "", "vec4 c = texture(_MainTex, uv) * tint; fragColor = vec4(applyFog(c.rgb), c.a);", ShaderRenderState.Opaque),
        ["Unlit/Transparent"] = Make("Unlit/Transparent", "", "vec4 c = texture(_MainTex, uv) * tint; fragColor = vec4(applyFog(c.rgb), c.a);", ShaderRenderState.Transparent),
        ["Sprites/Default"] = Make("Sprites/Default", "", "fragColor = texture(_MainTex, uv) * tint;", ShaderRenderState.Transparent),
        // a graphic without a picture of its own draws with the white texture: the same colour without the fetch
        ["UI/Default"] = Make("UI/Default", "", "#ifdef " + UntexturedKeyword + "\n    fragColor = tint;\n#else\n    fragColor = texture(_MainTex, uv) * tint;\n#endif",
            ShaderRenderState.Transparent with { ZTest = false }),
        ["Particles/Additive"] = Make("Particles/Additive", "", "fragColor = texture(_MainTex, uv) * tint;",
            ShaderRenderState.Transparent with { Blend = BlendMode.Additive }),
        ["Particles/Alpha"] = Make("Particles/Alpha", "", "fragColor = texture(_MainTex, uv) * tint;", ShaderRenderState.Transparent),
        ["Standard"] = Make("Standard", Lights,
            "vec4 c = texture(_MainTex, uv) * tint; vec3 n = length(worldNormal) > 0.0001 ? normalize(worldNormal) : vec3(0.0); " +
            "fragColor = vec4(applyFog(c.rgb * lighting(n)), c.a);", ShaderRenderState.Opaque),
        ["UI/TextureMaskOval"] = Make("UI/TextureMaskOval", OvalMask,
            "vec2 r = max(vec2(_RadiusX, _RadiusY), vec2(0.0001)); float d = length((uv - vec2(_CenterX, _CenterY)) / r); " +
            "float k = clamp((1.0 - d) / clamp(_Softness, 0.0001, 1.0), 0.0, 1.0); " +
            "vec4 c = texture(_MainTex, uv) * tint; fragColor = vec4(c.rgb, c.a * k);",
            ShaderRenderState.Transparent with { ZTest = false }),
        ["Sea/Waves"] = new("Sea/Waves", SeaSource, ShaderRenderState.Transparent, builtIn: true),
        [Shader.ErrorShaderName] = Make(Shader.ErrorShaderName, "", "fragColor = vec4(1.0, 0.0, 1.0, 1.0);", ShaderRenderState.Opaque),
    };

    /// <summary>
    /// Gives null for a name not in the table, including one that differs only in case. Callers
    /// asking for the same name share one Shader object, so a change to it shows everywhere it is
    /// used.
    /// </summary>
    public static Shader? Find(string name) => shaders.GetValueOrDefault(name);

    /// <summary>
    /// A live view of the table's keys rather than a copy; the dictionary promises no particular
    /// order, so sort the names where order matters.
    /// </summary>
    public static IEnumerable<string> Names => shaders.Keys;

    /// <summary>
    /// The shaders sit in a static table and outlive whatever used them, so what they hold about
    /// failures stays until it is cleared here. The sea and error shaders are covered too, as the
    /// loop takes every value in the table.
    /// </summary>
    public static void ResetFailures()
    {
        foreach (Shader s in shaders.Values)
            s.ClearFailures();
    }

    /// <summary>
    /// Closes what Inputs opened: the body becomes main of the fragment stage, and the last #endif
    /// ends the FRAGMENT guard. The order is fixed, since extra may use names declared in Inputs
    /// and the body may use both. The body stands on lines of its own, which lets it begin and end
    /// with preprocessor directives. It must write fragColor, the output declared in Inputs.
    /// </summary>
    private static Shader Make(string name, string extra, string fragmentBody, ShaderRenderState state) =>
        new(name, Inputs + extra + "void main()\n{\n    " + fragmentBody + "\n}\n#endif\n", state, builtIn: true);
}
