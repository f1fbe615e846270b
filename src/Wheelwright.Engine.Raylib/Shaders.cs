namespace Wheelwright.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the renderer's programs. Lighting is done in linear light; uniform colours arrive already
/// linear (converted once on the CPU, not per pixel), textures in sRGB.
/// </summary>
internal static class Shaders
{
    /// <summary>The lit program's vertex stage for a shadow filter (see <see cref="LitFragment"/>).</summary>
    public static string LitVertex(int shadowTaps, int cascades) => WithShadowDefines(LitVertexSource, shadowTaps, cascades);

    // The sun's maps are orthographic, so a point's place in them is linear across a triangle: it is found per
    // vertex and interpolated, with the normal's step in map space beside it for the per-pixel normal offset.
    private const string LitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjectionNear;
        uniform mat4 lightViewProjectionFar;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        #if SHADOW_TAPS > 0
        out vec3 shadowCoordFar;
        out vec3 shadowStepFar;
        #if SHADOW_CASCADES == 2
        out vec3 shadowCoordNear;
        out vec3 shadowStepNear;
        #endif
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord;
        #if SHADOW_TAPS > 0
            shadowCoordFar = (lightViewProjectionFar * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
            shadowStepFar = (lightViewProjectionFar * vec4(fragNormal, 0.0)).xyz * 0.5;
        #if SHADOW_CASCADES == 2
            shadowCoordNear = (lightViewProjectionNear * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
            shadowStepNear = (lightViewProjectionNear * vec4(fragNormal, 0.0)).xyz * 0.5;
        #endif
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit program's source for a shadow filter: 0, 1, 4 or 9 taps, over one or two maps.</summary>
    public static string LitFragment(int shadowTaps, int cascades) => WithShadowDefines(LitFragmentSource, shadowTaps, cascades);

    private static string WithShadowDefines(string source, int shadowTaps, int cascades) =>
        source.Replace("#version 330", $"#version 330\n#define SHADOW_TAPS {shadowTaps}\n#define SHADOW_CASCADES {cascades}");

    private const string LitFragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        #if SHADOW_TAPS > 0
        in vec3 shadowCoordFar;
        in vec3 shadowStepFar;
        #if SHADOW_CASCADES == 2
        in vec3 shadowCoordNear;
        in vec3 shadowStepNear;
        #endif
        #endif
        uniform sampler2D texture0;
        uniform sampler2DShadow texture1;
        uniform sampler2DShadow texture2;
        uniform vec4 colDiffuse;
        uniform vec3 albedoLinear;
        uniform float textured;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float unlit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 viewPosition;
        uniform float shadowTexel;
        uniform float shadowNormalOffsetNear;
        uniform float shadowNormalOffsetFar;
        uniform vec3 shadowRanges;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        """ + "\n" + ToSrgbSource + "\n" + """

        // SHADOW_TAPS (1, 4 or 9) hardware-filtered taps per shadow look-up; SHADOW_CASCADES 1 or 2 maps.
        // c: the pixel's place in the map, already offset along its normal.
        float pcf(sampler2DShadow map, vec3 c)
        {
            if (c.z >= 1.0) return 1.0;
        #if SHADOW_TAPS == 1
            return texture(map, c);
        #elif SHADOW_TAPS == 4
            float d = shadowTexel;
            return 0.25 * (texture(map, vec3(c.xy + vec2(-d, -d), c.z)) + texture(map, vec3(c.xy + vec2(d, -d), c.z))
                         + texture(map, vec3(c.xy + vec2(-d, d), c.z)) + texture(map, vec3(c.xy + vec2(d, d), c.z)));
        #else
            float sum = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    sum += texture(map, vec3(c.xy + vec2(x, y) * shadowTexel * 1.25, c.z));
            return sum / 9.0;
        #endif
        }

        // side: 1 on the front face, -1 on the back, where the normal is turned toward the viewer.
        float shadowAt(float side, float nDotL, float distance)
        {
        #if SHADOW_TAPS == 0
            return 1.0;
        #else
            if (distance >= shadowRanges.z) return 1.0;
            // Offsetting along the normal, more on grazing faces, keeps surfaces from shadowing themselves.
            float slope = (2.0 - nDotL) * side;
        #if SHADOW_CASCADES == 2
            // One map per pixel; both only in the band where the near map hands over to the far one.
            float toFar = smoothstep(shadowRanges.x * 0.8, shadowRanges.x, distance);
            float lit = toFar > 0.0 ? pcf(texture2, shadowCoordFar + shadowStepFar * (shadowNormalOffsetFar * slope)) : 1.0;
            if (toFar < 1.0)
                lit = mix(pcf(texture1, shadowCoordNear + shadowStepNear * (shadowNormalOffsetNear * slope)), lit, toFar);
        #else
            float lit = pcf(texture2, shadowCoordFar + shadowStepFar * (shadowNormalOffsetFar * slope));
        #endif
            // Shadows end softly at the shadow distance instead of at a hard line.
            return mix(lit, 1.0, smoothstep(shadowRanges.y, shadowRanges.z, distance));
        #endif
        }

        void main()
        {
            vec3 albedo = albedoLinear;
            float alpha = colDiffuse.a;
            // A branch on a uniform: untextured materials skip the fetch and its decoding altogether.
            if (textured > 0.5)
            {
                vec4 tex = texture(texture0, fragTexCoord);
                albedo *= toLinear(tex.rgb);
                alpha *= tex.a;
            }
            float distance = length(fragPosition - viewPosition);
            vec3 color;
            if (unlit > 0.5)
            {
                color = albedo + emission;
            }
            else
            {
                float side = gl_FrontFacing ? 1.0 : -1.0;
                vec3 n = normalize(fragNormal) * side;
                vec3 l = -lightDirection;
                vec3 v = normalize(viewPosition - fragPosition);
                float nDotL = max(dot(n, l), 0.0);
                float shadow = nDotL > 0.0 ? shadowAt(side, nDotL, distance) : 1.0;
                // Sky light from above, a dimmer bounce from below: faces turned from the sun keep their shape.
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = ambientColor * mix(0.55, 1.25, up) + skyColor * (0.12 * up);
                vec3 direct = lightColor * (nDotL * shadow);
                float shininess = mix(8.0, 160.0, smoothness * smoothness);
                vec3 h = normalize(l + v);
                float specular = pow(max(dot(n, h), 0.0), shininess) * smoothness * 0.9 * (shininess + 8.0) / 64.0;
                float away = 1.0 - max(dot(n, v), 0.0);
                away *= away;
                float rim = away * away * 0.18;
                color = albedo * (ambient + direct) + lightColor * (specular * nDotL * shadow)
                      + skyColor * (rim * up) + emission;
            }
            // No discard past the fog's end: a shader that may discard loses the early depth test. Beyond it the
            // colour is the fog's, which is also what the sky shows below the horizon.
            float fog = smoothstep(fogRange.x, fogRange.y, distance);
            color = mix(color, fogColor, fog * fog);
            finalColor = vec4(toSrgb(color), alpha);
        }
        """;

    /// <summary>
    /// Linear light to the screen's gamma of 2.2: a polynomial in the square root, within one 8-bit step of
    /// pow(c, 1/2.2) over [0, 1] at a fraction of its cost on a software rasteriser, where pow is two long series.
    /// </summary>
    private const string ToSrgbSource = """
        vec3 toSrgb(vec3 c)
        {
            vec3 s = sqrt(clamp(c, 0.0, 1.0));
            return s * (1.2823494 + s * (-0.7480373 + s * (0.7805607 - s * 0.3168159)));
        }
        """;

    /// <summary>One flat colour, optionally nudged in screen space (outline rings); also the shadow depth pass.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec2 screenOffset;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            p.xy += screenOffset * p.w;
            gl_Position = p;
        }
        """;

    public const string FlatFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    /// <summary>
    /// A screen-filling quad at the far plane, drawn after the opaque pass so only uncovered pixels are shaded; each
    /// corner carries its view ray's near and far points, interpolated per pixel.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 inverseViewProjection;
        noperspective out vec4 nearPoint;
        noperspective out vec4 farPoint;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            vec2 ndc = p.xy / p.w;
            nearPoint = inverseViewProjection * vec4(ndc, -1.0, 1.0);
            farPoint = inverseViewProjection * vec4(ndc, 1.0, 1.0);
            gl_Position = vec4(ndc, 0.99999, 1.0);
        }
        """;

    /// <summary>
    /// Sky gradient above the horizon, melting into the fog colour at it; below the horizon the fog colour itself,
    /// which is where the ground fades to at the draw distance, so no band shows between ground and sky.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        noperspective in vec4 nearPoint;
        noperspective in vec4 farPoint;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;
        """ + "\n" + ToSrgbSource + "\n" + """
        void main()
        {
            vec3 d = normalize(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w);
            float up = max(d.y, 0.0);
            vec3 c = mix(skyHorizon, skyTop, pow(up, 0.55));
            c = mix(fogColor, c, smoothstep(0.0, 0.08, up));
            // Disc and halo from one logarithm of the angle to the sun.
            float s = log2(max(dot(d, -sunDirection), 1e-6));
            c += sunColor * (exp2(s * 900.0) * 1.5 + exp2(s * 24.0) * 0.12) * smoothstep(-0.02, 0.02, d.y);
            finalColor = vec4(toSrgb(c), 1.0);
        }
        """;
}
