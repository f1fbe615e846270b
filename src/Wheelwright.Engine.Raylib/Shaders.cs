namespace Wheelwright.Engine.Raylib;

/// <summary>GLSL 330 sources of the renderer's programs. Colours arrive in sRGB; lighting is done in linear light.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2DShadow texture1;
        uniform sampler2DShadow texture2;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float unlit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 viewPosition;
        uniform mat4 lightViewProjectionNear;
        uniform mat4 lightViewProjectionFar;
        uniform int shadowRadius;
        uniform float shadowTexel;
        uniform float shadowNormalOffsetNear;
        uniform float shadowNormalOffsetFar;
        uniform vec3 shadowRanges;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        vec3 toSrgb(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

        float pcf(sampler2DShadow map, mat4 lightViewProjection, vec3 p)
        {
            vec4 ls = lightViewProjection * vec4(p, 1.0);
            vec3 c = ls.xyz / ls.w * 0.5 + 0.5;
            if (c.z >= 1.0) return 1.0;
            float sum = 0.0;
            for (int y = -shadowRadius; y <= shadowRadius; y++)
                for (int x = -shadowRadius; x <= shadowRadius; x++)
                    sum += texture(map, vec3(c.xy + vec2(x, y) * shadowTexel, c.z));
            float side = float(2 * shadowRadius + 1);
            return sum / (side * side);
        }

        float shadowAt(vec3 n, float nDotL)
        {
            if (shadowRadius <= 0) return 1.0;
            float distance = length(fragPosition - viewPosition);
            if (distance >= shadowRanges.z) return 1.0;
            // Offsetting along the normal, more on grazing faces, keeps surfaces from shadowing themselves.
            float slope = 2.0 - nDotL;
            float lit = pcf(texture2, lightViewProjectionFar, fragPosition + n * shadowNormalOffsetFar * slope);
            float toNear = smoothstep(shadowRanges.x * 0.8, shadowRanges.x, distance);
            if (toNear < 1.0)
                lit = mix(pcf(texture1, lightViewProjectionNear, fragPosition + n * shadowNormalOffsetNear * slope), lit, toNear);
            // Shadows end softly at the shadow distance instead of at a hard line.
            return mix(lit, 1.0, smoothstep(shadowRanges.y, shadowRanges.z, distance));
        }

        void main()
        {
            vec4 base = colDiffuse * texture(texture0, fragTexCoord);
            vec3 albedo = toLinear(base.rgb);
            vec3 color;
            if (unlit > 0.5)
            {
                color = albedo + toLinear(emission);
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -lightDirection;
                vec3 v = normalize(viewPosition - fragPosition);
                float nDotL = max(dot(n, l), 0.0);
                float shadow = nDotL > 0.0 ? shadowAt(n, nDotL) : 1.0;
                // Sky light from above, a dimmer bounce from below: faces turned from the sun keep their shape.
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = toLinear(ambientColor) * mix(0.55, 1.25, up) + toLinear(skyColor) * 0.12 * up;
                vec3 direct = toLinear(lightColor) * nDotL * shadow;
                float shininess = mix(8.0, 160.0, smoothness * smoothness);
                vec3 h = normalize(l + v);
                float specular = pow(max(dot(n, h), 0.0), shininess) * smoothness * 0.9 * (shininess + 8.0) / 64.0;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * 0.18;
                color = albedo * (ambient + direct) + toLinear(lightColor) * specular * nDotL * shadow
                      + toLinear(skyColor) * rim * up + toLinear(emission);
            }
            float distance = length(fragPosition - viewPosition);
            if (distance > fogRange.y) discard;
            float fog = smoothstep(fogRange.x, fogRange.y, distance);
            color = mix(color, toLinear(fogColor), fog * fog);
            finalColor = vec4(toSrgb(color), base.a);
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

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform mat4 inverseViewProjection;
        uniform vec2 viewportSize;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;
        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / viewportSize * 2.0 - 1.0;
            vec4 a = inverseViewProjection * vec4(ndc, -1.0, 1.0);
            vec4 b = inverseViewProjection * vec4(ndc, 1.0, 1.0);
            vec3 d = normalize(b.xyz / b.w - a.xyz / a.w);
            vec3 top = toLinear(skyTop), horizon = toLinear(skyHorizon);
            vec3 c = d.y >= 0.0 ? mix(horizon, top, pow(d.y, 0.55)) : mix(horizon, horizon * 0.82, clamp(-d.y * 4.0, 0.0, 1.0));
            float s = max(dot(d, -sunDirection), 0.0);
            c += toLinear(sunColor) * (pow(s, 900.0) * 1.5 + pow(s, 24.0) * 0.12);
            finalColor = vec4(pow(c, vec3(1.0 / 2.2)), 1.0);
        }
        """;
}
